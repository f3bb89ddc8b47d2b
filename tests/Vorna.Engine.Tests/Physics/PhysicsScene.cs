/*
 * Sets up a small physics world for a test and steps it. The constructor creates the harness first
 * and then looks up the physics system of its world, and the helpers put their entities into that
 * same world. Box gives a collider without a body, DynamicBox adds a body to one, and Terrain and
 * House build larger surroundings. Placing things does not advance time; only Step does. Whoever
 * creates the scene must dispose it, which disposes the harness.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>A harness stepping one physics step per frame, with helpers to place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(float frameTime = 0.02f)
    {
        Harness = new Harness("physics", frameTime);
        System = PhysicsSystem.Of(World);
    }

    public Harness Harness { get; }
    public World World => Harness.World;
    public PhysicsSystem System { get; }

    /// <summary>
    /// The position is the centre and the size is the full edge length: a box at z = 5 with size 1
    /// has its near face at 4.5. The expected distances in the tests rest on this.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var e = World.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = position;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var c = Box(name, position, size);
        var rb = c.Entity.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A flat or shaped terrain of <paramref name="size"/> metres centred on the origin.</summary>
    public TerrainCollider Terrain(float size = 100f, float cell = 2f, Func<float, float, float>? height = null)
    {
        // One sample more than cells: 100 m in cells of 2 m gives 51 samples. The cast cuts off
        // fractions, so a size that is no multiple of the cell gives a smaller field: 100 m at 3 m
        // covers 99.
        var samples = (int)(size / cell) + 1;
        var field = new HeightField(samples, samples, cell);
        // The field counts from its corner, so half the size is taken off to pass centred
        // coordinates to the callback. It has to match the entity's offset below, or heights would
        // appear shifted.
        if (height is not null) field.Fill((x, z) => height(x - size / 2f, z - size / 2f));
        var e = World.CreateEntity("Terrain");
        e.Transform.Position = new Vector3(-size / 2f, 0f, -size / 2f);
        var t = e.AddComponent<TerrainCollider>();
        t.Data = field;
        return t;
    }

    /// <summary>A two-storey house of box meshes, as a level is built: walls with a doorway, a floor, stairs and a tilted roof.</summary>
    public void House()
    {
        void Piece(Vector3 at, Vector3 size, float yaw = 0f, float tilt = 0f)
        {
            var e = World.CreateEntity("Piece");
            // The right-hand rotation acts first: the piece is tilted about its own X axis and
            // then turned about the vertical.
            e.Transform.SetPositionAndRotation(at, Rotations.Yaw(yaw) * Rotations.AngleAxis(tilt, Vector3.UnitX));
            e.AddComponent<MeshCollider>().Mesh = MeshGen.Box(size);
        }
        Piece(new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12));
        Piece(new Vector3(-6, 3, 0), new Vector3(0.2f, 6, 12));
        Piece(new Vector3(6, 3, 0), new Vector3(0.2f, 6, 12));
        Piece(new Vector3(0, 3, 6), new Vector3(12, 6, 0.2f));
        // This piece ends at x = -1 and the next begins at x = 1, leaving a doorway 2 m wide over
        // the full height.
        Piece(new Vector3(-3.5f, 3, -6), new Vector3(5, 6, 0.2f));
        Piece(new Vector3(3.5f, 3, -6), new Vector3(5, 6, 0.2f));
        // The upper floor ends at x = 2, which leaves the space above the stairs open.
        Piece(new Vector3(-2, 3, 1), new Vector3(8, 0.2f, 10));
        // Step tops rise from 0.3 to 3.0, just short of the upper floor's surface at 3.1.
        for (var step = 0; step < 10; step++)
            Piece(new Vector3(3 + step * 0.3f, 0.15f + step * 0.3f, -3), new Vector3(0.3f, 0.3f, 1.2f));
        Piece(new Vector3(0, 6.5f, 0), new Vector3(13, 0.2f, 13), yaw: 30f, tilt: 15f);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();
}
