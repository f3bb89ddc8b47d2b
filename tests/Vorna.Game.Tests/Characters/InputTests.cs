/*
 * Feeds scripted keys, mouse and touch values into a host and checks what they do to HUD panels,
 * the camera view and the character. Desk builds the usual setup, a match rig with a HUD and a
 * PlayerInputController, and the touch test builds its own. Input is set first and takes effect
 * when the rig steps, so each check follows at least one step. A pressed key stays down until it
 * is released.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Characters;

public sealed class InputTests
{
    /// <summary>
    /// These become the page entities' names, and the tests use the same strings to ask whether a
    /// panel is open.
    /// </summary>
    private static readonly string[] PanelNames = ["InGameMenu", "Scoreboard", "Inventory", "Craft", "Map"];

    /// <summary>
    /// Owns the rig and disposes it, so a test needs a single using for the whole setup.
    /// </summary>
    private sealed class Desk : IDisposable
    {
        public readonly MatchRig Rig = new();
        public readonly PlayerHUDCanvas Hud;

        public Desk()
        {
            var w = Rig.Host.World;
            PlayerHUDCanvas? hud = null;
            Rig.Host.Run(() => w.Build(() =>
            {
                var canvas = w.CreateEntity("HUD");
                hud = canvas.AddComponent<PlayerHUDCanvas>();
                hud.Pages = PanelNames.Select(n =>
                {
                    var page = w.CreateEntity(n, canvas.Transform);
                    // Pages start closed, so the first tap of a key opens its panel.
                    page.SetActive(false);
                    return page.AddComponent<PanelInstance>();
                }).ToArray();
                w.CreateEntity("Input").AddComponent<PlayerInputController>();
            }));
            // C# does not let a readonly field be assigned inside a lambda, so the HUD is carried
            // out in a local. This relies on Run having finished its work before it returns.
            Hud = hud!;
            Rig.Step(2);
        }

        public ScriptedInput Keys => Rig.Host.Harness.Input;

        /// <summary>Presses a key for one frame.</summary>
        public void Tap(Key key)
        {
            Keys.Press(key);
            Rig.Step();
            Keys.Release(key);
            // The step after the release lets the key be seen as up; without it a second tap would
            // look like one long press.
            Rig.Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(Key.Escape, "InGameMenu")]
    [InlineData(Key.N, "Scoreboard")]
    public void Match_panels_toggle_even_without_a_character(Key key, string panel)
    {
        using var desk = new Desk();
        desk.Tap(key);
        Assert.True(desk.Hud.IsPanelOpened(panel));
        desk.Tap(key);
        Assert.False(desk.Hud.IsPanelOpened(panel));
    }

    [Theory]
    [InlineData(Key.Tab, "Inventory")]
    [InlineData(Key.E, "Craft")]
    [InlineData(Key.M, "Map")]
    public void Character_panels_toggle_only_with_a_playing_character(Key key, string panel)
    {
        using var desk = new Desk();
        // The same key is tried before and after the spawn, so the character is the one thing that
        // differs.
        desk.Tap(key);
        Assert.False(desk.Hud.IsPanelOpened(panel));
        desk.Rig.SpawnCharacter(desk.Rig.Host, Vector3.Zero);
        desk.Rig.Step(3);
        desk.Tap(key);
        Assert.True(desk.Hud.IsPanelOpened(panel));
    }

    [Fact]
    public void The_key_table_drives_the_controller()
    {
        using var desk = new Desk();
        var c = desk.Rig.SpawnCharacter(desk.Rig.Host, Vector3.Zero);
        var view = c.GetComponent<PlayerView>()!;
        desk.Rig.Step(10);

        // The taps build on each other: the inverted side is read from the camera after V has
        // switched to third person.
        desk.Tap(Key.V);
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        desk.Tap(Key.B);
        Assert.Equal(-1, view.FPSCamera!.ThirdViewInvert);
        desk.Tap(Key.C);
        Assert.Equal(1, c.MovementIndex);

        desk.Keys.Press(Key.LeftShift);
        desk.Rig.Step();
        // Sprint follows the held key and does not toggle, so it must drop once the key is
        // released.
        Assert.True(c.Sprint);
        desk.Keys.Release(Key.LeftShift);
        desk.Rig.Step();
        Assert.False(c.Sprint);

        desk.Keys.Press(Key.W);
        desk.Rig.Step(30);
        // C left the character in movement state 1, so this also shows that it still walks in that
        // state.
        Assert.True(c.Transform.Position.Z > 0.2f);
    }

    [Fact]
    public void Looking_needs_the_pointer_locked_but_walking_does_not()
    {
        using var desk = new Desk();
        var c = desk.Rig.SpawnCharacter(desk.Rig.Host, Vector3.Zero);
        var fps = c.GetComponent<FPSController>()!;
        desk.Rig.Step(5);
        // An open inventory needs the pointer, so the HUD frees it.
        desk.Tap(Key.Tab);
        Assert.False(desk.Rig.Host.World.Input.CursorLocked);
        // This travel must be thrown away while the pointer is free, not saved up for later.
        desk.Keys.MoveMouse(new Vector2(50, 0));
        desk.Keys.Press(Key.D);
        desk.Rig.Step(20);
        Assert.Equal(0f, fps.rotationXtemp);
        Assert.True(c.Transform.Position.X > 0.1f);

        // Closing the inventory locks the pointer again, so the next travel counts.
        desk.Tap(Key.Tab);
        desk.Keys.MoveMouse(new Vector2(10, 0));
        desk.Rig.Step(2);
        // Ten pixels of mouse travel at the default sensitivity.
        Assert.Equal(10 * PlayerSettings.DefaultDegreesPerPixel, fps.rotationXtemp, 3);
    }

    [Fact]
    public void Fire2_held_gives_one_press_then_releases()
    {
        using var desk = new Desk();
        var c = desk.Rig.SpawnCharacter(desk.Rig.Host, Vector3.Zero);
        // The log sits on the camera's entity, where it receives the trigger calls.
        var item = c.GetComponent<PlayerView>()!.FPSCamera!.Entity.AddComponent<TriggerLog>();
        desk.Rig.Host.Run(() => MouseLock.MouseLocked = true);
        desk.Rig.Step(3);
        // Drops calls from the frames before the press, so the list starts with the press itself.
        item.Calls.Clear();
        desk.Keys.Press(MouseButton.Right);
        desk.Rig.Step(3);
        // Three frames with the button held give one press and then a release in each of the next
        // two. The filter on '2' leaves out calls for the other trigger.
        Assert.Equal(["Trigger2", "OnTrigger2Release", "OnTrigger2Release"], item.Calls.Where(x => x.Contains('2')));
    }

    [Fact]
    public void Touch_controls_show_with_a_character_walk_it_and_refuse_the_pointer_lock()
    {
        using var rig = new MatchRig();
        var w = rig.Host.World;
        MobileController? touch = null;
        Entity? stick = null;
        rig.Host.Run(() =>
        {
            Vorna.IsMobile = true;
            w.Build(() =>
            {
                var root = w.CreateEntity("TouchControls");
                touch = root.AddComponent<MobileController>();
                stick = w.CreateEntity("Stick", root.Transform);
            });
        });
        rig.Step(2);
        // The stick is hidden while its parent stays active, so the controller can go on looking
        // for a character.
        Assert.False(stick!.ActiveSelf);

        var c = rig.SpawnCharacter(rig.Host, Vector3.Zero);
        rig.Step(3);
        Assert.True(stick.ActiveSelf);
        // A virtual axis keeps its value until set again, so the character walks for all 40 steps.
        w.Input.SetVirtualAxis("Vertical", 1);
        rig.Step(40);
        Assert.True(c.Transform.Position.Z > 0.5f);
        rig.Host.Run(() =>
        {
            MouseLock.MouseLocked = true;
            // Setting the lock is silently refused: no exception, and it reads back false.
            Assert.False(MouseLock.MouseLocked);
        });

        // A drag turns at the touch look's own rate, whatever the mouse sensitivity says.
        rig.Host.Run(() => PlayerSettings.Of(w.Prefs).MouseDegreesPerPixel = 0.5f);
        var fps = c.GetComponent<FPSController>()!;
        var before = fps.rotationXtemp;
        w.Input.SetVirtualDelta("Touch X", 10);
        rig.Step();
        // Set back to zero so that the drag of 10 counts for one frame and the turn can be worked
        // out exactly.
        w.Input.SetVirtualDelta("Touch X", 0);
        rig.Step();
        Assert.Equal(10 * touch!.AimSensitivity * FPSController.TouchDegreesPerUnit, fps.rotationXtemp - before, 3);
    }
}
