/*
 * Checks the lossy encodings in Quantised: nine bytes for a position, two for an angle, four for a
 * rotation. Written encodes a value, asserts its size and returns a reader over the bytes; the
 * tests then bound the error. Positions and angles must also equal what Quantised.Position and
 * Quantised.Angle give locally, so a sender can know exactly what a receiver will see.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class QuantisedTests
{
    private static NetReader Written(Action<NetWriter> write, int expectedBytes)
    {
        var w = new NetWriter();
        write(w);
        Assert.Equal(expectedBytes, w.Length);
        return new NetReader(w.ToArray());
    }

    /// <summary>
    /// Sent and expected are separate because some inputs change: 1e6 is held at the edge of the
    /// range, yet an infinity goes to the origin like NaN.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Positions => new()
    {
        { "origin", Vector3.Zero, Vector3.Zero },
        { "between steps, every sign", new Vector3(123.4567f, -0.0013f, -987.6543f), new Vector3(123.4567f, -0.0013f, -987.6543f) },
        { "a step below the edge of the range", new Vector3(Quantised.PositionRange), new Vector3(Quantised.PositionRange) },
        { "past the range: held at its edge", new Vector3(1e6f, -1e6f, 40_000f), new Vector3(Quantised.PositionRange, -Quantised.PositionRange, Quantised.PositionRange) },
        { "not a number: the origin", new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_position_goes_in_nine_bytes_within_half_a_step_and_reads_back_as_the_snapped_value(string kind, Vector3 sent, Vector3 expected)
    {
        var read = Quantised.ReadPosition(Written(w => Quantised.WritePosition(w, sent), 9));
        var error = Vector3.Abs(read - expected);
        // Taking the largest axis error holds each axis to half a step on its own.
        Assert.True(MathF.Max(error.X, MathF.Max(error.Y, error.Z)) <= Quantised.PositionStep / 2f, $"{kind}: {read}");
        Assert.Equal(Quantised.Position(sent), read);
        // What is read goes over the wire unchanged: a driver standing at its snapped place is seen exactly there.
        Assert.Equal(read, Quantised.ReadPosition(Written(w => Quantised.WritePosition(w, read), 9)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90.001f, 90.001f)]
    [InlineData(-30f, 330f)]
    [InlineData(719.9999f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void An_angle_goes_in_two_bytes_within_half_a_step_as_a_turn_from_zero_to_360(float sent, float expected)
    {
        var read = Quantised.ReadAngle(Written(w => Quantised.WriteAngle(w, sent), 2));
        // 360 itself is never read, as it is the same turn as 0; the highest value is one step
        // below.
        Assert.InRange(read, 0f, 360f - Quantised.AngleStep);
        var error = MathF.Abs(read - expected);
        // Measures the short way round the circle: a read of 359 against an expected 0 is off by 1
        // degree, not 359.
        Assert.True(MathF.Min(error, 360f - error) <= Quantised.AngleStep / 2f, $"{sent} read as {read}");
        Assert.Equal(Quantised.Angle(sent), read);
    }

    [Fact]
    public void A_rotation_goes_in_four_bytes_within_its_stated_angle()
    {
        // A fixed seed gives the same rotations on each run, so a failure can be repeated.
        var rng = new Random(5);
        var worst = 0f;
        // The added cases are ones random draws would hardly hit: identity under both signs, a
        // half turn, and four equal components, where none is the largest.
        var rotations = Enumerable.Range(0, 2000)
            .Select(_ => Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1)))
            .Concat([Quaternion.Identity, new Quaternion(0, 0, 0, -1), Rotations.Euler(0, 180, 0), Rotations.Euler(0, 45, 0), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)]);
        foreach (var q in rotations)
        {
            var read = Quantised.ReadRotation(Written(w => Quantised.WriteRotation(w, q), 4));
            Assert.Equal(1f, read.Length(), 4);
            // The angle between two rotations is twice the arc cosine of their dot product. Abs
            // treats q and -q as equal, and Min keeps rounding just above 1 from making Acos
            // return NaN.
            var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, read)))) * 180f / MathF.PI;
            worst = MathF.Max(worst, angle);
        }
        Assert.True(worst <= Quantised.RotationError, $"worst {worst} degrees");
    }

    [Fact]
    public void Rotation_bits_no_sender_would_write_and_rotations_of_no_length_still_read_as_unit_rotations()
    {
        // Any four bytes may arrive, so even a pattern the writer does not produce must decode to
        // a usable rotation.
        var junk = Quantised.ReadRotation(new NetReader(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }));
        Assert.Equal(1f, junk.Length(), 4);
        Assert.True(float.IsFinite(junk.X + junk.Y + junk.Z + junk.W));
        // The default quaternion is all zeros and cannot be normalised; it must read as identity,
        // here with positive W, since the dot product is taken without Abs.
        var nothing = Quantised.ReadRotation(Written(w => Quantised.WriteRotation(w, default), 4));
        Assert.True(Quaternion.Dot(nothing, Quaternion.Identity) > 0.9999f);
    }
}
