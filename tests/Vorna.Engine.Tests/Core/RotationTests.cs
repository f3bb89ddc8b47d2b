/*
 * Fixes the engine's rotation convention: angles in degrees, forward +Z, up +Y, right +X, yaw from
 * +Z towards +X, and positive pitch upwards. Most checks turn a unit axis and compare where it
 * lands, or measure the angle between two rotations. Comparing quaternions by their components
 * would be too strict, since q and -q are the same rotation.
 */
using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

public sealed class RotationTests
{
    /// <summary>
    /// Compares by distance and so allows for float rounding; the message gives both vectors, which
    /// a bare True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    private static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    private static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x(float yaw, float x, float y, float z)
    {
        Near(new Vector3(x, y, z), Forward(Rotations.Yaw(yaw)));
        Near(Vector3.UnitY, Up(Rotations.Yaw(yaw)));
    }

    [Fact]
    public void Positive_pitch_looks_up_and_roll_keeps_forward()
    {
        var up = Rotations.Euler(30f, 0f, 0f);
        Assert.True(Forward(up).Y > 0.49f);
        // For 30 degrees this is (0, 0.5, 0.866).
        Near(new Vector3(0, MathF.Sin(30 * MathX.Deg2Rad), MathF.Cos(30 * MathX.Deg2Rad)), Forward(up));
        Near(Vector3.UnitY, Forward(Rotations.Euler(90f, 0f, 0f)));
        Near(Vector3.UnitZ, Forward(Rotations.Euler(0f, 0f, 45f)));
        // Pitch turns about the right axis, so that axis stays where it is.
        Near(Vector3.UnitX, Right(Rotations.Euler(40f, 0f, 0f)));
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // A quaternion product applies its right-hand factor first: roll, then pitch, then yaw.
        // Swapping the factors gives a different rotation.
        var composed = Rotations.Yaw(40f) * Rotations.Euler(20f, 0f, 0f) * Rotations.Euler(0f, 0f, 10f);
        Assert.True(Rotations.Angle(composed, Rotations.Euler(20f, 40f, 10f)) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 300f, -170f)]
    [InlineData(89f, 135f, 0f)]
    [InlineData(-60f, 359f, 90f)]
    [InlineData(30f, 0f, 180f)]
    public void Euler_angles_round_trip_within_their_ranges(float pitch, float yaw, float roll)
    {
        var back = Rotations.ToEuler(Rotations.Euler(pitch, yaw, roll));
        Assert.Equal(pitch, back.X, 2);
        // Yaw comes back from 0 up to but not including 360.
        Assert.Equal(MathX.Repeat(yaw, 360f), back.Y, 2);
        // Roll is compared the short way round, because -170 and 190, or 180 and -180, are the
        // same roll.
        Assert.Equal(0f, MathX.DeltaAngle(roll, back.Z), 2);
        Assert.InRange(back.Y, 0f, 360f - 1e-4f);
    }

    /// <summary>
    /// These angles need not come back as they were. At a pitch of 90 yaw and roll turn about the
    /// same axis, and pitch 120 is also pitch 60 with yaw and roll half a turn on. Hence the
    /// rotations are compared, not the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 200f, 0f)]
    [InlineData(89.8f, 10f, 30f)]
    [InlineData(120f, 10f, 20f)]
    [InlineData(-179f, 45f, 45f)]
    public void Any_rotation_survives_to_euler_and_back(float pitch, float yaw, float roll)
    {
        var q = Rotations.Euler(pitch, yaw, roll);
        Assert.True(Rotations.Angle(q, Rotations.Euler(Rotations.ToEuler(q))) < 0.05f);
    }

    /// <summary>
    /// The directions need not have length 1: (0, 1, 1) gives a pitch of 45. Straight up and down
    /// have no heading, and yaw 0 is expected there.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 1f, 1f, 45f, 0f)]
    [InlineData(0f, 1f, 0f, 90f, 0f)]
    [InlineData(0f, -1f, 0f, -90f, 0f)]
    public void Look_rotation_faces_the_direction_keeps_up_and_matches_the_euler_angles(float x, float y, float z, float pitch, float yaw)
    {
        var dir = new Vector3(x, y, z);
        var q = Rotations.LookRotation(dir);
        Near(Vector3.Normalize(dir), Forward(q));
        Assert.True(Rotations.Angle(q, Rotations.Euler(pitch, yaw, 0f)) < 0.05f, $"{Rotations.ToEuler(q)}");
        // The view must not end upside down. Looking straight up or down, up lies level with Y at
        // 0, hence the small slack.
        Assert.True(Up(q).Y >= -1e-5f);
    }

    [Fact]
    public void Look_rotation_of_nothing_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Angle_axis_from_to_and_rotate_towards_agree_with_the_convention()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(90f, Vector3.UnitY)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromToRotation(Vector3.UnitZ, Vector3.UnitY)));
        // Opposite vectors have a zero cross product and so no single axis; any perpendicular one
        // will do, and the check is on where the vector lands.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotations.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ)));
        var step = Rotations.RotateTowards(Quaternion.Identity, Rotations.Yaw(90f), 30f);
        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, step), 2);
        // With 10 degrees left and 30 allowed, the target itself is returned, so exact equality
        // holds.
        Assert.Equal(Rotations.Yaw(90f), Rotations.RotateTowards(Rotations.Yaw(80f), Rotations.Yaw(90f), 30f));
        // The sign follows the given axis: about +Y, from Z to X is positive, as with yaw, and the
        // way back is negative.
        Assert.Equal(90f, Rotations.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Rotations.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
    }
}
