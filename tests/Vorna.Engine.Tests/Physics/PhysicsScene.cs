using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;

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
        var samples = (int)(size / cell) + 1;
        var field = new HeightField(samples, samples, cell);
        if (height is not null) field.Fill((x, z) => height(x - size / 2f, z - size / 2f));
        var e = World.CreateEntity("Terrain");
        e.Transform.Position = new Vector3(-size / 2f, 0f, -size / 2f);
        var t = e.AddComponent<TerrainCollider>();
        t.Data = field;
        return t;
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();
}
