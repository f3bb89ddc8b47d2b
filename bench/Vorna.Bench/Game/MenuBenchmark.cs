/*
 * Measures the path from an empty world to the menu and then the menu's running cost, using
 * several independent worlds made by NewWorld. The start-up scene is loaded before the menu scene
 * in each of them. One world serves the menu timings, a fresh one counts the loader's frames, and
 * three more form a lobby of one host and two clients on a shared listener.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;

namespace Vorna.Bench.Game;

/// <summary>
/// Start-up to the main menu: building the start-up scene and the menu scene on the main thread, the
/// frames the loader waits by design, and the cost of one menu frame (simulation, interface layout and
/// draw submission to the null back end) and one lobby frame with a host and two clients in memory.
/// </summary>
internal sealed class MenuBenchmark : IBenchmark
{
    public string Name => "game-menu";

    private static World NewWorld(string name)
    {
        var w = new World(name);
        w.AddSystem(new RenderSystem(new NullRenderBackend()));
        w.AddSystem(new InterfaceSystem());
        GameContent.Register(w);
        return w;
    }

    public void Run(Report report)
    {
        // Each call makes and disposes its own world, so the figure includes creating the world,
        // registering content and tearing down, besides the scene itself.
        report.Cost("building the start-up scene (managers, HUD, loading screen)", Measure.PerCall(() =>
        {
            using var w = NewWorld("startup");
            w.Scenes.Load(GameContent.StartupScene);
        }, callsPerRound: 5));

        using var menu = NewWorld("menu");
        menu.Scenes.Load(GameContent.StartupScene);
        report.Cost("building the main-menu scene (backdrop, six panels, dialogs)", Measure.PerCall(() => menu.Scenes.Load(GameContent.MenuScene), callsPerRound: 5));

        var frames = 0;
        using (var fresh = NewWorld("frames"))
        {
            fresh.Scenes.Load(GameContent.StartupScene);
            // The cap of 1000 frames ends the loop if the menu never becomes active; the ratio
            // would then read 1000.
            while (fresh.Scenes.ActiveScene != GameContent.MenuScene && frames < 1000)
            {
                fresh.Step(1f / 60);
                fresh.Render();
                frames++;
            }
        }
        report.Ratio("frames from start-up to the menu", frames, "frames (the loader climbs one step a frame to 100; 1.7 s at 60 Hz)");

        report.Cost("one main-menu frame (step + interface + draw submission)", Measure.PerCall(() =>
        {
            menu.Step(1f / 60);
            menu.Render();
        }, callsPerRound: 60), aim: 0.1);

        var listener = MemoryTransport.Listen();
        var peers = Enumerable.Range(0, 3).Select(i => NewWorld("peer" + i)).ToArray();
        foreach (var p in peers) p.Scenes.Load(GameContent.StartupScene);
        foreach (var p in peers) p.Scenes.Load(GameContent.MenuScene);
        using (peers[0].Enter()) Vorna.Game.Vorna.Of(peers[0]).gameNetwork!.StartHostOn(listener);
        // Each client gets its own connection from the one listener, and the host must already be
        // started on it. Entering the peer's world makes it the current one during the call.
        for (var i = 1; i < peers.Length; i++)
            using (peers[i].Enter()) Vorna.Game.Vorna.Of(peers[i]).gameNetwork!.StartClientOn(listener.Connect());
        // One simulated second for the clients to join before the lobby players are counted and
        // the frame is timed.
        for (var f = 0; f < 60; f++)
            foreach (var p in peers) { p.Step(1f / 60); p.Render(); }
        report.Note($"lobby: {Vorna.Game.Vorna.Of(peers[0]).gameNetwork!.LobbyPlayerCount} lobby players");
        // The clients are stepped but not rendered, so the figure is the host's full frame plus
        // two client steps.
        report.Cost("one lobby frame of the host with two clients", Measure.PerCall(() =>
        {
            peers[0].Step(1f / 60);
            peers[0].Render();
            for (var i = 1; i < peers.Length; i++) peers[i].Step(1f / 60);
        }, callsPerRound: 60), aim: 0.1);
        foreach (var p in peers)
        {
            p.Quit();
            p.Dispose();
        }
    }
}
