using System.Numerics;

namespace Vorna.Engine.Physics;

/// <summary>
/// A sphere moving straight down, met by a triangle: when it first touches the triangle's face, one of its edges
/// or one of its corners, each solved in closed form. Times are metres of fall from the start, negative when the
/// sphere would have to rise to touch it (it is in or under the triangle already).
/// </summary>
internal static class FallingSphere
{
    /// <summary>
    /// The first touch of the sphere (<paramref name="center"/>, <paramref name="radius"/>) falling onto triangle abc
    /// with upward unit normal <paramref name="normal"/>: the fall <paramref name="time"/> and the touched point
    /// <paramref name="point"/> of the triangle. False when the sphere passes beside it.
    /// </summary>
    public static bool Meets(Vector3 center, float radius, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, out float time, out Vector3 point)
    {
        // The face, when the sphere's lowest point towards it lands inside it: nothing of the triangle is met sooner.
        time = (Vector3.Dot(normal, center - a) - radius) / normal.Y;
        point = center - new Vector3(0f, time, 0f) - normal * radius;
        if (InsideFromAbove(point, a, b, c)) return true;

        time = float.MaxValue;
        point = default;
        Edge(center, radius, a, b, ref time, ref point);
        Edge(center, radius, b, c, ref time, ref point);
        Edge(center, radius, c, a, ref time, ref point);
        Corner(center, radius, a, ref time, ref point);
        Corner(center, radius, b, ref time, ref point);
        Corner(center, radius, c, ref time, ref point);
        return time < float.MaxValue;
    }

    /// <summary>When the falling centre first comes within the radius of segment pq, if it does there.</summary>
    private static void Edge(Vector3 center, float radius, Vector3 p, Vector3 q, ref float time, ref Vector3 point)
    {
        var e = q - p;
        var ee = Vector3.Dot(e, e);
        if (ee < 1e-12f) return;
        // Squared distance from the centre, fallen t, to the edge's line: a t² + b t + c, against the radius squared.
        var w = center - p;
        var we = Vector3.Dot(w, e);
        var a = 1f - e.Y * e.Y / ee;
        if (a < 1e-9f) return;
        var b = -2f * w.Y + 2f * we * e.Y / ee;
        var c = Vector3.Dot(w, w) - we * we / ee - radius * radius;
        var disc = b * b - 4f * a * c;
        if (disc < 0f) return;
        var t = (-b - MathF.Sqrt(disc)) / (2f * a);
        var u = (we - t * e.Y) / ee;
        if (u < 0f || u > 1f || t >= time) return;
        time = t;
        point = p + e * u;
    }

    /// <summary>When the falling sphere's surface first reaches corner <paramref name="v"/>, if it lies under the sphere.</summary>
    private static void Corner(Vector3 center, float radius, Vector3 v, ref float time, ref Vector3 point)
    {
        var dx = center.X - v.X;
        var dz = center.Z - v.Z;
        var rest = radius * radius - dx * dx - dz * dz;
        if (rest < 0f) return;
        var t = center.Y - v.Y - MathF.Sqrt(rest);
        if (t >= time) return;
        time = t;
        point = v;
    }

    /// <summary>Whether <paramref name="p"/>, on the plane of abc, lies within the triangle seen from above.</summary>
    private static bool InsideFromAbove(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        return (d1 >= 0f && d2 >= 0f && d3 >= 0f) || (d1 <= 0f && d2 <= 0f && d3 <= 0f);
    }

    private static float Cross(Vector3 from, Vector3 to, Vector3 p) => (to.X - from.X) * (p.Z - from.Z) - (to.Z - from.Z) * (p.X - from.X);
}
