using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorna.Engine.Physics;

/// <summary>
/// An upright capsule moved along a straight line (or standing still), with a cheap exact proof that it stays
/// clear of a triangle: an axis along which the whole way of the capsule and the triangle lie more than a margin
/// apart. A character's every move tests its capsule against the building triangles around it; most lie beside
/// or below it, and each proved clear here spares the library's iterative test, which would have found no
/// contact either. A triangle not proved clear goes to that test as before.
/// </summary>
internal readonly struct SweptCapsule(Vector3 center, float halfLength, float radius, Vector3 motion)
{
    /// <summary>Gap in metres that proves a triangle out of reach; wider than the library's own tolerance, so it never decides a contact.</summary>
    public const float Margin = 1e-3f;

    /// <summary>The same capsule and motion, started <paramref name="offset"/> metres away.</summary>
    public SweptCapsule Shifted(Vector3 offset) => new(center + offset, halfLength, radius, motion);

    /// <summary>True when no point of the capsule, anywhere on its way, comes within <paramref name="margin"/> of triangle abc.</summary>
    public bool Clears(Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        var ab = b - a;
        var bc = c - b;
        var ca = a - c;
        // The triangle's own plane first (floors under a walker, walls beside it), then the world axes, the
        // edges against the capsule's axis and its motion, and last the level ways from the capsule's axis to
        // the corners (upright edges, such as a building's corner, that the others miss).
        return Separates(Vector3.Cross(ab, bc), a, b, c, margin)
            || Separates(Vector3.UnitY, a, b, c, margin)
            || Separates(Vector3.UnitX, a, b, c, margin)
            || Separates(Vector3.UnitZ, a, b, c, margin)
            || Separates(Vector3.Cross(motion, Vector3.UnitY), a, b, c, margin)
            || Separates(Vector3.Cross(ab, Vector3.UnitY), a, b, c, margin)
            || Separates(Vector3.Cross(bc, Vector3.UnitY), a, b, c, margin)
            || Separates(Vector3.Cross(ca, Vector3.UnitY), a, b, c, margin)
            || Separates(Vector3.Cross(ab, motion), a, b, c, margin)
            || Separates(Vector3.Cross(bc, motion), a, b, c, margin)
            || Separates(Vector3.Cross(ca, motion), a, b, c, margin)
            || Separates(Flat(a - center), a, b, c, margin)
            || Separates(Flat(b - center), a, b, c, margin)
            || Separates(Flat(c - center), a, b, c, margin);
    }

    /// <summary>True when the capsule's way stays clear of a triangle of the tree by more than <see cref="Margin"/>.</summary>
    public bool Clears(TriangleShape triangle)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        return Clears(a.ToV(), b.ToV(), c.ToV(), Margin);
    }

    /// <summary>Whether the projections on <paramref name="axis"/> (any length) of the swept capsule and the triangle leave a gap wider than the margin.</summary>
    private bool Separates(Vector3 axis, Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        var lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-12f) return false;
        var pa = Vector3.Dot(axis, a);
        var pb = Vector3.Dot(axis, b);
        var pc = Vector3.Dot(axis, c);
        var triangleMin = MathF.Min(pa, MathF.Min(pb, pc));
        var triangleMax = MathF.Max(pa, MathF.Max(pb, pc));
        var mid = Vector3.Dot(axis, center);
        var spread = MathF.Abs(axis.Y) * halfLength + (radius + margin) * MathF.Sqrt(lengthSquared);
        var along = Vector3.Dot(axis, motion);
        return mid + spread + MathF.Max(0f, along) < triangleMin || mid - spread + MathF.Min(0f, along) > triangleMax;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
