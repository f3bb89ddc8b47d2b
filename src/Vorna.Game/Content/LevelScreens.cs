/*
 * Opens a level, or a picture of one, for looking at only. The public methods are entry points
 * marked with a Screen attribute, and they fill the world they are given. The tour just loads its
 * scene, while the fixed views go through Fixed, which loads the scene with Load and then adds a
 * camera at a named view of that level. The map screen registers a one-entity scene of its own,
 * whose MapPicture component paints the window from OnGui.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Content;

/// <summary>Screens for looking at the levels without playing: the flying tour, the three standard views and the map picture.</summary>
public static class LevelScreens
{
    [Screen("island-tour", "A camera flying over the island, then through its standard views")]
    public static void Tour(World world) => Load(world, LevelScenes.IslandTour);

    [Screen("island-town", "The island from the ground in the central town")]
    public static void Town(World world) => Fixed(world, LevelScenes.Island, LevelViews.Town);

    [Screen("island-hilltop", "The island from its highest hilltop")]
    public static void Hilltop(World world) => Fixed(world, LevelScenes.Island, LevelViews.Hilltop);

    [Screen("island-aerial", "The island from 300 m up")]
    public static void Aerial(World world) => Fixed(world, LevelScenes.Island, LevelViews.Aerial);

    [Screen("sandbox-aerial", "The sandbox island from above")]
    public static void SandboxAerial(World world) => Fixed(world, LevelScenes.Sandbox, LevelViews.Aerial);

    [Screen("sandbox-town", "The sandbox island from the ground in its town")]
    public static void SandboxTown(World world) => Fixed(world, LevelScenes.Sandbox, LevelViews.Town);

    [Screen("arena-view", "The deathmatch arena from above its southern base")]
    public static void Arena(World world) => Fixed(world, LevelScenes.Arena, LevelViews.Aerial);

    [Screen("island-map", "The island's map picture, as the minimap shows it")]
    public static void Map(World world)
    {
        // The scene has to be registered under the same name that the next line loads.
        world.Scenes.Register("island-map", w => w.CreateEntity("Map").AddComponent<MapPicture>().Picture = LevelScenes.Minimap(LevelScenes.Island));
        world.Scenes.Load("island-map");
    }

    private static void Load(World world, string scene)
    {
        LevelScenes.Register(world);
        world.Scenes.Load(scene);
    }

    private static void Fixed(World world, string scene, string view)
    {
        Load(world, scene);
        var level = LevelScenes.Solids(scene).Level;
        // First throws when the level has no view of this name, so LevelViews.For must supply
        // every view name the screens above pass in.
        var v = LevelViews.For(level).First(x => x.Name == view);
        var camera = world.CreateEntity("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.SetPositionAndRotation(v.Position, Rotations.Euler(v.Euler));
        world.Build(() => camera.AddComponent<Camera>());
    }

    /// <summary>Draws a picture as large as fits in the middle of the window, on a dark ground.</summary>
    private sealed class MapPicture : Component
    {
        public Texture? Picture { get; set; }

        protected override void OnGui()
        {
            var render = World.GetSystem<RenderSystem>();
            // Draws nothing until there is both a render system and a picture.
            if (render is null || Picture is null) return;
            var b = render.Backend;
            b.DrawRect(new RectF(0, 0, b.Width, b.Height), new Color(24, 30, 38));
            // The square is sized by the shorter window side less 40, leaving a margin of at least
            // 20 on every side: a 1280 by 720 window gives a side of 680 at (300, 20).
            var side = MathF.Min(b.Width, b.Height) - 40f;
            var dest = new RectF((b.Width - side) * 0.5f, (b.Height - side) * 0.5f, side, side);
            b.DrawTexture(Picture, new RectF(0, 0, Picture.Width, Picture.Height), dest, Color.White);
            // Drawn last so the caption lies over the picture, 8 in from its top left corner.
            b.DrawText("海岛  ·  1 公里  ·  网格 100 米", new Vector2(dest.X + 8f, dest.Y + 8f), 18f, new Color(20, 30, 40));
        }
    }
}
