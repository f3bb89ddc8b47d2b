using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;

namespace Vorna.Game.Content;

/// <summary>
/// Everything a peer registers before its first frame: the network templates (every peer the same) and
/// the scenes. A program then loads <see cref="StartupScene"/> (or the dedicated server's scene).
/// </summary>
public static class GameContent
{
    public const string StartupScene = "startup";
    public const string MenuScene = "mainmenu";
    public const string DedicatedScene = "dedicated";

    /// <summary>The level list, in the order the menus show it. Map pictures are painted when first read, so building the list generates no level.</summary>
    public static LevelPreset[] Levels(World world) => Levels(world, LevelScenes.Minimap);

    internal static LevelPreset[] Levels(World world, Func<string, Texture> minimap) =>
    [
        Preset(world, minimap, LevelScenes.Island, MatchTemplates.BattleRoyaleRules, LevelType.BattleRoyale, LevelScenes.IslandLevel.MinimapSize,
            "落日群岛 · 大逃杀", "乘运输机跳伞登岛，搜集武器与物资，在不断缩小的安全区内战斗到最后一人。"),
        Preset(world, minimap, LevelScenes.Sandbox, GameTemplates.SandboxRules, LevelType.Sandbox, LevelScenes.SandboxLevel.MinimapSize,
            "落日群岛 · 自由生存", "没有毒圈、没有时间限制：在岛上自由探索、搜集物资、与朋友一起生存。"),
        Preset(world, minimap, LevelScenes.Arena, GameTemplates.SandboxRules, LevelType.Sandbox, LevelScenes.ArenaMinimapSize,
            "竞技场 · 团队死斗", "两队对抗：选择红队或蓝队出生，倒下后重新选择队伍再战。"),
    ];

    private static LevelPreset Preset(World world, Func<string, Texture> minimap, string scene, string rules, LevelType type, float mapSize, string name, string detail) => new()
    {
        LevelName = name,
        Detail = detail,
        SceneName = scene,
        GamePlayObject = world.Templates.Get(rules),
        MinimapSource = () => minimap(scene),
        MinimapSize = mapSize,
        Type = type,
        MaxPlayers = LevelScenes.PlayerCapacity(scene),
    };

    public static void Register(World world, Action<Engine.Core.Entity>? dedicated = null)
    {
        GameTemplates.Register(world.Templates);
        world.Scenes.Register(StartupScene, StartupScenes.BuildStartup);
        world.Scenes.Register(DedicatedScene, w => StartupScenes.BuildDedicated(w, dedicated));
        world.Scenes.Register(MenuScene, MainMenuScene.Build);
        foreach (var name in LevelScenes.Names)
        {
            var scene = name;
            world.Scenes.Register(scene, () => LevelScenes.PrepareFor(world, scene), (w, prepared) => LevelDressing.Build(w, scene, prepared));
        }
    }
}
