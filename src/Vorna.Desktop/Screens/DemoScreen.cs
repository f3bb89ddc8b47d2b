/*
 * Registers a scene builder under the name "demo" and loads it, so the world is filled by Build
 * rather than by Open itself. Build sets the fog, then adds camera, sun, shapes and a field of
 * posts through Solid, and last the banner component that draws the text.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>The window's first picture until the game's start-up scene exists: a lit, fogged field with shapes and a Chinese line.</summary>
internal static class DemoScreen
{
    public const string Banner = "战斗即将开始，请准备";

    [Screen("demo", "Lit ground, shapes, sky, fog and a Chinese line")]
    public static void Open(World world)
    {
        world.Scenes.Register("demo", Build);
        world.Scenes.Load("demo");
    }

    private static void Build(World world)
    {
        var render = world.GetSystem<RenderSystem>();
        if (render is not null)
        {
            // The fog distances fit the posts: from the camera at z = -12, the first row at z = 28
            // is 40 ahead and the last at z = 204 is 216 ahead, just short of full fog.
            render.Settings.FogStart = 40f;
            render.Settings.FogEnd = 220f;
        }

        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // A negative pitch looks down, here by 12 degrees from a height of 4.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 4f, -12f), Rotations.Euler(-12f, 0f, 0f));
        camera.AddComponent<Camera>().FieldOfView = 60f;

        var sun = world.CreateEntity("Sun");
        sun.Transform.Rotation = Rotations.Euler(-50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.9f;

        Solid(world, "Ground", MeshGen.Plane(600f, 30), new Material(new Color(96, 150, 72), "grass"), Vector3.Zero, isStatic: true);
        // The box must stay non-static because its Spinner turns it every frame.
        Solid(world, "Box", MeshGen.Box(new Vector3(2f, 2f, 2f)), new Material(new Color(200, 70, 60), "red"), new Vector3(-4f, 1f, 2f)).AddComponent<Spinner>();
        Solid(world, "Sphere", MeshGen.Sphere(1.2f, 24, 16), new Material(new Color(70, 120, 220), "blue"), new Vector3(0f, 1.2f, 4f));
        Solid(world, "Cylinder", MeshGen.Cylinder(0.9f, 2.4f, 24), new Material(new Color(230, 190, 60), "yellow"), new Vector3(4f, 1.2f, 2f));
        Solid(world, "Capsule", MeshGen.Capsule(0.6f, 2.4f), new Material(new Color(180, 90, 200), "violet"), new Vector3(1.8f, 1.2f, -1f));
        var glow = new Material(new Color(255, 150, 40), "lamp") { Emission = 0.8f };
        var lamp = Solid(world, "Lamp", MeshGen.Sphere(0.35f), glow, new Vector3(-1.8f, 0.35f, -1.5f));
        // Emission only brightens the sphere's own surface; this point light is what colours its
        // surroundings.
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Kind = LightKind.Point;
        lampLight.Color = new Color(255, 150, 40);
        lampLight.Range = 5f;
        lampLight.Intensity = 1.5f;

        // A field of posts fading into the fog: static, so they are merged into a few draws.
        var post = MeshGen.Box(new Vector3(0.6f, 3f, 0.6f));
        // One mesh and one material serve all 21 × 12 = 252 posts.
        var wood = new Material(new Color(120, 86, 60), "wood");
        for (var x = -10; x <= 10; x++)
        {
            for (var z = 1; z <= 12; z++)
                Solid(world, "Post", post, wood, new Vector3(x * 12f, 1.5f, 12f + z * 16f), isStatic: true);
        }

        world.CreateEntity("Banner").AddComponent<DemoBanner>().Text = Banner;
    }

    /// <summary>
    /// Returns the entity so the caller can add components such as Spinner or Light.
    /// </summary>
    private static Entity Solid(World world, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return e;
    }
}
