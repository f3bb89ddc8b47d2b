/*
 * Each screen entry calls Open with its own HudStage; Open registers the templates and the scene,
 * then loads that scene, whose prepared meshes go to Build. Build makes the island, the managers
 * and the HUD, starts a host if no server is active, and adds a HudShowcase carrying the stage.
 * HudShowcase then waits for the host's client, spawns the rules and the character, and stages the
 * state at its counted frame 100.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Levels;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>
/// Screens of the HUD in a match on the sandbox island: the local player hosted alone with two named
/// rivals in the player list, a shrinking zone drawn from stand-in rules, and one state staged per screen.
/// </summary>
public static class HudScreens
{
    private const string Scene = "hud";
    /// <summary>
    /// HudShowcase looks the template up by its own constant with the same text, so the two must
    /// change together.
    /// </summary>
    private const string Rules = "HudShowcaseRules";

    /// <summary>
    /// HudShowcase has no staging case for Match: the screen shows the rifle given at counted frame
    /// 5 and the alive count.
    /// </summary>
    [Screen("hud-match", "Mid-match HUD: health, minimap with the zone, compass, alive count, crosshair")]
    public static void Match(World world) => Open(world, HudStage.Match);

    [Screen("hud-hit", "The hit marker and the damage flash")]
    public static void Hit(World world) => Open(world, HudStage.Hit);

    [Screen("hud-kill", "The kill feed and the killer's pop-up")]
    public static void Kill(World world) => Open(world, HudStage.Kill);

    [Screen("hud-scoreboard", "The scoreboard by team (N)")]
    public static void Scoreboard(World world) => Open(world, HudStage.Scoreboard);

    [Screen("hud-chat", "Chat lines in Chinese and Latin with the input line open")]
    public static void Chat(World world) => Open(world, HudStage.Chat);

    [Screen("hud-map", "The full map (M)")]
    public static void Map(World world) => Open(world, HudStage.Map);

    [Screen("hud-inventory", "The bag (Tab) with items worn, in the bag and on the ground nearby")]
    public static void Inventory(World world) => Open(world, HudStage.Inventory);

    /// <summary>
    /// The locker spawns at counted frame 100 and is opened at 102, as its countdown of 3 already
    /// drops to 2 in the spawning frame.
    /// </summary>
    [Screen("hud-trade", "A storage locker in front of the player, opened as the F key does")]
    public static void Trade(World world) => Open(world, HudStage.Trade);

    private static void Open(World world, HudStage stage)
    {
        GameTemplates.Register(world.Templates);
        world.Templates.Register(Rules, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<HudShowcaseRules>();
            e.AddComponent<PlayersManager>();
            e.AddComponent<ScoreManager>();
            e.AddComponent<ChatLog>();
        });
        var net = world.GetSystem<NetSystem>() ?? world.AddSystem(new NetSystem());
        PhysicsSystem.Of(world);
        world.Scenes.Register(Scene, () => LevelScenes.Prepare(LevelScenes.Sandbox), (w, prepared) => Build(w, (LevelMeshes)prepared!, net, stage));
        world.Scenes.Load(Scene);
    }

    private static void Build(World world, LevelMeshes meshes, NetSystem net, HudStage stage)
    {
        LevelBuilder.Build(world, meshes);
        var managers = world.CreateEntity("Managers");
        var game = managers.AddComponent<GameManager>();
        game.UserID = "showcase";
        game.UserName = "玩家";
        game.IsPlaying = true;
        // HudShowcase sets this again after spawning the rules, which reset it.
        game.IsBattleStart = true;
        Vorna.gameManager = game;
        Vorna.playerManager = managers.AddComponent<PlayerManager>();
        Vorna.itemManager = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
        var levels = managers.AddComponent<LevelManager>();
        // The sandbox island under this screen's own scene name, so the maps find its picture.
        var island = GameContent.Levels(world).First(static l => l.SceneName == LevelScenes.Sandbox);
        island.SceneName = Scene;
        levels.LevelPresets = [island];
        // Must equal the preset's SceneName, changed above, for the level to be matched by name.
        levels.currentLevel = Scene;
        Vorna.levelManager = levels;
        HudBuilder.Build(world, managers.Transform);
        // HudShowcase does nothing until this host's client is connected.
        if (!net.IsServerActive) net.StartHost(MemoryTransport.Listen());
        managers.AddComponent<HudShowcase>().Stage = stage;
    }
}
