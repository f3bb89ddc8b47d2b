/*
 * Checks the orbit and fly cameras, the light glide, the spinning object and the on-screen log
 * view, each alone in a small world. A test builds its entity inside World.Build, keeps the
 * component in a local, feeds it input or calls it directly, and steps frame by frame before
 * comparing numbers. Where speed matters the harness gets a fixed frame time, so the expected
 * values can be worked out by hand.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Characters;

public sealed class CameraTests
{
    /// <summary>
    /// Pushing aim up lowers y: fifty frames of +100 end at the lower limit of -20, and of -100 at
    /// the upper limit of 80. The third row turns sideways only and must leave the pitch at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, -20)]
    [InlineData(0, -100, 80)]
    [InlineData(3, 0, 0)]
    public void Orbit_pitch_stays_within_its_limits_however_far_aim_pushes(float ax, float ay, float expectedY)
    {
        using var h = new Harness();
        OrbitCamera? orbit = null;
        h.World.Build(() =>
        {
            var target = h.World.CreateEntity("Target");
            target.Transform.Position = new Vector3(1, 2, 3);
            orbit = h.World.CreateEntity("Orbit").AddComponent<OrbitCamera>();
            orbit.Target = target;
        });
        h.Step();
        for (var i = 0; i < 50; i++)
        {
            orbit!.Aim(new Vector2(ax, ay));
            h.Step();
        }
        Assert.Equal(expectedY, orbit!.y, 3);
        // The distance is not set in this test, so 5 is the component's default. It must hold at
        // the pitch limits too.
        Assert.Equal(5f, Vector3.Distance(orbit.Transform.Position, new Vector3(1, 2, 3)), 3);
        var toTarget = Vector3.Normalize(new Vector3(1, 2, 3) - orbit.Transform.Position);
        // Both vectors have length 1, so a dot product above 0.999 means the camera looks within
        // about 2.6° of the target.
        Assert.True(Vector3.Dot(toTarget, orbit.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Orbit_looks_down_on_its_target_at_positive_elevation()
    {
        using var h = new Harness();
        OrbitCamera? orbit = null;
        h.World.Build(() =>
        {
            orbit = h.World.CreateEntity("Orbit").AddComponent<OrbitCamera>();
            orbit.Target = h.World.CreateEntity("Target");
        });
        h.Step();
        orbit!.y = 45;
        h.Step();
        // At 45° and the default distance of 5 the height is 5 × sin 45°, about 3.54 above the
        // target at the origin, which leaves some margin over 3.
        Assert.True(orbit.Transform.Position.Y > 3f);
    }

    [Fact]
    public void Fly_camera_doubles_its_speed_from_the_frame_after_shift()
    {
        using var h = new Harness(frameTime: 0.1f);
        FPSFlyCamera? fly = null;
        h.World.Build(() => fly = h.World.CreateEntity("Fly").AddComponent<FPSFlyCamera>());
        h.Input.Press(Key.W);
        // The speed is measured only after twenty frames of holding W, once it is steady: 1 unit
        // in a 0.1 s frame, or 10 a second.
        h.Step(20);
        var before = fly!.Transform.Position.Z;
        h.Step();
        var normal = fly.Transform.Position.Z - before;
        Assert.Equal(1f, normal, 3);

        // The frame in which shift goes down still covers 1 unit, and the next one covers 2.
        // Measuring both pins down the one-frame delay.
        h.Input.Press(Key.LeftShift);
        before = fly.Transform.Position.Z;
        h.Step();
        Assert.Equal(normal, fly.Transform.Position.Z - before, 3);
        before = fly.Transform.Position.Z;
        h.Step();
        Assert.Equal(2 * normal, fly.Transform.Position.Z - before, 3);
    }

    [Fact]
    public void Fly_camera_pitch_is_limited_and_mouse_up_looks_up()
    {
        using var h = new Harness();
        FPSFlyCamera? fly = null;
        h.World.Build(() => fly = h.World.CreateEntity("Fly").AddComponent<FPSFlyCamera>());
        // 100 px at the default sensitivity is a small tilt; 4000 px would be 150°, past the limit.
        h.Input.MoveMouse(new Vector2(0, -100));
        h.Step(2);
        // Upward mouse movement has a negative y in pixels, yet rotationY grows, so the sign is
        // turned round on the way.
        Assert.Equal(100 * PlayerSettings.DefaultDegreesPerPixel, fly!.rotationY, 3);
        h.Input.MoveMouse(new Vector2(0, -4000));
        h.Step(2);
        Assert.Equal(60f, fly.rotationY);
        // With the pitch held at 60° the forward's height is sin 60°, about 0.87. A reversed sign
        // would give a negative value.
        Assert.True(fly.Transform.Forward.Y > 0.8f);
    }

    [Fact]
    public void Light_glides_half_the_gap_a_frame_at_sixty_frames()
    {
        using var h = new Harness(frameTime: 1f / 60f);
        Light? light = null;
        h.World.Build(() =>
        {
            var e = h.World.CreateEntity("Lamp");
            light = e.AddComponent<Light>();
            // Starting at 0 with a target of 1 makes the intensity read as the share of the gap
            // covered: half after one frame, then half of the remaining 0.5, which gives 0.75.
            light.Intensity = 0;
            e.AddComponent<LightFX>().IntensityTarget = 1;
        });
        h.Step();
        Assert.Equal(0.5f, light!.Intensity, 3);
        h.Step();
        Assert.Equal(0.75f, light.Intensity, 3);
    }

    [Fact]
    public void Spin_turns_about_the_objects_own_axis()
    {
        using var h = new Harness(frameTime: 0.1f);
        Entity? e = null;
        h.World.Build(() =>
        {
            e = h.World.CreateEntity("Spinner");
            e.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            e.AddComponent<Rotation>().Axis = new Vector3(0, 0, 90);
        });
        // A quarter turn about the world's z axis would bring the upward forward down to the
        // horizontal, so the check below tells the two axes apart.
        h.Step(10);
        // Rolling about its own forward while it looks straight up leaves the forward pointing up.
        Assert.True(e!.Transform.Forward.Y > 0.999f);
    }

    [Fact]
    public void An_exception_adds_two_entries_the_second_being_the_stack_trace()
    {
        using var h = new Harness();
        DebugRenderer? view = null;
        h.World.Build(() => view = h.World.CreateEntity("Log").AddComponent<DebugRenderer>());
        h.Step();
        // The view has already logged its own start, so the test counts the entries added rather
        // than the total.
        var before = view!.myLogQueue.Count;
        view.HandleLog("boom", "at Somewhere()", LogMessageKind.Exception);
        Assert.Equal(before + 2, view.myLogQueue.Count);
        Assert.EndsWith("\n [Exception] : boom\nat Somewhere()", view.myLog);
    }

    [Fact]
    public void The_log_view_keeps_as_many_lines_as_fit_and_shows_its_own_worlds_lines()
    {
        using var h = new Harness();
        DebugRenderer? view = null;
        h.World.Build(() => view = h.World.CreateEntity("Log").AddComponent<DebugRenderer>());
        h.Step();
        Assert.Contains("[Log] : Debug Renderer enabled.", view!.myLog);
        for (var i = 0; i < 40; i++) view.HandleLog("line " + i, "", LogMessageKind.Warning);
        Assert.Equal(720 / 25, view.myLogQueue.Count);
        Assert.EndsWith("\n [Warning] : line 39", view.myLog);

        using var other = new Harness("other");
        // The error is logged while the second world is entered, so the view in the first world
        // must not pick it up.
        using (other.World.Enter()) Log.Error("Other", "not mine");
        Assert.DoesNotContain("not mine", view.myLog);
    }
}
