using System.Diagnostics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Vehicles;
using GameRegistry = Vorna.Game.Vorna;

namespace Vorna.Bench.Game;

/// <summary>
/// The edges of a battle royale on the dedicated server's cycle, in one process: 16 headless autopilot clients
/// over the in-memory transport and 30 opponents on the island, the level built over frames as the dedicated
/// server builds it. Times the server's longest frame in each edge against the 50 ms a frame may take when a
/// match begins or ends: the level build and the clients made ready, the take-off, the jump, and the host's
/// stop with the level's teardown; and names what took the longest frame of each.
/// </summary>
internal sealed class MatchEdgesBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const double Aim = 0.050;

    /// <summary>The dedicated server's build budget a frame.</summary>
    private const double BuildBudget = 0.012;

    public string Name => "match-edges";

    public void Run(Report report)
    {
        var listener = MemoryTransport.Listen();
        using var server = BattleRoyaleBenchmark.Server("bench-edges-server", 13, listener, 0.05f);
        server.Scenes.BuildBudget = BuildBudget;
        var clients = new List<World>();
        for (var i = 0; i < BattleRoyaleBenchmark.Clients; i++) clients.Add(BattleRoyaleBenchmark.Client(listener, i));
        server.Profile.Enabled = true;
        var clock = new Stopwatch();
        var longest = 0.0;
        void StepAll()
        {
            clock.Restart();
            server.Step(FrameTime);
            server.Render();
            longest = Math.Max(longest, clock.Elapsed.TotalSeconds);
            foreach (var c in clients)
            {
                c.Step(FrameTime);
                c.Render();
            }
        }
        void Edge(string name)
        {
            report.Cost($"longest server frame, {name}", longest, Aim / Measure.Frame);
            report.Note("  of which: " + string.Join(", ", server.Profile.InLongestFrame(5).Select(static c => FormattableString.Invariant($"{c.Name} {c.Seconds * 1000:0.0} ms"))));
            longest = 0;
            server.Profile.Clear();
        }
        BattleRoyaleGamePlay? Rules() => GameRegistry.Of(server).NetworkGameplay as BattleRoyaleGamePlay;
        bool AllReady() => server.GetSystem<NetSystem>() is { } net && net.Connections.Values.Count(static c => !c.IsLocal && c.IsReady) == BattleRoyaleBenchmark.Clients;
        try
        {
            var frames = 0;
            // The lobby: nothing measured until the level change begins.
            while (server.Scenes.ActiveScene != LevelScenes.Island && frames++ < 120 * 60) StepAll();
            longest = 0;
            server.Profile.Clear();
            while (!(server.Scenes.IsLoaded(LevelScenes.Island) && AllReady()) && frames++ < 240 * 60) StepAll();
            for (var i = 0; i < 30; i++) StepAll();
            Edge("level build and the clients made ready");
            while (Rules() is not { IsBattleStart: true } && frames++ < 300 * 60) StepAll();
            for (var i = 0; i < 60; i++) StepAll();
            Edge("take-off (the plane, the opponents, everybody seated)");
            while (server.FindFirst<Airplane>() is { ejected: false } && frames++ < 400 * 60) StepAll();
            for (var i = 0; i < 60; i++) StepAll();
            Edge("the jump (everybody put out of the plane)");
            if (Rules() is not { } rules)
            {
                report.Note("the match is gone; no teardown measured");
                return;
            }
            // The end is called here; what follows is the dedicated server's own: the host stops 5 s later and the lobby scene replaces the level.
            rules.IsBattleEnded = true;
            while (server.Scenes.ActiveScene == LevelScenes.Island && frames++ < 500 * 60) StepAll();
            for (var i = 0; i < 30; i++) StepAll();
            Edge("host stop and the level's teardown");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
