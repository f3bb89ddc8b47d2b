/*
 * Drives one character's view and checks what its look input, zoom, kick, view switches and
 * crouching do to the camera. Apart from the ClampAngle cases, a test builds an Own, which starts
 * a host-only match, stores the mouse sensitivity, spawns the host's character at the origin and
 * steps five frames. Input enters through Look or by setting controller fields inside Host.Run;
 * the frames stepped afterwards carry it to the transforms. Results are read from the controller's
 * fields, where names ending in temp hold the target, and from the camera and body that follow
 * them.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Characters;

public sealed class LookTests
{
    private sealed class Own : IDisposable
    {
        public readonly MatchRig Rig = new();
        public readonly HumanCharacter Character;
        public readonly FPSController Fps;

        /// <summary>
        /// Sensitivity is stored before the character is spawned, and the pointer state is set
        /// before the five settling frames. Passing locked as false leaves the pointer free for the
        /// whole test unless the test changes it.
        /// </summary>
        public Own(bool locked = true, float degreesPerPixel = 1.5f)
        {
            // The cases below count in whole look units: 1.5° a pixel makes one unit 15°.
            PlayerSettings.Of(Rig.Host.World.Prefs).MouseDegreesPerPixel = degreesPerPixel;
            Character = Rig.SpawnCharacter(Rig.Host, Vector3.Zero);
            Fps = Character.GetComponent<FPSController>()!;
            Rig.Host.Run(() => MouseLock.MouseLocked = locked);
            Rig.Step(5);
        }

        public Camera Camera => Character.GetComponent<PlayerView>()!.FPSCamera!.MainCamera!;

        /// <summary>One frame with this look input.</summary>
        public void Look(float x, float y)
        {
            // The input is set before the step and zeroed after it, so it counts for a single
            // frame and later steps in a test add no further turn.
            Rig.Host.Run(() => Fps.Aim(new Vector2(x, y)));
            Rig.Step();
            Rig.Host.Run(() => Fps.Aim(Vector2.Zero));
        }

        public float Yaw => Character.Transform.EulerAngles.Y;
        /// <summary>
        /// Yaw is read from the character's body and pitch from the local rotation of the camera
        /// rig beneath it, because looking sideways turns the whole body while looking up or down
        /// tilts only the view.
        /// </summary>
        public float Pitch => Rotations.ToEuler(Character.GetComponent<PlayerView>()!.FPSCamera!.Transform.LocalRotation).X;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void One_unit_of_look_input_turns_fifteen_degrees_within_the_frame()
    {
        using var own = new Own();
        own.Look(1, 0);
        Assert.Equal(15f, own.Fps.rotationXtemp, 3);
        Assert.Equal(15f, own.Yaw, 2);
        own.Look(0, 2);
        Assert.Equal(30f, own.Pitch, 2);
    }

    [Fact]
    public void The_stored_sensitivity_and_invert_turn_the_view_and_a_change_applies_on_the_next_frame()
    {
        using var own = new Own(degreesPerPixel: PlayerSettings.DefaultDegreesPerPixel);
        var settings = PlayerSettings.Of(own.Rig.Host.World.Prefs);
        // This is 9450 / 36 = 262.5 pixels expressed as look input. The expected turn is 10°, so
        // the default must be near 360 / 9450 = 0.038° a pixel; yaw is compared after rounding to
        // whole degrees.
        const float Pixels = 9450f * InputState.MouseAxisPerPixel / 36f;
        own.Look(Pixels, 0);
        Assert.Equal(360f / 36f, own.Yaw, 0);
        own.Look(0, Pixels);
        Assert.InRange(own.Pitch, 9f, 11f);

        own.Rig.Host.Run(() => settings.InvertY = true);
        // Pitch stands at about +10° from the look before, so two inverted looks are needed to
        // show the sign: 10 - 10 - 10 = -10.
        own.Look(0, Pixels);
        own.Look(0, Pixels);
        Assert.InRange(own.Pitch, -11f, -9f);

        own.Rig.Host.Run(() => settings.MouseDegreesPerPixel = 0.1f);
        var before = own.Yaw;
        // Ten pixels at 0.1° each make 1°. The difference is taken because yaw still holds the
        // earlier turn.
        own.Look(10 * InputState.MouseAxisPerPixel, 0);
        Assert.Equal(1f, own.Yaw - before, 2);
    }

    [Fact]
    public void The_stored_field_of_view_is_the_view_at_rest_and_a_change_applies_without_a_restart()
    {
        using var own = new Own();
        own.Rig.Host.Run(() => PlayerSettings.Of(own.Rig.Host.World.Prefs).FieldOfView = 90);
        // The field of view eases towards its setting instead of jumping, so it gets twenty frames
        // to arrive.
        own.Rig.Step(20);
        Assert.Equal(90f, own.Camera.FieldOfView, 1);
    }

    [Fact]
    public void Damping_follows_the_target_gradually_at_high_frame_rates()
    {
        using var own = new Own();
        // Look is called directly, with no step, so only its own 1/600 s counts: half the gap of
        // 10 closes, giving 5. At the rig's usual 1/60 s the whole gap closes within one frame,
        // which is what the fifteen-degree test relies on.
        own.Rig.Host.Run(() =>
        {
            own.Fps.rotationXtemp = 10;
            own.Fps.Look(1f / 600f);
        });
        Assert.Equal(5f, own.Fps.rotationX, 3);
    }

    [Fact]
    public void With_the_pointer_free_the_view_does_not_move()
    {
        using var own = new Own(locked: false);
        own.Look(1, 1);
        own.Rig.Step(3);
        Assert.Equal(0f, own.Fps.rotationX);
        Assert.Equal(0f, own.Yaw, 3);
    }

    [Fact]
    public void A_kick_tilts_the_view_at_once_and_decays_by_a_twentieth_a_frame()
    {
        using var own = new Own();
        own.Rig.Host.Run(() => own.Fps.Kick(new Vector2(0, 2)));
        // The view shows the kick after that frame's decay: 2 × 0.95 = 1.9, then 1.9 × 0.95 =
        // 1.805.
        own.Rig.Step();
        Assert.Equal(1.9f, own.Fps.kickPower.Y, 4);
        Assert.Equal(1.9f, own.Pitch, 2);
        own.Rig.Step();
        Assert.Equal(1.805f, own.Fps.kickPower.Y, 4);
    }

    [Fact]
    public void The_body_states_pitch_limits_hold_and_a_wider_state_frees_them()
    {
        using var own = new Own();
        own.Character.MovementPreset[1].FPSCameraMinY = -30;
        own.Rig.Host.Run(() => own.Character.MovementIndex = 1);
        // Five units ask for -75°, and state 1 stops them at -30°. The target is limited as well
        // as the shown pitch, so the excess is not kept for later.
        own.Look(0, -5);
        Assert.Equal(-30f, own.Pitch, 2);
        Assert.Equal(-30f, own.Fps.rotationYtemp, 2);

        own.Rig.Host.Run(() => own.Character.MovementIndex = 0);
        // Two units add -30° to the held -30° and give -60°. Had the target stayed at -75°, the
        // view would have gone further once the limit widened.
        own.Look(0, -2);
        Assert.Equal(-60f, own.Pitch, 2);
    }

    [Fact]
    public void Zoom_halves_the_look_speed_and_a_second_zoom_restores_the_view_and_clears_the_offset()
    {
        using var own = new Own();
        Assert.Equal(60f, own.Fps.fovTemp);
        // Zooming from 60° to 30° scales the sensitivity by 30 / 60 = 0.5, so one unit turns 7.5°
        // instead of 15°. The scale already applies in the first frame, when the field of view is
        // only half-way there, at 45°.
        own.Rig.Host.Run(() => own.Fps.Zoom(30, new Vector3(0, -0.1f, 0.2f)));
        own.Look(1, 0);
        Assert.Equal(0.5f, own.Fps.sensitivityXMult, 4);
        Assert.Equal(7.5f, own.Fps.rotationXtemp, 3);
        Assert.Equal(45f, own.Camera.FieldOfView, 3);
        own.Rig.Step(20);
        Assert.Equal(30f, own.Camera.FieldOfView, 2);
        Assert.True(own.Character.GetComponent<PlayerView>()!.FPSCamera!.zooming);

        // The same call made while zoomed acts as the way out, so the target and offset passed
        // here are not applied.
        own.Rig.Host.Run(() => own.Fps.Zoom(30, new Vector3(0, -0.1f, 0.2f)));
        own.Rig.Step(20);
        Assert.False(own.Fps.zooming);
        Assert.Equal(Vector3.Zero, own.Fps.aimPosition);
        Assert.Equal(60f, own.Camera.FieldOfView, 2);
        Assert.Equal(1f, own.Fps.sensitivityXMult);
    }

    [Fact]
    public void Yaw_reaching_a_full_turn_wraps_to_zero_with_its_target()
    {
        using var own = new Own();
        own.Rig.Host.Run(() => own.Fps.rotationXtemp = 345);
        // The step without input lets the shown yaw catch up with 345°, so the next 15° brings
        // both to exactly 360°. They have to wrap together, or damping would swing the view back
        // through a whole turn.
        own.Rig.Step();
        own.Look(1, 0);
        Assert.Equal(0f, own.Fps.rotationX);
        Assert.Equal(0f, own.Fps.rotationXtemp);
    }

    /// <summary>
    /// 400 loses one turn and becomes 40, and -400 gains one and becomes -40. -70 is within a turn,
    /// so it is not folded and is only clamped to -60.
    /// </summary>
    [Theory]
    [InlineData(400, -360, 360, 40)]
    [InlineData(-400, -360, 360, -40)]
    [InlineData(-70, -60, 60, -60)]
    [InlineData(30, -60, 60, 30)]
    public void ClampAngle_folds_one_turn_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max), 3);
    }

    [Fact]
    public void View_switches_toggle_first_and_third_person_and_the_shoulder()
    {
        using var own = new Own();
        var view = own.Character.GetComponent<PlayerView>()!;
        own.Rig.Host.Run(() => own.Fps.SwithView());
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        own.Rig.Host.Run(() => own.Fps.SwithSideView());
        // The shoulder switch needs a frame before the camera's local position shows it; a
        // negative X puts the camera on the other side.
        own.Rig.Step();
        Assert.Equal(-1, view.FPSCamera!.ThirdViewInvert);
        Assert.True(own.Camera.Transform.LocalPosition.X < -0.3f);

        // The free view is not part of the first/third toggle, so the switch must leave it as it
        // is.
        view.View = PlayerViewType.FreeView;
        own.Rig.Host.Run(() => own.Fps.SwithView());
        Assert.Equal(PlayerViewType.FreeView, view.View);
    }

    [Fact]
    public void Boost_eases_back_to_one_and_fixed_rotation_clears_the_look()
    {
        using var own = new Own();
        own.Rig.Host.Run(() =>
        {
            own.Fps.Boost(2);
            own.Fps.rotationX = own.Fps.rotationXtemp = 40;
        });
        // The excess over 1 starts at 1 and must be down to between 0.3 and 0.45 after a second,
        // so the boost fades gradually instead of ending at once.
        own.Rig.StepSeconds(1f);
        Assert.InRange(own.Character.Motor!.boostMults, 1.3f, 1.45f);
        own.Rig.Host.Run(() => own.Fps.FixedRotation());
        Assert.Equal((0f, 0f, 0f, 0f), (own.Fps.rotationX, own.Fps.rotationY, own.Fps.rotationXtemp, own.Fps.rotationYtemp));
    }

    [Fact]
    public void HideGun_keeps_the_view_camera_off_until_it_is_shown_again()
    {
        using var own = new Own();
        Assert.True(own.Camera.Enabled);
        own.Rig.Host.Run(() => own.Fps.HideGun(false));
        // The argument means shown, so false hides. Several frames pass to prove that the
        // per-frame view update does not switch the camera on again.
        own.Rig.Step(5);
        Assert.False(own.Camera.Enabled);
        own.Rig.Host.Run(() => own.Fps.HideGun(true));
        own.Rig.Step();
        Assert.True(own.Camera.Enabled);
    }

    [Fact]
    public void Crouching_lowers_the_eyes_to_the_crouch_shape_and_standing_raises_them()
    {
        using var own = new Own();
        var rig = own.Character.GetComponent<PlayerView>()!.FPSCamera!.Transform;
        Assert.Equal(CharacterTemplates.EyeHeight, rig.LocalPosition.Y, 2);
        // Sitting is ignored in the air, so the character must have landed before the first call.
        Assert.True(own.Rig.StepUntil(() => own.Character.Motor!.grounded));
        own.Rig.Host.Run(() => own.Character.Sit());
        own.Rig.StepSeconds(0.6f);
        Assert.Equal(1, own.Character.MovementIndex);
        Assert.Equal(own.Character.Motor!.MotorPreset[1].FPSCamOffset.Y, rig.LocalPosition.Y, 2);
        own.Rig.Host.Run(() => own.Character.Sit());
        own.Rig.StepSeconds(0.6f);
        Assert.Equal(CharacterTemplates.EyeHeight, rig.LocalPosition.Y, 2);
    }
}
