using System.Numerics;

namespace Vorna.Engine.Core;

/// <summary>
/// Rotations in the world convention: X right, Y up, Z forward; yaw 0 faces +Z and yaw 90 faces +X;
/// positive pitch looks up; Euler angles apply roll, then pitch, then yaw. Vectors of Euler angles are
/// (pitch, yaw, roll) in degrees.
/// </summary>
public static class Rotations
{
    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathX.Deg2Rad, -pitch * MathX.Deg2Rad, roll * MathX.Deg2Rad);

    public static Quaternion Euler(Vector3 pitchYawRoll) => Euler(pitchYawRoll.X, pitchYawRoll.Y, pitchYawRoll.Z);

    public static Quaternion Yaw(float degrees) => Euler(0f, degrees, 0f);

    /// <summary>(pitch, yaw, roll) in degrees, yaw in [0, 360), pitch and roll in (-180, 180].</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // The inverse of CreateFromYawPitchRoll: forward gives yaw and pitch, the rolled right gives roll.
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * MathX.Rad2Deg;
        float yaw;
        float roll;
        if (MathF.Abs(fwd.Y) < 0.9999f)
        {
            yaw = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
            var unrolled = Quaternion.Inverse(Euler(pitch, yaw, 0f));
            var localUp = Vector3.Transform(up, unrolled);
            roll = MathF.Atan2(-localUp.X, localUp.Y) * MathX.Rad2Deg;
        }
        else
        {
            // Looking straight up or down: fold roll into yaw.
            var right = Vector3.Transform(Vector3.UnitX, q);
            yaw = MathF.Atan2(-right.Z, right.X) * MathX.Rad2Deg;
            roll = 0f;
        }
        return new Vector3(pitch, MathX.Repeat(yaw, 360f) % 360f, roll);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up lies towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up (straight up or down): keep world +X as right, which is what
            // pitching a yaw-0 view by ±90 gives; fall back to +Z when forward lies along X.
            r = Vector3.UnitX - f * f.X;
            if (r.LengthSquared() < 1e-6f) r = Vector3.UnitZ - f * f.Z;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, MathX.Clamp01(t)));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle <= maxDegrees || angle == 0f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>, positive turning +Z towards +X about +Y.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = VectorAngle(from, to);
        var sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static float VectorAngle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * MathX.Rad2Deg;
    }
}
