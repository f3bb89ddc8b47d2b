using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Sine and cosine from a fixed polynomial: the runtime's versions may round differently on other
/// machines, and level geometry must match bit for bit on every peer.
/// </summary>
public static class DetMath
{
    public const float Pi = 3.14159265f;
    public const float Tau = 6.28318531f;
    public const float Deg2Rad = Pi / 180f;

    public static float Sin(float radians)
    {
        // Reduce to [-pi, pi], then fold into [-pi/2, pi/2] where the series converges fast.
        var x = radians - Tau * MathF.Floor((radians + Pi) / Tau);
        if (x > Pi * 0.5f) x = Pi - x;
        else if (x < -Pi * 0.5f) x = -Pi - x;
        var x2 = x * x;
        return x * (1f - x2 / 6f * (1f - x2 / 20f * (1f - x2 / 42f * (1f - x2 / 72f * (1f - x2 / 110f)))));
    }

    public static float Cos(float radians) => Sin(radians + Pi * 0.5f);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Turn about +Y by <paramref name="degrees"/>: yaw 0 faces +Z, yaw 90 faces +X.</summary>
    public static Quaternion Yaw(float degrees) => AxisAngle(Vector3.UnitY, degrees);

    /// <summary>Turn about a unit axis, built without the runtime's trigonometry.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float degrees)
    {
        var half = degrees * Deg2Rad * 0.5f;
        var s = Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, Cos(half));
    }

    /// <summary>Unit vector on the ground plane for a heading in degrees.</summary>
    public static Vector2 Heading(float degrees) => new(Sin(degrees * Deg2Rad), Cos(degrees * Deg2Rad));

    /// <summary>Heading in degrees [0, 360) of a ground-plane direction (x, z): +Z is 0, +X is 90.</summary>
    public static float HeadingOf(Vector2 direction)
    {
        var angle = Atan2(direction.X, direction.Y) / Deg2Rad;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>atan2(y, x) in radians from a fixed polynomial (error below 1e-5).</summary>
    public static float Atan2(float y, float x)
    {
        if (x == 0f && y == 0f) return 0f;
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        var swap = ay > ax;
        var t = swap ? ax / ay : ay / ax;
        var t2 = t * t;
        // Minimax fit of atan on [0, 1].
        var r = t * (0.99997726f + t2 * (-0.33262347f + t2 * (0.19354346f + t2 * (-0.11643287f + t2 * (0.05265332f + t2 * -0.01172120f)))));
        if (swap) r = Pi * 0.5f - r;
        if (x < 0f) r = Pi - r;
        return y < 0f ? -r : r;
    }
}
