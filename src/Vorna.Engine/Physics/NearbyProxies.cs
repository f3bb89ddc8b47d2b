using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>
/// The tree proxies a character's capsule may meet in one move, gathered by a single box query: the move's
/// depenetration and its several sweeps (slide, step, ground probe, snap) test these instead of walking the
/// tree of the level's hundred thousand triangles again each, which was a third of a move's cost. A probe
/// that reaches outside the gathered box gathers afresh, so what a probe sees never depends on the guess.
/// The list keeps the tree's own order (a box query visits leaves in one fixed order), so a probe that
/// keeps the proxies overlapping its own box sees what its own query would have found, in the same order.
/// </summary>
internal sealed class NearbyProxies(Func<IDynamicTreeProxy, bool> accepts)
{
    // How far past a probe's own box a fresh gathering reaches, so that the next probes of the move fit in it.
    private const float Slack = 0.25f;

    private readonly List<IDynamicTreeProxy> _found = new();
    private readonly List<IDynamicTreeProxy> _kept = new();
    private JBoundingBox _box;
    private bool _held;

    /// <summary>Drops what was gathered: the tree changes between moves.</summary>
    public void Forget()
    {
        _held = false;
        _kept.Clear();
    }

    /// <summary>Gathers the accepted proxies whose boxes overlap <paramref name="box"/>.</summary>
    public void Gather(DynamicTree tree, in JBoundingBox box)
    {
        _box = box;
        _held = true;
        _found.Clear();
        _kept.Clear();
        tree.Query(_found, box);
        foreach (var p in _found)
            if (accepts(p)) _kept.Add(p);
        _found.Clear();
    }

    /// <summary>
    /// The accepted proxies held, among them every one whose box overlaps <paramref name="need"/> (others may be
    /// there too: callers test each proxy's box against their own).
    /// </summary>
    public List<IDynamicTreeProxy> Covering(DynamicTree tree, in JBoundingBox need)
    {
        if (!_held || !JBoundingBox.Contains(_box, need))
        {
            var slack = new JVector(Slack);
            Gather(tree, new JBoundingBox(need.Min - slack, need.Max + slack));
        }
        return _kept;
    }

    /// <summary>
    /// The nearest hit within <paramref name="reach"/> of an upright capsule (at <paramref name="center"/>) swept along unit
    /// <paramref name="dir"/>, among the gathered proxies, by the exact test the tree's own capsule sweep makes of each
    /// proxy: one whose box the sweep cannot reach, or a triangle its <paramref name="way"/> clears, is skipped unseen, as
    /// there. The same hit as the tree's sweep with that filter, up to which of two equally near proxies is named.
    /// </summary>
    public bool Sweep(DynamicTree tree, Vector3 center, float radius, float half, Vector3 dir, float reach, in SweptCapsule way,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        var o = center.ToJ();
        var d = dir.ToJ();
        // The capsule's box a little wider than its shape, so that a touch within the exact test's tolerance is kept.
        var extent = new JVector(radius + BoxTolerance, half + radius + BoxTolerance, radius + BoxTolerance);
        var end = o + d * reach;
        var need = new JBoundingBox(JVector.Min(o, end) - extent, JVector.Max(o, end) + extent);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        var identity = JQuaternion.Identity;
        var best = reach;
        proxy = null;
        pointB = normal = JVector.Zero;
        foreach (var p in Covering(tree, need))
        {
            if (p is not ISweepTestable target) continue;
            var box = p.WorldBoundingBox;
            if (!new JBoundingBox(box.Min - extent, box.Max + extent).RayIntersect(o, d, out var enter) || enter > best) continue;
            if (p is TriangleShape triangle && way.Clears(triangle)) continue;
            if (!target.Sweep(support, identity, o, d, out _, out var b, out var n, out var l) || l > best) continue;
            best = l;
            proxy = p;
            pointB = b;
            normal = n;
        }
        lambda = best;
        return proxy is not null;
    }

    private const float BoxTolerance = 0.01f;
}
