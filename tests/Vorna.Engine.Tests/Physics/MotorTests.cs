/*
 * Drives a CharacterMotor through small scenes and checks where it ends up, how fast it moves and
 * whether it counts as grounded. Most tests take a scene and a motor from Walker, add obstacles,
 * set the input fields, step the scene and then read the motor and its transform. Input stays in
 * force until a test changes it, so one long step covers a whole walk. Distances follow from speed
 * times frames divided by 60, with slack for starting up and settling. The transform's position is
 * at the character's feet, so its Y can be compared directly with the height of the ground.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class MotorTests
{
    /// <summary>
    /// Hands the scene to the caller, who must dispose it; the tests do so by binding it to a using
    /// variable.
    /// </summary>
    private static (PhysicsScene Scene, CharacterMotor Motor) Walker(Vector3 start)
    {
        var s = new PhysicsScene(frameTime: 1f / 60f);
        // Centred at -0.5 and 1 m thick, so its top is y = 0. It reaches 100 m from the origin
        // each way, which leaves room for the long walks.
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var e = s.World.CreateEntity("Walker");
        e.Transform.Position = start;
        e.AddComponent<CharacterController>();
        var motor = e.AddComponent<CharacterMotor>();
        return (s, motor);
    }

    /// <summary>A ramp rising along +X from x = 0 at <paramref name="degrees"/>.</summary>
    private static void Ramp(PhysicsScene s, float degrees, float length = 20f)
    {
        var c = s.Box("Ramp", Vector3.Zero, new Vector3(length, 0.5f, 10));
        var rad = degrees * MathX.Deg2Rad;
        c.Transform.Rotation = Rotations.AngleAxis(degrees, Vector3.UnitZ);
        // Put the ramp's top surface through the origin at its lower end.
        var up = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        var along = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        // The centre lies half a length up the slope, then half the thickness (0.25) down from the
        // surface. For 20 degrees and 20 m, along is (0.94, 0.34) and up is (-0.34, 0.94), so the
        // centre is about (9.48, 3.19).
        c.Transform.Position = along * (length / 2f) - up * 0.25f;
    }

    [Fact]
    public void Settles_on_the_floor_grounded_and_walks_at_the_input_speed()
    {
        var (s, m) = Walker(new Vector3(0, 0.5f, 0));
        using var scene = s;
        s.Step(60);
        Assert.True(m.grounded);
        // Compared exactly, so a flat floor must give a normal with no rounding error.
        Assert.Equal(Vector3.UnitY, m.GroundNormal);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.05f);
        m.inputMoveDirection = new Vector3(0, 0, 4);
        s.Step(60);
        Assert.Equal(4f, m.Velocity.Z, 1);
        // One second at 4 m/s would cover 4 m; the lower bound allows for getting up to speed.
        Assert.InRange(m.Transform.Position.Z, 3.5f, 4.1f);
        Assert.True(m.grounded);
        s.Step(600);                                            // long after: the capsule is where the character is
        var at = m.Transform.Position;
        // The ray starts 5 m to the side, 1 m above the feet, and runs back towards the character.
        // If the collider had lagged behind the transform during the ten seconds of walking, it
        // would miss.
        Assert.True(s.System.Raycast(at + new Vector3(-5, 1, 0), Vector3.UnitX, out var seen, 10f));
        Assert.Same(m.Controller, seen.Collider);
    }

    [Fact]
    public void Walks_up_a_gentle_slope()
    {
        var (s, m) = Walker(new Vector3(-2, 0.05f, 0));
        using var scene = s;
        // The ramp's foot is at x = 0, so the walker first crosses 2 m of floor and must pass from
        // flat to slope without stopping.
        Ramp(s, 20f);
        m.inputMoveDirection = new Vector3(4, 0, 0);
        s.Step(180);
        var x = m.Transform.Position.X;
        Assert.True(x > 6f, $"reached x = {x}");
        // On the ramp the height is x times tan 20, about 2.9 m at x = 8. Precision 0 compares
        // after rounding to whole metres, which leaves room for the way the capsule rests on a
        // slope.
        Assert.Equal(x * MathF.Tan(20f * MathX.Deg2Rad), m.Transform.Position.Y, 0);
        Assert.True(m.grounded);
        // The ramp's normal is (-sin 20, cos 20), about (-0.34, 0.94). Y below 0.96 and negative X
        // tell it from the floor's (0, 1, 0).
        Assert.True(m.GroundNormal.Y < 0.96f && m.GroundNormal.X < 0f, $"ground normal {m.GroundNormal}");
    }

    [Theory]
    [InlineData(60f)]   // a slope above the 45° limit
    [InlineData(90f)]   // a wall
    public void Stops_at_a_steep_slope_or_a_wall(float degrees)
    {
        var (s, m) = Walker(new Vector3(-3, 0.05f, 0));
        using var scene = s;
        // The wall's near face is at x = 0.5 - 0.5 = 0, the same place as the ramp's foot, so both
        // cases can share one range for the stopping point.
        if (degrees >= 90f) s.Box("Wall", new Vector3(0.5f, 2, 0), new Vector3(1, 4, 10));
        else Ramp(s, degrees);
        m.inputMoveDirection = new Vector3(4, 0, 0);
        // Unhindered, three seconds at 4 m/s would carry the walker from x = -3 to about 9.
        s.Step(180);
        var p = m.Transform.Position;
        Assert.InRange(p.X, -0.6f, 0.1f);
        Assert.True(p.Y < 0.45f, $"climbed to {p.Y}");
        // Velocity has to show the blocked movement and not the requested 4 m/s.
        Assert.True(m.Velocity.X < 0.5f, $"still pushing at {m.Velocity}");
        Assert.True(m.grounded);
    }

    /// <summary>
    /// The two heights lie on either side of the controller's default step offset, so changing that
    /// default can break this test.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_up_to_the_step_offset(float height, bool climbs)
    {
        var (s, m) = Walker(new Vector3(-2, 0.05f, 0));
        using var scene = s;
        // The step begins at x = 0 and its top is at the given height. Being past x = 1 therefore
        // means the walker is on it, while a blocked one stays at negative x with its feet on the
        // floor.
        s.Box("Step", new Vector3(5, height / 2f, 0), new Vector3(10, height, 10));
        m.inputMoveDirection = new Vector3(3, 0, 0);
        s.Step(120);
        Assert.Equal(climbs, m.Transform.Position.X > 1f);
        Assert.Equal(climbs ? height : 0f, m.Transform.Position.Y, 1);
    }

    [Fact]
    public void Falls_off_a_ledge_and_lands_grounded()
    {
        var (s, m) = Walker(new Vector3(0, 3.1f, 0));
        using var scene = s;
        // The top is at y = 3, just under the start height of 3.1, and the edge is at x = 2.
        s.Box("Ledge", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        s.Step(30);
        Assert.True(m.grounded);
        m.inputMoveDirection = new Vector3(3, 0, 0);
        // Walking 2 m at 3 m/s takes about 40 frames, so the limit of 120 only matters when the
        // motor never leaves the ground.
        var fell = s.Harness.StepUntil(() => !m.grounded, 120);
        Assert.True(fell);
        Assert.True(m.Transform.Position.X > 1.9f);
        // Losing the ground and gaining speed are separate; a few more frames let gravity build up
        // a clear downward velocity.
        s.Step(5);
        Assert.True(m.Velocity.Y < -0.5f);
        Assert.True(s.Harness.StepUntil(() => m.grounded, 120));
        Assert.InRange(m.Transform.Position.Y, 0f, 0.05f);
        // No tolerance here: landing must clear the vertical speed completely, or the remains of
        // the fall would carry over.
        Assert.Equal(0f, m.Velocity.Y);
    }

    [Fact]
    public void Jumps_only_from_the_ground()
    {
        var (s, m) = Walker(new Vector3(0, 0.05f, 0));
        using var scene = s;
        // A jump needs ground contact, so the walker first drops its last 5 cm and settles.
        s.Step(10);
        m.inputJump = true;
        s.Step();
        Assert.False(m.grounded);
        Assert.True(m.Jumping);
        // Released in the air, because a jump still held at touchdown starts another one, as the
        // end of this test shows.
        m.inputJump = false;
        var top = 0f;
        for (var i = 0; i < 60 && !m.grounded; i++) { s.Step(); top = MathF.Max(top, m.Transform.Position.Y); }
        // The peak is sampled once per frame and can fall between two samples, hence a tolerance
        // around JumpHeight.
        Assert.InRange(top, m.JumpHeight - 0.05f, m.JumpHeight + 0.08f);
        Assert.True(m.grounded);

        // Falling from a height with jump held: no mid-air jump until it lands.
        m.Transform.Position = new Vector3(0, 5, 0);
        m.Controller!.ResetState();
        // The motor still counts as grounded from the landing above. That has to be cleared after
        // the move to y = 5, or the held jump could start from the old contact.
        m.grounded = false;
        m.inputJump = true;
        s.Step(5);
        Assert.True(m.Velocity.Y < 0f, "no jump in the air");
        Assert.True(s.Harness.StepUntil(() => m.Velocity.Y > 0f, 120), "jumps again once landed");
    }

    /// <summary>
    /// These strings select the branch in the test below. "platform disabled" is handled by the
    /// default branch, so a new entry without its own case would silently disable the platform too.
    /// </summary>
    public static TheoryData<string> ChangesUnderAStandingCharacter => new() { "platform lowered", "platform removed", "character lifted", "platform disabled" };

    [Theory]
    [MemberData(nameof(ChangesUnderAStandingCharacter))]
    public void A_character_standing_still_notices_any_change_of_its_ground_or_its_place(string change)
    {
        // Standing still skips the ground probe while nothing has moved; each of these must end that.
        var (s, m) = Walker(new Vector3(0, 3.05f, 0));
        using var scene = s;
        var platform = s.Box("Platform", new Vector3(0, 2.5f, 0), new Vector3(2, 1, 2));
        // A full second of rest brings the character into the state where the ground probe is
        // skipped; with fewer frames the change might be noticed merely because it had not
        // settled.
        s.Step(60);
        Assert.True(m.grounded);
        Assert.InRange(m.Transform.Position.Y, 3f, 3.05f);
        switch (change)
        {
            case "platform lowered": platform.Transform.Position = new Vector3(0, 1.5f, 0); break;
            case "platform removed": s.World.Destroy(platform.Entity); break;
            // The platform covers x from -1 to 1, so x = 5 is past its edge and the character must
            // drop 1 m to the floor.
            case "character lifted": m.Transform.Position = new Vector3(5, 1f, 0); break;
            default: platform.Enabled = false; break;
        }
        s.Step(90);
        Assert.True(m.grounded);
        // The lowered platform's top is 1.5 + 0.5 = 2. In the other cases nothing is left
        // underneath but the floor at 0.
        var expected = change == "platform lowered" ? 2f : 0f;
        Assert.InRange(m.Transform.Position.Y, expected, expected + 0.05f);
    }

    [Fact]
    public void Presets_reshape_the_capsule_and_a_disabled_motor_holds_still()
    {
        var (s, m) = Walker(new Vector3(0, 0.05f, 0));
        using var scene = s;
        m.MotorPreset = [new MotorPreset(), new MotorPreset { Center = new Vector3(0, 0.5f, 0), Height = 1f, Redius = 0.35f }];
        s.Step();
        m.MovementIndex = 1;
        s.Step();
        var c = m.Controller!;
        Assert.Equal(1f, c.Height);
        Assert.Equal(0.35f, c.Radius);
        // With its centre at 0.5 and a height of 1, the capsule spans y from 0 to 1. A ray at 1.3
        // passes over it and one at 0.8 meets it, which proves that the physics shape changed and
        // not just the properties.
        Assert.False(s.System.Raycast(new Vector3(0, 1.3f, -3), Vector3.UnitZ, out _, 10f), "the crouched capsule is lower");
        Assert.True(s.System.Raycast(new Vector3(0, 0.8f, -3), Vector3.UnitZ, out var body, 10f));
        Assert.Same(c, body.Collider);
        m.MovementIndex = 7;                                  // no such preset: shape kept
        s.Step();
        Assert.Equal(1f, c.Height);

        m.isEnabled = false;
        m.inputMoveDirection = new Vector3(5, 0, 0);
        s.Step(30);
        // Half a second at 5 m/s would have moved it about 2.5 m, so the input really is ignored
        // while isEnabled is false.
        Assert.Equal(0f, m.Transform.Position.X, 3);
        m.Reset();
        Assert.Equal(Vector3.Zero, m.inputMoveDirection);
        Assert.False(m.grounded);
    }

    [Fact]
    public void Walks_over_terrain_following_the_ground()
    {
        using var s = new PhysicsScene(frameTime: 1f / 60f);
        // The steepest gradient is about 0.28 (0.15 along X and 0.8 * 0.3 = 0.24 along Z), roughly
        // 16 degrees and well below the slope limit.
        var terrain = s.Terrain(100f, 4f, (x, z) => 0.15f * x + 0.8f * MathF.Sin(z * 0.3f));
        var e = s.World.CreateEntity("Walker");
        e.Transform.Position = new Vector3(-20, 5, 0);
        e.AddComponent<CharacterController>();
        var m = e.AddComponent<CharacterMotor>();
        s.Step(60);
        Assert.True(m.grounded);
        m.inputMoveDirection = new Vector3(3, 0, 1);
        for (var i = 0; i < 300; i++)
        {
            s.Step();
            var p = m.Transform.Position;
            // Checked after each frame, so a short hop off a crest or a dip into the ground fails
            // even if the walk ends well.
            Assert.InRange(p.Y - terrain.SampleHeight(p), -0.05f, 0.3f);
        }
        // Five seconds at 3 m/s from x = -20 would reach about -5; the bound leaves 3 m for
        // slowing down on the climb.
        Assert.True(m.Transform.Position.X > -8f);
        Assert.True(m.grounded);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void Touching_the_terrain_it_walks_off_in_every_direction_and_lifts_off(float slope)
    {
        using var s = new PhysicsScene(frameTime: 1f / 60f);
        var terrain = s.Terrain(100f, 5f, (x, z) => slope * x + 0.4f * slope * z);
        for (var a = 0; a < 360; a += 45)
        {
            var e = s.World.CreateEntity("Walker " + a);
            // Integer division gives walkers 0 to 7, placed 8 m apart from x = -30 to 26, so they
            // stay on the terrain and out of each other's way.
            var start = new Vector3(a / 45 * 8f - 30f, 0, 10f);
            // Feet exactly on the ground: the capsule touches the surface, closer than any skin.
            start.Y = terrain.SampleHeight(start);
            e.Transform.Position = start;
            var controller = e.AddComponent<CharacterController>();
            var heading = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0f, MathF.Cos(a * MathF.PI / 180f));
            // Calls the controller directly, without a motor or a scene step, so the result
            // depends on this one move. At least half of the 0.1 m must be covered in each
            // heading, uphill as well as downhill.
            controller.Move(heading * 0.1f, 0.5f);
            Assert.True(Flat(e.Transform.Position - start).Length() > 0.05f, $"heading {a} on slope {slope}: moved {e.Transform.Position - start}");
            // Put back into exact contact, so that the lift is also tested from a touching start.
            e.Transform.Position = start;
            controller.Move(Vector3.UnitY * 0.3f);
            Assert.True(e.Transform.Position.Y - start.Y > 0.2f, $"heading {a} on slope {slope}: rose {e.Transform.Position.Y - start.Y}");
        }
    }

    [Fact]
    public void A_motor_without_a_controller_does_nothing()
    {
        using var s = new PhysicsScene();
        var m = s.World.CreateEntity("Lonely").AddComponent<CharacterMotor>();
        m.inputMoveDirection = Vector3.One;
        s.Step(5);
        Assert.Equal(Vector3.Zero, m.Transform.Position);
        // The position would also stay at zero if the motor threw on each step; the harness's
        // error list must be empty to rule that out.
        Assert.Empty(s.Harness.Errors);
    }

    [Fact]
    public void Ignores_colliders_of_its_own_character()
    {
        var (s, m) = Walker(new Vector3(0, 0.05f, 0));
        using var scene = s;
        // A child box at chest height overlaps the walker's own capsule. If the motor took it for
        // an obstacle, the character would be stuck on itself.
        var hitBox = s.World.CreateEntity("Chest", m.Transform);
        hitBox.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        hitBox.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        m.inputMoveDirection = new Vector3(0, 0, 3);
        s.Step(60);
        Assert.True(m.Transform.Position.Z > 2.5f);
    }

    /// <summary>
    /// Drops the vertical part, so height gained on a slope does not count as distance walked.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
