using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

/// <summary>
/// A character's probes among the proxies gathered once for its move: they must see exactly what the tree's own
/// queries see, so that gathering changes what a move costs and nothing else.
/// </summary>
public sealed class NearbyProxiesTests
{
    // The character's capsule: 0.3 m radius, 1.8 m tall.
    private const float Radius = 0.3f;
    private const float Half = 0.6f;

    [Fact]
    public void Sweeps_among_the_gathered_proxies_meet_what_the_tree_sweep_meets()
    {
        using var s = House();
        var tree = s.System.Tree;
        var rng = new Random(17);
        var near = new NearbyProxies(_ => true);
        var identity = JQuaternion.Identity;
        var met = 0;
        for (var i = 0; i < 3000; i++)
        {
            var centre = RandomPoint(rng);
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(RandomIn(rng, 1f) with { Y = (float)(rng.NextDouble() - 0.5) * 0.6f });
            var reach = (float)rng.NextDouble() * 1.5f;
            var way = new SweptCapsule(centre, Half, Radius, dir * reach);
            // A move gathers once around where its probes should stay; probes that reach past it gather afresh.
            if (i % 5 == 0) near.Gather(tree, Around(centre, (float)rng.NextDouble() * 2f));
            var found = near.Sweep(tree, centre, Radius, Half, dir, reach, way, out _, out var point, out var normal, out var lambda);
            var expected = tree.SweepCastCapsule(Radius, Half, identity, centre.ToJ(), dir.ToJ(), reach, p => p is not TriangleShape t || !way.Clears(t), null,
                out _, out _, out var treePoint, out var treeNormal, out var treeLambda);
            Assert.True(found == expected, $"case {i} at {centre} along {dir}: found {found}, the tree {expected}");
            if (!found) continue;
            met++;
            Assert.True((lambda, point, normal) == (treeLambda, treePoint, treeNormal),
                $"case {i} at {centre} along {dir}: {lambda} {point} {normal}, the tree {treeLambda} {treePoint} {treeNormal}");
        }
        Assert.InRange(met, 300, 2700);
    }

    [Fact]
    public void Box_probes_among_the_gathered_proxies_see_the_tree_query_in_its_order()
    {
        using var s = House();
        var tree = s.System.Tree;
        var rng = new Random(23);
        var near = new NearbyProxies(_ => true);
        var expected = new List<IDynamicTreeProxy>();
        var seen = 0;
        for (var i = 0; i < 1000; i++)
        {
            var centre = RandomPoint(rng);
            if (i % 4 == 0) near.Gather(tree, Around(centre, (float)rng.NextDouble() * 2f));
            var box = Around(centre, 0f);
            expected.Clear();
            tree.Query(expected, box);
            var got = near.Covering(tree, box).Where(p => !JBoundingBox.Disjoint(p.WorldBoundingBox, box)).ToList();
            Assert.Equal(expected, got);
            seen += got.Count;
        }
        Assert.True(seen > 1000, $"only {seen} proxies seen in all");
    }

    /// <summary>The house of box meshes, with a crate (a box shape) by the stairs and terrain (a proxy that is not swept) under it all.</summary>
    private static PhysicsScene House()
    {
        var s = new PhysicsScene();
        s.House();
        s.Box("Crate", new Vector3(1.5f, 0.6f, -1.5f), new Vector3(1f, 1f, 0.6f));
        s.Terrain(100f, 2f, (_, _) => -0.5f);
        s.Step();
        return s;
    }

    /// <summary>The box of the capsule at <paramref name="centre"/>, widened by <paramref name="margin"/> metres.</summary>
    private static JBoundingBox Around(Vector3 centre, float margin)
    {
        var extent = new JVector(Radius + margin, Half + Radius + margin, Radius + margin);
        return new JBoundingBox(centre.ToJ() - extent, centre.ToJ() + extent);
    }

    private static Vector3 RandomPoint(Random rng) =>
        new((float)rng.NextDouble() * 12f - 6f, (float)rng.NextDouble() * 6f + 0.5f, (float)rng.NextDouble() * 12f - 6f);

    private static Vector3 RandomIn(Random rng, float extent) =>
        new((float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent);
}
