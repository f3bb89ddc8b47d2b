/*
 * Drives the input state of a world through a headless Harness and checks what game code reads
 * back. A test changes the scripted back end (h.Input), calls Step to run frames, then reads
 * World.Input, so a key, mouse or typed-text change shows up in the frame that follows it. Down
 * and up flags last one frame, while held state and the mouse position persist. Virtual buttons
 * wait for the next frame, whereas virtual axes and the cursor settings take effect without one.
 */
using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;

namespace Vorna.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void A_key_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        using var h = new Harness();
        var input = h.World.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Samples after the step, so each tuple holds the flags of the frame just run. The third
        // frame has no new event and therefore shows held alone.
        void Frame()
        {
            h.Step();
            seen.Add((input.GetKeyDown(Key.W), input.GetKey(Key.W), input.GetKeyUp(Key.W)));
        }

        Frame();
        h.Input.Press(Key.W);
        Frame();
        Frame();
        h.Input.Release(Key.W);
        Frame();
        Frame();

        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_component_sees_the_frame_input_in_its_update()
    {
        using var h = new Harness();
        var probe = h.World.CreateEntity("p").AddComponent<JumpProbe>();
        h.Step();
        // Pressed once and kept down for three frames: the down flag counts one jump, the held
        // flag counts three frames. A down flag that outlived its frame would push Jumps above 1.
        h.Input.Press(Key.Space);
        h.Step(3);
        Assert.Equal(1, probe.Jumps);
        Assert.Equal(3, probe.HeldFrames);
    }

    /// <summary>
    /// Reads the input from inside OnUpdate, which shows that the flags are already set when
    /// components update and are not cleared before they run.
    /// </summary>
    private sealed class JumpProbe : Vorna.Engine.Core.Component
    {
        public int Jumps, HeldFrames;
        protected internal override void OnUpdate()
        {
            if (World.Input.GetButtonDown("Jump")) Jumps++;
            if (World.Input.GetButton("Jump")) HeldFrames++;
        }
    }

    [Theory]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    public void Keyboard_axes_are_raw_at_once_and_eased_over_a_third_of_a_second(Key key, string axis, float sign)
    {
        // The eased value moves 3 units per second, so a 0.1 s frame is worth 0.3. After one frame
        // it reads 0.3, after four it would be 1.2 but stops at 1, and one frame after the release
        // it has fallen to 0.7. Changing the frame time changes these numbers.
        using var h = new Harness(frameTime: 0.1f);
        h.Input.Press(key);
        h.Step();
        Assert.Equal(sign, h.World.Input.GetAxisRaw(axis));
        Assert.Equal(0.3f * sign, h.World.Input.GetAxis(axis), 4);
        h.Step(3);
        Assert.Equal(sign, h.World.Input.GetAxis(axis), 4);
        h.Input.Release(key);
        h.Step();
        Assert.Equal(0f, h.World.Input.GetAxisRaw(axis));
        Assert.Equal(0.7f * sign, h.World.Input.GetAxis(axis), 4);
    }

    [Fact]
    public void Reversing_an_axis_snaps_through_zero_and_opposite_keys_cancel()
    {
        using var h = new Harness(frameTime: 0.1f);
        h.Input.Press(Key.D);
        // Five frames of 0.1 s are enough for the eased value to reach its limit of 1 before the
        // reversal.
        h.Step(5);
        h.Input.Release(Key.D);
        // Release and press fall in the same frame. Easing down from 1 would give 0.7; the
        // expected -0.3 shows that the value restarts from 0 and takes one step the other way.
        h.Input.Press(Key.A);
        h.Step();
        Assert.Equal(-0.3f, h.World.Input.GetAxis("Horizontal"), 4);
        // A is still held here, so +1 and -1 add up to a raw value of 0.
        h.Input.Press(Key.D);
        h.Step();
        Assert.Equal(0f, h.World.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Mouse_axes_follow_the_movement_of_the_frame_only()
    {
        using var h = new Harness();
        // Movement is scaled by 0.1 and the vertical axis is flipped: 30 pixels right reads as 3,
        // and -20, which is upwards in window coordinates, reads as +2.
        h.Input.MoveMouse(new Vector2(30, -20));
        h.Step();
        Assert.Equal(3f, h.World.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, h.World.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(30, -20), h.World.Input.MousePosition);
        // With no new movement the axes fall back to 0, but the position is kept.
        h.Step();
        Assert.Equal(0f, h.World.Input.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(30, -20), h.World.Input.MousePosition);
    }

    [Theory]
    [InlineData("Fire1", MouseButton.Left)]
    [InlineData("Fire2", MouseButton.Right)]
    public void Fire_buttons_are_the_mouse_buttons(string button, MouseButton mouse)
    {
        using var h = new Harness();
        h.Input.Press(mouse);
        h.Step();
        Assert.True(h.World.Input.GetButtonDown(button));
        Assert.True(h.World.Input.GetMouseButtonDown(mouse));
        // In the frame of the release the up flag is set and the held flag is already clear.
        h.Input.Release(mouse);
        h.Step();
        Assert.True(h.World.Input.GetButtonUp(button));
        Assert.False(h.World.Input.GetButton(button));
    }

    [Fact]
    public void Virtual_buttons_show_down_and_up_on_the_next_frame_and_virtual_axes_add_in_within_range()
    {
        using var h = new Harness(frameTime: 0.1f);
        var input = h.World.Input;
        // The change is held back until the next frame starts. Otherwise a component that had
        // already updated in this frame would miss the one-frame down flag.
        input.SetVirtualButton("Jump", true);
        Assert.False(input.GetButtonDown("Jump"));
        h.Step();
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        h.Step();
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        input.SetVirtualButton("Jump", false);
        h.Step();
        Assert.True(input.GetButtonUp("Jump"));
        Assert.False(input.GetButton("Jump"));

        // No Step is needed here: the axis getter adds the virtual value at the time of reading.
        input.SetVirtualAxis("Horizontal", 0.5f);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));
        h.Input.Press(Key.D);
        // The eased key contributes 1 and the virtual axis 0.5; the sum of 1.5 is limited to 1.
        h.Step(5);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // The virtual value is limited before it is added: -3 becomes -1, and 1 + -1 gives 0.
        // Limiting just the sum would give 1 - 3 = -2, cut to -1.
        input.SetVirtualAxis("Horizontal", -3f);
        Assert.Equal(0f, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Typed_text_and_cursor_lock_pass_through_the_back_end()
    {
        using var h = new Harness();
        h.Input.Type("玩家1");
        h.Step();
        // Typed characters are Unicode code points, so they are converted one at a time with
        // ConvertFromUtf32 instead of being cast to char.
        Assert.Equal("玩家1", string.Concat(h.World.Input.TypedCharacters.Select(char.ConvertFromUtf32)));
        // The typed text belongs to one frame, so a step without typing leaves it empty.
        h.Step();
        Assert.Empty(h.World.Input.TypedCharacters);
        h.World.Input.CursorLocked = true;
        h.World.Input.CursorVisible = false;
        Assert.True(h.Input.CursorLocked);
        Assert.False(h.Input.CursorVisible);
    }
}
