using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Match;

/// <summary>The battle royale's zone markers as a player sees them: the safe circle and the closing ring from the island's highest hill.</summary>
public static class ZoneScreens
{
    [Screen("zone-hilltop", "The safe circle (blue) and the closing ring (red) seen from the island's highest hill")]
    public static void Hilltop(World world)
    {
        LevelScenes.Register(world);
        world.Scenes.Load(LevelScenes.Island);
        MatchTemplates.Register(world.Templates);
        var level = LevelScenes.Solids(LevelScenes.Island).Level;
        var view = LevelViews.For(level).First(static v => v.Name == LevelViews.Hilltop);
        var camera = world.CreateEntity("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.SetPositionAndRotation(view.Position, Rotations.Euler(view.Euler));
        world.Build(() => camera.AddComponent<Camera>());
        // A stage under way, both circles ahead: the ring closing from a 260 m circle on to the 150 m one inside it.
        var ahead = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(view.Euler.Y));
        var centre = view.Position + ahead * 560f;
        Marker(world, MatchTemplates.SafeArea, new Vector3(centre.X, 0f, centre.Z) + ahead * 40f, 150f);
        Marker(world, MatchTemplates.DeadArea, new Vector3(centre.X, 0f, centre.Z), 240f);
    }

    /// <summary>A zone marker as the rules draw it: at the circle's centre, twice the radius across and twice the template's own height up.</summary>
    private static void Marker(World world, string template, Vector3 centre, float radius)
    {
        var marker = world.Instantiate(world.Templates.Get(template)!, centre, Quaternion.Identity);
        var height = marker.Transform.LocalScale.Y;
        marker.Transform.LocalScale = new Vector3(radius, height, radius) * 2f;
    }
}
