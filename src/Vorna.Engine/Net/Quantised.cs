using System.Numerics;

namespace Vorna.Engine.Net;

/// <summary>
/// The compact wire forms of poses, each with the largest error it allows: a position in 9 bytes instead
/// of 12, an angle in 2 instead of 4, a rotation in 4 instead of 16. What is read is always finite.
/// </summary>
public static class Quantised
{
    /// <summary>Metres between two positions the wire can tell apart; a coordinate is off by half of it at most.</summary>
    public const float PositionStep = 1f / 256f;

    /// <summary>Largest coordinate, either sign, in metres; one further out is sent as this.</summary>
    public const float PositionRange = (1 << 23) * PositionStep - PositionStep;

    /// <summary>Degrees between two angles the wire can tell apart; an angle is off by half of it at most.</summary>
    public const float AngleStep = 360f / 65536f;

    /// <summary>Largest angle in degrees between a rotation and the one read back.</summary>
    public const float RotationError = 0.25f;

    private const int Fixed24Max = (1 << 23) - 1;
    private const int ComponentMax = (1 << 10) - 1;
    private static readonly float ComponentSpan = MathF.Sqrt(0.5f);

    /// <summary>Each coordinate as a signed 24-bit count of <see cref="PositionStep"/>s, clamped to <see cref="PositionRange"/>.</summary>
    public static void WritePosition(NetWriter writer, Vector3 position)
    {
        WriteFixed24(writer, position.X);
        WriteFixed24(writer, position.Y);
        WriteFixed24(writer, position.Z);
    }

    public static Vector3 ReadPosition(NetReader reader) => new(ReadFixed24(reader), ReadFixed24(reader), ReadFixed24(reader));

    /// <summary>The position a peer reads back when <paramref name="position"/> is written.</summary>
    public static Vector3 Position(Vector3 position) =>
        new(Steps(position.X) * PositionStep, Steps(position.Y) * PositionStep, Steps(position.Z) * PositionStep);

    /// <summary>An angle in degrees as a 16-bit fraction of a turn; read back in [0, 360).</summary>
    public static void WriteAngle(NetWriter writer, float degrees) => writer.WriteUInt16(AngleSteps(degrees));

    public static float ReadAngle(NetReader reader) => reader.ReadUInt16() * AngleStep;

    /// <summary>The angle a peer reads back when <paramref name="degrees"/> is written.</summary>
    public static float Angle(float degrees) => AngleSteps(degrees) * AngleStep;

    private static ushort AngleSteps(float degrees)
    {
        var turns = float.IsFinite(degrees) ? degrees / 360f : 0f;
        turns -= MathF.Floor(turns);
        return (ushort)((int)MathF.Round(turns * 65536f) & 0xFFFF);
    }

    /// <summary>
    /// A rotation as its three smallest components in 10 bits each and the index of the largest in 2 (the
    /// largest is made positive and rebuilt from the others).
    /// </summary>
    public static void WriteRotation(NetWriter writer, Quaternion rotation)
    {
        var q = rotation.LengthSquared() is > 1e-8f and var l && float.IsFinite(l) ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        var sign = c[largest] < 0 ? -1f : 1f;
        var packed = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var unit = Math.Clamp(sign * c[i] / ComponentSpan * 0.5f + 0.5f, 0f, 1f);
            packed |= (uint)MathF.Round(unit * ComponentMax) << shift;
            shift -= 10;
        }
        writer.WriteUInt32(packed);
    }

    public static Quaternion ReadRotation(NetReader reader)
    {
        var packed = reader.ReadUInt32();
        var largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var v = (((packed >> shift) & ComponentMax) / (float)ComponentMax - 0.5f) * 2f * ComponentSpan;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        // Three components a sender never wrote could make more than a unit: the result is still one.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    private static int Steps(float metres) =>
        float.IsFinite(metres) ? (int)Math.Clamp(MathF.Round(metres / PositionStep), -Fixed24Max, Fixed24Max) : 0;

    private static void WriteFixed24(NetWriter writer, float metres)
    {
        var bits = (uint)Steps(metres) & 0xFFFFFF;
        writer.WriteByte((byte)bits);
        writer.WriteByte((byte)(bits >> 8));
        writer.WriteByte((byte)(bits >> 16));
    }

    private static float ReadFixed24(NetReader reader)
    {
        var bits = reader.ReadByte() | (reader.ReadByte() << 8) | (reader.ReadByte() << 16);
        // Sign-extend the 24 bits.
        return ((bits << 8) >> 8) * PositionStep;
    }
}
