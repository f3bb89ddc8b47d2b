using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>
/// The handedness check. Left half: looking along +Z, red at +X, blue at -X, green at +Y. Right half:
/// looking down from above, red at +X, yellow at +Z. In the engine's convention red is on the right in
/// both, green above, and yellow above (a view from above shows +Z up). Unlit, so the colours stay exact.
/// </summary>
internal static class AxesScreen
{
    [Screen("axes", "Which way is +X: two views of coloured markers on the axes")]
    public static void Open(World world)
    {
        View(world, "Ahead", new Vector3(0f, 0f, -10f), Quaternion.Identity, new RectF(0f, 0f, 0.5f, 1f));
        View(world, "Above", new Vector3(0f, 14f, 0f), Rotations.Euler(-90f, 0f, 0f), new RectF(0.5f, 0f, 0.5f, 1f));
        Marker(world, new Vector3(3f, 0f, 0f), new Color(255, 0, 0));
        Marker(world, new Vector3(-3f, 0f, 0f), new Color(0, 0, 255));
        Marker(world, new Vector3(0f, 3f, 0f), new Color(0, 255, 0));
        Marker(world, new Vector3(0f, 0f, 3f), new Color(255, 255, 0));
    }

    private static void View(World world, string name, Vector3 position, Quaternion rotation, RectF viewport)
    {
        var e = world.CreateEntity(name);
        e.Transform.SetPositionAndRotation(position, rotation);
        var cam = e.AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.ClearColor = Color.Black;
        cam.Viewport = viewport;
    }

    private static void Marker(World world, Vector3 position, Color color)
    {
        var e = world.CreateEntity("Marker");
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = MeshGen.Box(new Vector3(1.2f, 1.2f, 1.2f));
        r.Material = new Material(color) { Lit = false, Fogged = false };
    }
}
