using System.Numerics;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>Static colliders in the broad phase: asleep from the start and never paired with each other.</summary>
public sealed class StaticTreeTests
{
    [Fact]
    public void Static_colliders_join_asleep_and_make_no_pairs_among_themselves()
    {
        using var s = new PhysicsScene();
        s.Terrain(height: (x, z) => 0.3f * MathF.Sin(x * 0.2f));
        var hill = s.World.CreateEntity("Hill");
        hill.Transform.Position = new Vector3(5, 0, 5);
        hill.AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(8, 4, 8));
        s.Box("Wall", new Vector3(8, 1, 5), new Vector3(2, 2, 6));
        s.Step();

        Assert.Equal(0, s.System.Tree.Proxies.ActiveCount);
        Assert.Equal(0, s.System.Tree.HashSetInfo.Count);
    }
}
