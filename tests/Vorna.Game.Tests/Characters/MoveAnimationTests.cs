/*
 * Checks the arithmetic that turns movement into animation speeds, calling MoveAnimation directly
 * without a world or a rig.
 */
using System.Numerics;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class MoveAnimationTests
{
    /// <summary>
    /// Forward speed is multiplied by itself only above 1: 5 gives 25, while 0.5 stays 0.5 instead
    /// of 0.25. Backward and sideways speeds count once.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 25)]
    [InlineData(0, -5, -5)]
    [InlineData(5, 0, 5)]
    [InlineData(0, 0.5f, 0.5f)]
    [InlineData(0, 0, 0)]
    public void Magnitude_weights_forward_speed_by_itself(float side, float forward, float expected)
    {
        Assert.Equal(expected, MoveAnimation.Magnitude(new Vector3(side, 0, forward), Vector3.UnitZ), 4);
    }

    [Fact]
    public void A_settled_estimate_of_a_steady_sideways_walk_gives_side_speed_five()
    {
        const float dt = 1f / 60f;
        var velocity = Vector3.Zero;
        var side = 0f;
        var step = new Vector3(5, 0, 0) * dt;
        // Both values are smoothed from their previous result, so two seconds of equal steps are
        // run to let them settle.
        for (var i = 0; i < 120; i++)
        {
            velocity = MoveAnimation.Estimate(velocity, step, dt);
            side = MoveAnimation.Side(side, velocity, Vector3.UnitX, dt);
        }
        Assert.Equal(5f, velocity.X, 3);
        Assert.Equal(5f, side, 2);
        Assert.Equal(5f, MoveAnimation.Magnitude(velocity, Vector3.UnitZ), 3);
    }
}
