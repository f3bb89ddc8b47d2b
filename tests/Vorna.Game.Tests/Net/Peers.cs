using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.Content;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Net;

/// <summary>A host and clients in one process over the in-memory transport, each a world with the game's managers.</summary>
internal sealed class Peers : IDisposable
{
    private readonly MemoryTransport _listener = MemoryTransport.Listen();
    private readonly List<Harness> _all = new();

    /// <param name="dedicated">When set, the host is a dedicated server whose manager this configures.</param>
    public Peers(int clients = 1, Action<World>? scenes = null, Action<Entity>? dedicated = null)
    {
        Host = Make("host", scenes, dedicated);
        for (var i = 0; i < clients; i++) Clients.Add(Make("client" + i, scenes));
    }

    public Harness Host { get; }
    public List<Harness> Clients { get; } = new();
    public Harness Client => Clients[0];
    public IReadOnlyList<Harness> All => _all;

    public static NetSystem Net(Harness h) => h.World.GetSystem<NetSystem>()!;

    private Harness Make(string name, Action<World>? scenes, Action<Entity>? dedicated = null)
    {
        var h = new Harness(name);
        _all.Add(h);
        h.World.AddSystem(new NetSystem());
        h.World.AddSystem(new InterfaceSystem());
        GameContent.Register(h.World, dedicated);
        scenes?.Invoke(h.World);
        if (dedicated is not null)
        {
            h.World.Scenes.Load(GameContent.DedicatedScene);
            return h;
        }
        h.World.Build(() =>
        {
            StartupScenes.BuildManagers(h.World);
            h.World.CreateEntity("Vorna").AddComponent<VornaManager>();
        });
        return h;
    }

    /// <summary>Lets every peer's lobby manager host and join over the memory listener.</summary>
    public void UseMemoryTransport()
    {
        foreach (var h in _all)
        {
            var net = Vorna.Of(h.World).gameNetwork!;
            net.HostTransport = () => _listener;
            net.ClientTransport = () => _listener.Connect();
        }
    }

    /// <summary>Loads the main menu on every peer.</summary>
    public void LoadMenu()
    {
        foreach (var h in Vorna.Of(Host.World).dedicatedManager is null ? _all : Clients) h.World.Scenes.Load(GameContent.MenuScene);
        Step(2);
    }

    /// <summary>Starts the host's server on the memory listener (and its own client).</summary>
    public void StartHost() => Assert.True(Net(Host).StartHost(_listener));

    public void Connect(Harness client) => Assert.True(Net(client).StartClient(_listener.Connect()));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            foreach (var h in _all) h.Step();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public T In<T>(Harness h, Func<T> read)
    {
        using var _ = h.World.Enter();
        return read();
    }

    public void In(Harness h, Action act)
    {
        using var _ = h.World.Enter();
        act();
    }

    public void Dispose()
    {
        foreach (var h in _all)
        {
            h.World.Quit();
            h.Dispose();
        }
    }
}
