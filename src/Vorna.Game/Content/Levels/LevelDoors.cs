using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// The doors of a level's buildings: one networked door in each front doorway, closed at the start, its leaf
/// hinged on the left and swinging inwards. A query-only box over the doorway carries the switch, so the
/// interaction key reaches it open or closed; the leaf's own box blocks the way only while it is shut.
/// </summary>
public static class LevelDoors
{
    private const float Thickness = 0.06f;
    private const float Gap = 0.04f;

    /// <summary>The hint shown at a door.</summary>
    public const string Hint = "按 F 开门/关门";

    /// <summary>Builds a door for every footprint with a doorway, in footprint order (every peer alike).</summary>
    public static void Build(World world, Entity root, LevelData level)
    {
        var doors = world.CreateEntity("Doors", root.Transform);
        foreach (var f in level.Footprints)
        {
            if (f.Door is not { } at || f.DoorWidth <= 0f) continue;
            var e = world.CreateEntity("Door", doors.Transform);
            e.Transform.SetPositionAndRotation(at, DetMath.Yaw(f.Yaw));
            Fill(e, f.DoorWidth);
        }
    }

    /// <summary>Makes <paramref name="e"/> a door of <paramref name="width"/> metres standing on its origin, facing +z.</summary>
    public static void Fill(Entity e, float width)
    {
        var world = e.World;
        var height = width >= 3f ? 4.5f : 2.3f;
        e.AddComponent<NetIdentity>();
        var switchBox = e.AddComponent<BoxCollider>();
        switchBox.Size = new Vector3(width, height, BuildingKit.WallThickness + 0.1f);
        switchBox.Center = new Vector3(0, height * 0.5f, 0);
        switchBox.QueryOnly = true;

        var hinge = world.CreateEntity("Hinge", e.Transform);
        hinge.Transform.LocalPosition = new Vector3(-width * 0.5f, 0, 0);
        var panel = world.CreateEntity("Panel", hinge.Transform);
        panel.Transform.LocalPosition = new Vector3(width * 0.5f, height * 0.5f, 0);
        var size = new Vector3(width - Gap * 2, height - Gap, Thickness);
        // A world that draws nothing (a dedicated server) builds no mesh.
        if (!world.Application.IsHeadless)
        {
            var r = panel.AddComponent<MeshRenderer>();
            r.Mesh = Panel(size);
            r.Material = Look.Ground;
        }
        var blocker = panel.AddComponent<BoxCollider>();
        blocker.Size = size;

        var door = e.AddComponent(new DoorFrame { Leaf = hinge, Blocker = blocker });
        e.AddComponent(new DoorOpener { Door = door, ActiveText = Hint });
    }

    private static readonly Dictionary<Vector3, Mesh> Panels = new();

    private static Mesh Panel(Vector3 size)
    {
        lock (Panels)
        {
            if (Panels.TryGetValue(size, out var mesh)) return mesh;
            var b = new MeshBuilder("door");
            b.Box(new Block(Vector3.Zero, size * 0.5f, Quaternion.Identity, Palette.Door));
            b.Box(new Block(new Vector3(size.X * 0.36f, -0.05f, size.Z * 0.5f + 0.02f), new Vector3(0.05f, 0.02f, 0.02f), Quaternion.Identity, Palette.Brass));
            b.Box(new Block(new Vector3(size.X * 0.36f, -0.05f, -size.Z * 0.5f - 0.02f), new Vector3(0.05f, 0.02f, 0.02f), Quaternion.Identity, Palette.Brass));
            return Panels[size] = b.Build()[0];
        }
    }
}
