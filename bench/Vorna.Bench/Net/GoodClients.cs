/*
 * Runs game clients inside the bench process, one World each, and steps them all on the calling
 * thread at a paced 60 frames a second. Join adds a world and steps the whole group until the new
 * one shows its menu; StepUntil and WhileFlooding drive the frames after that, so no world is
 * stepped between those calls. Game state is read through In, which enters the right world first.
 * WhileFlooding leaves the floods to background threads and compares message counters once a
 * second between frames.
 */
using System.Diagnostics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Net;

namespace Vorna.Bench.Net;

/// <summary>Well-behaved game clients, each a world of its own, stepped together at 60 frames a second of wall time; what their server sends them is counted.</summary>
internal sealed class GoodClients : IDisposable
{
    private const float FrameSeconds = 1f / 60;
    private readonly List<World> _worlds = new();

    public IReadOnlyList<World> Worlds => _worlds;

    private static NetSystem Net(World w) => w.GetSystem<NetSystem>()!;

    public bool AllConnected => _worlds.All(static w => Net(w).IsClientConnected);

    /// <summary>A client that starts up, reaches the menu and joins 127.0.0.1:<paramref name="port"/> by address, as a player does.</summary>
    public World Join(string name, int port)
    {
        var world = new World(name);
        world.AddSystem(new RenderSystem(new NullRenderBackend()));
        world.AddSystem(new InterfaceSystem());
        GameContent.Register(world);
        world.Scenes.Load(GameContent.StartupScene);
        // Added before the wait because Frame steps only the worlds in this list; clients that
        // joined earlier play on meanwhile.
        _worlds.Add(world);
        StepUntil(() => In(world, () => world.Scenes.ActiveScene == GameContent.MenuScene && MainMenuManager.menu is not null), TimeSpan.FromSeconds(30));
        In(world, () =>
        {
            global::Vorna.Game.Vorna.gameManager!.UserName = name;
            var net = global::Vorna.Game.Vorna.gameNetwork!;
            net.NetworkAddress = "127.0.0.1";
            net.NetworkPort = port;
            // Only asks for the connection: Join returns without stepping again, so the caller
            // waits for the lobby with StepUntil.
            MainMenuManager.menu!.ConnectIP();
            return true;
        });
        return world;
    }

    /// <summary>
    /// The world is left as soon as read returns, so read must hand back a finished value, not a
    /// lazy query that would run outside it.
    /// </summary>
    public static T In<T>(World w, Func<T> read)
    {
        using var _ = w.Enter();
        return read();
    }

    /// <summary>
    /// Due times count from the start of pace, not from the last frame: frame 60 is due at 1.0 s,
    /// and if it ends at 1.1 s the next ones run without sleep until they catch up.
    /// </summary>
    private void Frame(Stopwatch pace, ref long frames)
    {
        foreach (var w in _worlds) w.Step(FrameSeconds);
        frames++;
        var due = TimeSpan.FromSeconds(frames * FrameSeconds);
        if (pace.Elapsed < due) Thread.Sleep(due - pace.Elapsed);
    }

    public bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        var pace = Stopwatch.StartNew();
        long frames = 0;
        while (pace.Elapsed < limit)
        {
            if (condition()) return true;
            Frame(pace, ref frames);
        }
        // One more look after the limit, so a condition met by the last frame still counts.
        return condition();
    }

    /// <summary>Plays on while both floods run; returns what the clients got each second (the worse of them).</summary>
    public string WhileFlooding(JunkFlood junk, MalformedFlood malformed, int port, long junkCount, long malformedCount, int attackers)
    {
        var floods = new[]
        {
            new Thread(() => junk.Send(port, junkCount)) { IsBackground = true },
            new Thread(() => malformed.Send(port, malformedCount, attackers, TimeSpan.FromMinutes(3))) { IsBackground = true },
        };
        // The callers' counters run on from one flood to the next, so the text reports differences
        // from here.
        var junkBefore = junk.Sent;
        var malformedBefore = malformed.ClosedAsMalformed;
        foreach (var f in floods) f.Start();
        var perSecond = new List<long>();
        var pace = Stopwatch.StartNew();
        long frames = 0;
        var last = _worlds.Select(static w => Net(w).Statistics.MessagesReceived).ToArray();
        var lastSecond = 0;
        var lost = false;
        while (floods.Any(static f => f.IsAlive))
        {
            Frame(pace, ref frames);
            lost |= !AllConnected;
            var second = (int)pace.Elapsed.TotalSeconds;
            if (second == lastSecond) continue;
            var now = _worlds.Select(static w => Net(w).Statistics.MessagesReceived).ToArray();
            // Zip pairs worlds by index, and the second is worth its worst client: gains of 30 and
            // 12 give 12.
            perSecond.Add(now.Zip(last, static (n, l) => n - l).Min());
            last = now;
            lastSecond = second;
        }
        var sorted = perSecond.Order().ToArray();
        var worst = sorted.Length == 0 ? 0 : sorted[0];
        var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        return $"{pace.Elapsed.TotalSeconds:0.0} s, {junk.Sent - junkBefore} junk datagrams, {malformed.ClosedAsMalformed - malformedBefore} malformed messages closed; " +
            $"{_worlds.Count} good client(s) got at least {worst} updates in the worst second, {median} in the median one (aim >= 8), {(lost ? "one LOST its connection" : "all stayed connected")}";
    }

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Quit();
            w.Dispose();
        }
    }
}
