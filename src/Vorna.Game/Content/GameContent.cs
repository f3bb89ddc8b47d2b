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
        new LevelPreset
        {
            LevelName = "落日群岛 · 自由生存",
            Detail = "没有毒圈、没有时间限制：在岛上自由探索、搜集物资、与朋友一起生存。",
            SceneName = LevelScenes.Sandbox,
            GamePlayObject = world.Templates.Get(GameTemplates.SandboxRules),
            MinimapSource = () => minimap(LevelScenes.Sandbox),
            MinimapSize = LevelScenes.SandboxLevel.MinimapSize,
            Type = LevelType.Sandbox,
            MaxPlayers = LevelScenes.PlayerCapacity(LevelScenes.Sandbox),
        },
    ];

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
