/*
 * Builds a playable match world around a counting back end, hosts it over an in-memory transport
 * and times the interface's stages on it. Run makes the world first, waits for the host's own
 * client to connect, and only then lets Arm spawn the character, because Arm reads the local
 * connection. Frame is called twice on the same world, once as the match stands and once with the
 * bag open, so the second set of figures includes whatever the first left in place.
 */
using System.Numerics;
using Vorna.Bench.Interface;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Bench.Game;

/// <summary>
/// The match HUD of a living local character at 1920 x 1080: health, quick-slot bar, minimap, compass,
/// four kill rows; then the same with the bag open on 30 slots (the map steps aside while a panel frees
/// the pointer, as the HUD's rule says). Layout, one hit test and draw submission are timed on their own
/// and summed as the HUD's interface frame; the draw calls are counted at the back end.
/// </summary>
internal sealed class HudBenchmark : IBenchmark
{
    public string Name => "hud";

    public void Run(Report report)
    {
        using var h = new Harness("bench-hud");
        var backend = new CountingBackend(1920, 1080);
        h.World.AddSystem(new RenderSystem(backend));
        var ui = h.World.AddSystem(new InterfaceSystem());
        var net = h.World.AddSystem(new NetSystem());
        PhysicsSystem.Of(h.World);
        GameTemplates.Register(h.World.Templates);
        PlayerHUDCanvas hud;
        using (h.World.Enter()) hud = Build(h.World);
        net.StartHost(MemoryTransport.Listen());
        // Arm dereferences net.LocalConnection, so the world is stepped until the host's client is
        // connected before the character is made.
        h.StepUntil(() => net.IsClientConnected);
        using (h.World.Enter()) Arm(h.World, net);
        h.Step(30);

        // The fixed seed gives the same 256 points on each run and for both calls of Frame, so the
        // hit-test figures compare like with like.
        var rng = new Random(7);
        var points = Enumerable.Range(0, 256).Select(_ => new Vector2(rng.Next(1920), rng.Next(1080))).ToArray();
        Frame(report, h, ui, backend, points, "match HUD (map, compass, kill feed, quick bar)");

        using (h.World.Enter()) hud.OpenPanelByName("Inventory");
        h.Step(5);
        // First throws when no loader is active in the hierarchy, so the panel has to be open by
        // now. The slot count is read back instead of assumed, because the labels below quote it.
        var slots = h.World.FindAll<GUIPlayerItemLoader>().First(l => l.Entity.ActiveInHierarchy).Slots.Count;
        report.Note($"bag open with {slots} slots");
        Frame(report, h, ui, backend, points, $"match HUD with the bag open ({slots} slots)");
    }

    private static void Frame(Report report, Harness h, InterfaceSystem ui, CountingBackend backend, Vector2[] points, string what)
    {
        // Past the JIT's tiers before anything is timed.
        for (var i = 0; i < 3000; i++) ui.RenderInterface();
        var layout = Measure.PerCall(ui.Layout, callsPerRound: 300);
        var next = 0;
        // The mask wraps the index within the 256 points: call 256 gives 256 & 255 = 0 and starts
        // over. Another number of points would need another mask, and it must stay a power of two.
        var hit = Measure.PerCall(() => ui.Raycast(points[next++ & 255]), callsPerRound: 20_000);
        var draw = Measure.PerCall(ui.RenderInterface, callsPerRound: 300);
        report.Cost(what + ": layout", layout);
        report.Cost(what + ": one hit test", hit);
        report.Cost(what + ": draw submission", draw);
        // The sum is of three separate measurements, not a fourth one. Only this total carries an
        // aim: 0.02 of a 16.7 ms frame, about 0.33 ms.
        report.Cost(what + ": interface frame (layout + hit test + draw submission)", layout + hit + draw, aim: 0.02);
        // The timed rounds above also went through this back end, so the count is cleared and a
        // single submission gives the calls of one frame.
        backend.Reset();
        ui.RenderInterface();
        report.Note($"{what}: {backend.Calls} draw calls ({ui.DrawnElementCount} graphics laid out)");
    }

    private static PlayerHUDCanvas Build(World world)
    {
        // Assigned inside the callback and returned after it, so the method relies on world.Build
        // having run the callback by the time it returns.
        PlayerHUDCanvas? hud = null;
        world.Build(() =>
        {
            var managers = world.CreateEntity("Managers");
            var game = managers.AddComponent<GameManager>();
            game.UserID = "bench";
            game.IsPlaying = true;
            game.IsBattleStart = true;
            Vorna.Game.Vorna.gameManager = game;
            Vorna.Game.Vorna.playerManager = managers.AddComponent<PlayerManager>();
            Vorna.Game.Vorna.itemManager = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
            var levels = managers.AddComponent<LevelManager>();
            levels.LevelPresets = GameContent.Levels(world);
            levels.currentLevel = LevelScenes.Sandbox;
            Vorna.Game.Vorna.levelManager = levels;
            hud = HudBuilder.Build(world, managers.Transform);
            var floor = world.CreateEntity("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, exactly where Arm
            // puts the character.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        });
        return hud!;
    }

    /// <summary>The local character with a rifle in hand and a bag of 30 listed slots, and four kill rows that stay.</summary>
    private static void Arm(World world, NetSystem net)
    {
        var template = world.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!;
        var body = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var character = body.GetComponent<CharacterSystem>()!;
        // The same ID that Build gave the game manager; keep the two strings equal.
        character.UserID = "bench";
        character.NetID = net.LocalConnection!.ConnectionId;
        net.AddPlayerForConnection(net.LocalConnection, body, 1);
        Vorna.Game.Vorna.playerManager!.PlayingCharacter = character;
        var inventory = body.GetComponent<CharacterInventory>()!;
        inventory.AddItemByItemData(ItemCatalogue.Get("rifle"), 1, 30, 0);
        var loose = ItemCatalogue.All.Select(static e => e.Data).Where(static d => !d.Stack).ToArray();
        var stacks = ItemCatalogue.All.Select(static e => e.Data).Where(static d => d.Stack).ToArray();
        foreach (var d in stacks) inventory.AddItemByItemDataNoLimit(d, 5, -1, -1);
        // Tops the bag up by cycling through the non-stacking items until 30 listed slots exist.
        // If the stacks left 12 and each item adds one, 18 passes do it. The limit of 300 ends the
        // loop should items stop adding listed slots.
        for (var i = 0; inventory.Items.Count(GUIItemLoader.Listed) < 30 && i < 300; i++)
            inventory.AddItemByItemDataNoLimit(loose[i % loose.Length], 1, -1, -1);
        var feed = world.FindFirst<GUIKillBadgeManager>()!;
        // Set before the rows are pushed, so that none can run out during the thousands of timed
        // frames.
        feed.LifeTime = float.MaxValue;
        foreach (var (killer, victim) in new[] { ("Mia", "林小虎"), ("Oskar_Lindqvist", "Mia"), ("玩家", "Oskar_Lindqvist"), ("林小虎", "玩家二号") })
            feed.PushKillText(killer, victim, "M416突击步枪");
    }
}
