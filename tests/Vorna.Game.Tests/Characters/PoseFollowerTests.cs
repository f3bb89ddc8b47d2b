/*
 * Checks how a remote character's shown pose trails the poses received for it. Notice records a
 * new pose with its arrival time, and Follow is then called per frame to give the position and
 * rotation to show; times are passed in, so no clock or world is needed.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class PoseFollowerTests
{
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(2, 0, 0);

    private static PoseFollower AfterTwoUpdates()
    {
        var f = new PoseFollower();
        f.Reset(A);
        // A first pose that differs from A is needed, because an unchanged pose is not noticed. A
        // then counts as new at 1.0 and B at 1.2, which makes the interval 0.2 s.
        f.Notice(A + Vector3.UnitY, 0, 0.8f, A, Quaternion.Identity);
        f.Notice(A, 0, 1.0f, A, Quaternion.Identity);
        f.Notice(B, 0, 1.2f, A, Quaternion.Identity);
        return f;
    }

    [Fact]
    public void A_follower_shows_A_when_B_arrives_and_reaches_B_one_interval_later()
    {
        var f = AfterTwoUpdates();
        Assert.Equal(0.2f, f.latencyTime, 4);

        f.Follow(B, 0, 1.2f, A, Quaternion.Identity, seated: false);
        Assert.Equal(A, f.positionInterpolate);

        // Half of the 0.2 s interval has passed since B arrived, so the target is half-way from 0
        // to 2.
        f.Follow(B, 0, 1.3f, A, Quaternion.Identity, seated: false);
        Assert.Equal(1f, f.positionInterpolate.X, 3);

        f.Follow(B, 0, 1.4f, A, Quaternion.Identity, seated: false);
        Assert.Equal(2f, f.positionInterpolate.X, 3);
    }

    [Fact]
    public void Each_frame_covers_six_tenths_of_the_gap_to_the_target()
    {
        var f = AfterTwoUpdates();
        // At 1.5 the interval is over and the target is B itself. From A that gives 0.6 × 2 = 1.2.
        var (pos, _) = f.Follow(B, 0, 1.5f, A, Quaternion.Identity, seated: false);
        Assert.Equal(1.2f, pos.X, 4);
    }

    [Fact]
    public void An_unchanged_pose_is_not_noticed_again()
    {
        var f = AfterTwoUpdates();
        // A refused pose must leave the arrival time at 1.2, or the next interval would come out
        // wrong. A change of yaw alone is enough to count as new.
        Assert.False(f.Notice(B, 0, 5f, A, Quaternion.Identity));
        Assert.Equal(1.2f, f.timeLastTrip, 4);
        Assert.True(f.Notice(B, 90, 5f, A, Quaternion.Identity));
    }

    [Fact]
    public void A_seated_character_keeps_its_position_but_turns_to_the_yaw()
    {
        var f = AfterTwoUpdates();
        f.Notice(B, 90, 2f, A, Quaternion.Identity);
        // The position passed in comes back untouched. Only yaw is replaced by 90°, while the 10°
        // pitch of the current rotation remains.
        var (pos, rot) = f.Follow(B, 90, 3f, A, Rotations.Euler(10, 0, 0), seated: true);
        Assert.Equal(A, pos);
        var euler = Rotations.ToEuler(rot);
        Assert.Equal(90f, euler.Y, 2);
        Assert.Equal(10f, euler.X, 2);
    }
}
