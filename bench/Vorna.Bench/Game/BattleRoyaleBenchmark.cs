using System.Diagnostics;
using System.Runtime;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Net;
using GameRegistry = Vorna.Game.Vorna;

namespace Vorna.Bench.Game;

/// <summary>
/// A whole battle royale on the island in one process: the dedicated server with 30 opponents and 16
/// headless autopilot clients over the in-memory transport (which still writes and reads every byte). After
/// the landing it times the server's frame alone and counts what each client receives, second by second.
/// </summary>
internal sealed class BattleRoyaleBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    internal const int Clients = 16;
    internal const int Bots = 30;
    private const float Measured = 30f;
    private const double Frame = 1.0 / 60;

    public string Name => "battle-royale";

    public void Run(Report report)
    {
        var listener = MemoryTransport.Listen();
        // Half the stage times: the zone is closing while the fight goes on.
        using var server = Server("bench-server", 11, listener, 0.5f);
        var clients = new List<World>();
        for (var i = 0; i < Clients; i++) clients.Add(Client(listener, i));
        try
        {
            void StepAll()
            {
                server.Step(FrameTime);
                server.Render();
                foreach (var c in clients)
                {
                    c.Step(FrameTime);
                    c.Render();
                }
            }
            BattleRoyaleGamePlay? Rules() => GameRegistry.Of(server).NetworkGameplay as BattleRoyaleGamePlay;
            var frames = 0;
            while (Rules() is not { IsBattleStart: true } && frames++ < 200 * 60) StepAll();
            if (Rules() is not { IsBattleStart: true })
            {
                report.Note("the match never took off; nothing measured");
                return;
            }
            // The flight and the jump: measured from 60 s after take-off, when everybody has landed.
            for (var i = 0; i < 60 * 60; i++) StepAll();

            var costs = new List<double>();
            // Frames that compiled no code run for the first time: a path first taken in the window (a first kill, a
            // first crate) has the runtime compile it then, once in a server's life.
            var compiledNothing = new List<double>();
            var compiling = 0;
            server.Profile.Enabled = true;
            server.Profile.SpikeSeconds = 0.1 * Frame;
            var clock = Stopwatch.StartNew();
            var received = clients.Select(Received).ToArray();
            var kindsAtStart = clients.Select(ReceivedByKind).ToArray();
            var perSecond = new List<long>();
            var elapsed = 0f;
            while (elapsed < Measured)
            {
                for (var f = 0; f < 60; f++)
                {
                    var start = clock.Elapsed.TotalSeconds;
                    var compiledBefore = JitInfo.GetCompilationTime(currentThread: true);
                    server.Step(FrameTime);
                    server.Render();
                    var cost = clock.Elapsed.TotalSeconds - start;
                    costs.Add(cost);
                    var compiled = (JitInfo.GetCompilationTime(currentThread: true) - compiledBefore).TotalSeconds;
                    if (compiled <= 0) compiledNothing.Add(cost);
                    else if (cost > 0.1 * Frame && compiled > cost / 2) compiling++;
                    foreach (var c in clients)
                    {
                        c.Step(FrameTime);
                        c.Render();
                    }
                }
                elapsed += 1f;
                for (var i = 0; i < clients.Count; i++)
                {
                    var now = Received(clients[i]);
                    perSecond.Add(now - received[i]);
                    received[i] = now;
                }
            }
            server.Profile.Enabled = false;
            costs.Sort();
            compiledNothing.Sort();
            var alive = Rules()?.PlayersAlive ?? 0;
            report.Ratio($"server frame, p50, {Bots} opponents and {Clients} clients ({alive} alive at the end)", costs[costs.Count / 2] / Frame, "a 16.7 ms frame (aim <= 0.10 at p99)");
            report.Ratio("server frame, p99", costs[(int)(costs.Count * 0.99)] / Frame, "a 16.7 ms frame (aim <= 0.10)");
            report.Ratio($"server frame, p99 of the {compiledNothing.Count} frames that compiled no code run for the first time",
                compiledNothing[(int)(compiledNothing.Count * 0.99)] / Frame, "a 16.7 ms frame");
            report.Note($"  {compiling} of the {costs.Count(static c => c > 0.1 * Frame)} frames over 0.1 spent half their time or more compiling code run for the first time");
            foreach (var cost in server.Profile.Top(12))
                report.Note(FormattableString.Invariant($"  server {cost.Name}: {cost.MeanSeconds / Frame:0.0000} of a frame on average, {cost.MaxFrameSeconds / Frame:0.000} in its worst frame"));
            report.Note($"  in the {server.Profile.SpikeFrames} frames whose timed costs pass 0.1 (what holds the p99), on average:");
            foreach (var cost in server.Profile.Top(8, inSpikes: true))
                report.Note(FormattableString.Invariant($"  server {cost.Name}: {cost.SpikeMeanSeconds / Frame:0.0000} of a frame"));
            perSecond.Sort();
            report.Note(FormattableString.Invariant($"what a client receives: {perSecond[perSecond.Count / 2] / 1024.0:0.00} KB/s in the median second (aim <= 1.5), {perSecond[^1] / 1024.0:0.00} KB/s in the worst (aim <= 5)"));
            var byKind = new long[ServerStatus.Kinds.Length + 2];
            for (var i = 0; i < clients.Count; i++)
            {
                var now = ReceivedByKind(clients[i]);
                for (var k = 0; k < byKind.Length; k++) byKind[k] += now[k] - kindsAtStart[i][k];
            }
            var names = ServerStatus.Kinds.Select(static k => k.Name).Append("other").Append("transport");
            report.Note("of which, a client a second: " + string.Join(", ", names.Select((n, k) => FormattableString.Invariant($"{n} {byKind[k] / (double)clients.Count / Measured:0} B"))));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static long Received(World client) => client.GetSystem<NetSystem>()?.Statistics.TotalBytesReceived ?? 0;

    /// <summary>Bytes received so far in each of the server status line's kinds, then the other messages and the transport's own.</summary>
    private static long[] ReceivedByKind(World client)
    {
        var s = client.GetSystem<NetSystem>()!.Statistics;
        var kinds = ServerStatus.Kinds.Select(k => k.Types.Sum(t => s.UserBytesReceivedOf(t))).ToList();
        kinds.Add(s.UserBytesReceived - kinds.Sum());
        kinds.Add(s.TotalBytesReceived - s.UserBytesReceived);
        return kinds.ToArray();
    }

    /// <summary>The dedicated server in its lobby on <paramref name="listener"/>, starting a match of the island with 30 opponents once 16 players wait.</summary>
    internal static World Server(string name, int seed, MemoryTransport listener, float stageTimeScale)
    {
        var server = new World(name, seed);
        GameContent.Register(server, e =>
        {
            if (e.GetComponent<DedicatedManager>() is { } d)
            {
                d.Online = false;
                d.MinimumPlayer = Clients;
                d.BotNumber = Bots;
            }
            if (e.GetComponentInParent<GameNetwork>() is { } net) net.HostTransport = () => listener;
            if (e.GetComponentInParent<GameManager>() is { } game) game.StageTimeScale = stageTimeScale;
        });
        server.Scenes.Load(GameContent.DedicatedScene);
        return server;
    }

    /// <summary>A headless player that joins through the menu, gets ready and plays by its autopilot.</summary>
    internal static World Client(MemoryTransport listener, int i)
    {
        var w = new World("bench-client" + i, 100 + i);
        w.AddSystem(new RenderSystem(new NullRenderBackend()));
        w.AddSystem(new InterfaceSystem());
        GameContent.Register(w);
        using (w.Enter())
        {
            w.Scenes.Load(GameContent.StartupScene);
            if (GameRegistry.Of(w).gameNetwork is { } net) net.ClientTransport = listener.Connect;
            ScriptedPlay.Attach(w, new PlayOptions { Connect = "127.0.0.1:7777", Ready = true, Autopilot = true, Name = "p" + i });
        }
        return w;
    }
}
