/*
 * Runs a host and its clients in one test process, each peer with its own Harness, world and
 * NetSystem, all joined by one TransportKit. A test calls StartHost first, then Join for each
 * client, then changes state on the host and moves time on with Step, StepUntil or Settle. AddPeer
 * puts each harness in a shared list, host first, and Step and Dispose walk that list, so a world
 * advances here only when the rig steps it.
 */
using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A host and clients, each in its own world, stepped together; templates and scenes alike on every peer.</summary>
public sealed class NetRig : IDisposable
{
    private readonly List<Harness> _harnesses = new();
    private readonly TransportKit _kit;

    public NetRig(RigTransport transport)
    {
        _kit = new TransportKit(transport);
        Host = AddPeer("host");
    }

    public RigTransport Transport => _kit.Kind;

    /// <summary>The host's UDP port (UDP rigs).</summary>
    public int UdpPort => _kit.UdpPort;
    public Peer Host { get; }
    public List<Peer> Clients { get; } = new();

    public sealed record Peer(Harness Harness, NetSystem Net)
    {
        public World World => Harness.World;
        /// <summary>
        /// A null filter accepts the first T found; no match gives null.
        /// </summary>
        public T? Find<T>(Func<T, bool>? where = null) where T : class => World.FindAll<T>(true).FirstOrDefault(x => where is null || where(x));
    }

    /// <summary>
    /// Peers must know the same names, because a spawn message carries its template's name and not
    /// its components. AddPeer therefore runs this on each world before adding the NetSystem.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register("Sample", e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<SampleState>();
        });
        world.Templates.Register("Pose", e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<PoseSample>();
        });
        world.Templates.Register("Arguments", e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<CallArguments>();
        });
        world.Templates.Register("Replicated", e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<ReplicatedFixture>();
        });
        world.Scenes.Register("lobby", _ => { });
        world.Scenes.Register("arena", w =>
        {
            var beacon = w.CreateEntity("Beacon");
            beacon.AddComponent<NetIdentity>();
            beacon.AddComponent<SampleState>();
            var hidden = w.CreateEntity("Vault");
            hidden.AddComponent<NetIdentity>().ServerOnly = true;
        });
    }

    private Peer AddPeer(string name)
    {
        var h = new Harness(name);
        Register(h.World);
        var net = h.World.AddSystem(new NetSystem());
        _harnesses.Add(h);
        return new Peer(h, net);
    }

    /// <summary>Starts the host on the rig's transport (and the in-memory listener for memory clients).</summary>
    public void StartHost(string scene = "lobby")
    {
        Host.World.Scenes.Load(scene);
        Assert.True(Host.Net.StartHost(_kit.Server()));
        // The host has a client side too, so its connections include a local one; tests that want
        // the remote client filter with !c.IsLocal.
        StepUntil(() => Host.Net.IsClientConnected);
    }

    /// <summary>Adds a client, connects it and waits until the server has made it ready.</summary>
    public Peer Join(bool waitReady = true, string password = "", NetTransport? through = null)
    {
        var peer = AddPeer("client" + (Clients.Count + 1));
        Clients.Add(peer);
        // Set before StartClient, which begins the connection that uses it.
        peer.Net.ClientPassword = password;
        Assert.True(peer.Net.StartClient(through ?? _kit.Client()));
        if (waitReady)
        {
            Assert.True(StepUntil(() => peer.Net.IsClientConnected && peer.Net.ClientSpawnFinished), "client did not get ready");
        }
        return peer;
    }

    public IEnumerable<Peer> All => Clients.Prepend(Host);

    /// <summary>Steps every world until <paramref name="condition"/> holds; false after 10 s of wall time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        // Wall time, not a frame count, since UDP datagrams arrive on the real clock however many
        // frames have run.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Step();
        }
        // Checks once more, as the last step may have met the condition just when time ran out.
        return condition();
    }

    /// <summary>
    /// Peers are interleaved frame by frame: Step(2) with one client runs host, client, host,
    /// client.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            foreach (var h in _harnesses) h.Step();
    }

    /// <summary>Steps for a while so that anything that would arrive has arrived.</summary>
    public void Settle(int frames = 30)
    {
        // Real sockets need real time to deliver, so stepping goes on for 150 ms first; the fixed
        // frames below then run on either kind of transport.
        if (_kit.RealTime)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 150) Step();
        }
        Step(frames);
    }

    /// <summary>
    /// Returns the host's entity; clients get their copies only as the rig is stepped further.
    /// </summary>
    public Entity SpawnSample(NetConnection? owner = null, Vector3 at = default)
    {
        var e = Host.Net.SpawnTemplate("Sample", at, Quaternion.Identity, owner);
        Assert.NotNull(e);
        return e;
    }

    public void Dispose()
    {
        foreach (var h in _harnesses)
        {
            h.World.Quit();
            h.Dispose();
        }
        // Goes last, after the worlds that use its transports have quit.
        _kit.Dispose();
    }
}
