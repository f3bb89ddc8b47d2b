using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Scenes;

/// <summary>Simple 3D set pieces: ground, sea, huts, trees, light and camera.</summary>
public static class Backdrop
{
    public static Entity Solid(World w, string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null, Quaternion? rotation = null)
    {
        var e = w.CreateEntity(name, parent);
        e.Transform.Position = position;
        if (rotation is { } r) e.Transform.Rotation = r;
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color, name);
        return e;
    }

    public static void Ground(World w, float size)
    {
        Solid(w, "Sea", MeshGen.Plane(size * 4), new Color(38, 104, 150), new Vector3(0, -0.6f, 0));
        Solid(w, "Ground", MeshGen.Plane(size, 8), new Color(104, 150, 78), Vector3.Zero);
        Solid(w, "Beach", MeshGen.Plane(size * 1.15f), new Color(214, 196, 140), new Vector3(0, -0.3f, 0));
    }

    public static void Hut(World w, Vector3 at, float yaw)
    {
        var hut = w.CreateEntity("Hut");
        hut.Transform.Position = at;
        hut.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        Solid(w, "Walls", MeshGen.Box(new Vector3(4, 2.6f, 3.4f)), new Color(176, 140, 104), at + new Vector3(0, 1.3f, 0), hut.Transform, hut.Transform.Rotation);
        Solid(w, "Roof", MeshGen.Box(new Vector3(4.6f, 0.5f, 4f)), new Color(150, 64, 48), at + new Vector3(0, 2.85f, 0), hut.Transform, hut.Transform.Rotation);
    }

    public static void Tree(World w, Vector3 at, float height)
    {
        Solid(w, "Trunk", MeshGen.Cylinder(0.22f, height), new Color(110, 78, 52), at + new Vector3(0, height / 2, 0));
        Solid(w, "Crown", MeshGen.Sphere(height * 0.38f), new Color(58, 122, 64), at + new Vector3(0, height, 0));
    }

    public static void Sun(World w, float pitch = -50, float yaw = 35)
    {
        var sun = w.CreateEntity("Sun");
        sun.Transform.Rotation = Rotations.Euler(pitch, yaw, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
    }

    public static Camera View(World w, Vector3 from, Vector3 at, string name = "Main Camera")
    {
        var e = w.CreateEntity(name);
        e.Tag = Camera.MainCameraTag;
        e.Transform.Position = from;
        e.Transform.LookAt(at);
        return e.AddComponent<Camera>();
    }
}
