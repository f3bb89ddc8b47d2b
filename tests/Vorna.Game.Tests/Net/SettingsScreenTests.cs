/*
 * Drives the settings screen as a player would, by clicking its controls and tapping scripted
 * keys, and checks that each change reaches the stored preferences and the running game. The
 * constructor builds a HUD, the screen and a character in one host world, and each test opens a
 * section, acts and lets the rig step. Controls are found by entity names under the card, so the
 * names in the built screen are part of what is tested. Whether the screen is open matters
 * throughout: while it waits for a key it takes the key itself, and the game's reaction is tested
 * after closing it.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Net;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Net;

/// <summary>The settings screen built as the menus build it, over a HUD with the key table's panels and a playing character.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The HUD is asked for a panel by the name of its action, so these have to match the names in
    /// PlayerKeys.
    /// </summary>
    private static readonly string[] PanelNames = ["InGameMenu", "Scoreboard", "Inventory", "Craft", "Map"];
    private readonly MatchRig _rig = new();
    private readonly PlayerHUDCanvas _hud;
    private readonly Entity _screen;
    private readonly HumanCharacter _character;

    public SettingsScreenTests()
    {
        var w = _rig.Host.World;
        // Locals carry the results out, because a lambda may not assign readonly fields, even in a
        // constructor.
        PlayerHUDCanvas? hud = null;
        Entity? screen = null;
        _rig.Host.Run(() => w.Build(() =>
        {
            var canvas = w.CreateEntity("HUD").AddComponent<Canvas>();
            hud = canvas.Entity.AddComponent<PlayerHUDCanvas>();
            hud.Pages = PanelNames.Select(n =>
            {
                var page = w.CreateEntity(n, canvas.Transform);
                // Pages start closed, so an open one later can only be the work of a key.
                page.SetActive(false);
                return page.AddComponent<PanelInstance>();
            }).ToArray();
            canvas.Entity.AddComponent<PlayerInputController>();
            var menu = w.CreateEntity("Menu").AddComponent<Canvas>();
            screen = SettingsPanel.Build(menu.Rect.Transform, static () => { }).Entity;
        }));
        _hud = hud!;
        _screen = screen!;
        _character = _rig.SpawnCharacter(_rig.Host, Vector3.Zero);
        // A few steps let the HUD, the screen and the new character start before a test touches
        // them.
        _rig.Step(5);
    }

    public void Dispose() => _rig.Dispose();

    private ScriptedInput Keys => _rig.Host.Harness.Input;

    private T Part<T>(params string[] path) where T : Component
    {
        // Goes down one child name at a time and throws with the name that is missing, which tells
        // a renamed control from a wrong value. A control that is there but lacks the component
        // gives null.
        var t = _screen.Transform;
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the settings screen");
        return t.Entity.GetComponent<T>()!;
    }

    private Button KeyButton(string action) => Part<Button>("Card", "Section4", action);

    private string KeyText(string action) => Part<Text>("Card", "Section4", action, "Label").Value;

    private string ConflictText(string action) => Part<Text>("Card", "Section4", action + "Conflict").Value;

    /// <summary>
    /// The screen is made active first and then told its section; the step lets it lay out and fill
    /// its values before a test reads them.
    /// </summary>
    private void Open(int section)
    {
        _rig.Host.Run(() => _screen.SetActive(true));
        _rig.Host.Run(() => _screen.GetComponent<SettingsMenu>()!.ShowSection(section));
        _rig.Step();
    }

    /// <summary>
    /// Press and release each get a step of their own: with both in one step the game might never
    /// see the key down.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.Press(key);
        _rig.Step();
        Keys.Release(key);
        _rig.Step();
    }

    /// <summary>Whether the action's effect shows: the third-person view, or its panel open.</summary>
    private bool Happened(string action) => action == PlayerKeys.SwitchView
        ? _character.GetComponent<PlayerView>()!.View == PlayerViewType.ThirdView
        : _hud.IsPanelOpened(action);

    /// <summary>
    /// The first case shows in the camera view and the other two in a panel, so both kinds of
    /// action are covered.
    /// </summary>
    [Theory]
    [InlineData(PlayerKeys.SwitchView, Key.V, Key.G)]
    [InlineData(PlayerKeys.Inventory, Key.Tab, Key.I)]
    [InlineData(PlayerKeys.InGameMenu, Key.Escape, Key.P)]
    public void A_key_rebound_on_the_screen_drives_its_action_and_the_old_key_no_longer_does(string action, Key old, Key rebound)
    {
        Open(4);
        // The click only arms the row. Its text changes to the waiting label, and the next key
        // pressed becomes the binding.
        _rig.Host.Run(() => KeyButton(action).Click());
        _rig.Step();
        Assert.Equal(KeyBindingList.Waiting, KeyText(action));

        // The key pressed to bind goes to the screen, not to the game.
        Tap(rebound);
        Assert.False(Happened(action));
        Assert.Equal(KeyNames.Label(rebound), KeyText(action));
        // Stored under the action's name as the key's enum name, not as the label shown to the
        // player.
        Assert.Equal(rebound.ToString(), _rig.Host.World.Prefs.GetString(PlayerKeys.KeyPrefix + action));
        // Closed before the keys are tried, so that they go to the game.
        _rig.Host.Run(() => _screen.SetActive(false));

        // The old key goes first. Tapped after the new one, it could not be told from a key that
        // does nothing, as the effect would show already.
        Tap(old);
        Assert.False(Happened(action));
        Tap(rebound);
        Assert.True(Happened(action));
    }

    [Fact]
    public void Two_actions_on_one_key_are_shown_as_a_conflict_until_reset()
    {
        Open(4);
        _rig.Host.Run(() => KeyButton(PlayerKeys.Reload).Click());
        _rig.Step();
        // V belongs to switching the view by default, so reloading now shares it. The binding is
        // still accepted, and each of the two rows names the other.
        Tap(Key.V);
        Assert.Equal("冲突：切换视角", ConflictText(PlayerKeys.Reload));
        Assert.Equal("冲突：换弹", ConflictText(PlayerKeys.SwitchView));
        Assert.Equal(KeyBindingList.ConflictHint, Part<Text>("Card", "Section4", "KeyStatus").Value);
        // A row with no part in the conflict stays empty.
        Assert.Equal("", ConflictText(PlayerKeys.Map));

        // Clicking a waiting key again cancels: the next key binds nothing.
        _rig.Host.Run(() => KeyButton(PlayerKeys.Map).Click());
        _rig.Host.Run(() => KeyButton(PlayerKeys.Map).Click());
        Tap(Key.J);
        // Map keeps its default M although J was tapped after the cancel.
        Assert.Equal("M", KeyText(PlayerKeys.Map));

        // Resetting gives reload its R back, which ends the conflict and returns the status line
        // to its usual hint.
        _rig.Host.Run(() => Part<Button>("Card", "Section4", "ResetKeys").Click());
        Assert.Equal(("R", ""), (KeyText(PlayerKeys.Reload), ConflictText(PlayerKeys.Reload)));
        Assert.Equal(KeyBindingList.Hint, Part<Text>("Card", "Section4", "KeyStatus").Value);
    }

    [Fact]
    public void A_control_moved_on_the_screen_is_stored_and_used_at_once_and_reopening_shows_the_stored_values()
    {
        Open(1);
        // Setting the slider's value is all it takes: there is no button to apply it.
        _rig.Host.Run(() => Part<Slider>("Card", "Section1", "FieldOfView").Value = 90);
        _rig.Host.Run(() => MouseLock.MouseLocked = true);
        _rig.Step(2);
        var settings = PlayerSettings.Of(_rig.Host.World.Prefs);
        Assert.Equal(90f, settings.FieldOfView);
        Assert.Equal("90", _rig.Host.World.Prefs.GetString(PlayerSettings.FieldOfViewKey));
        // The playing character's camera has to take up the new value too, within the two steps
        // above.
        Assert.Equal(90f, _character.GetComponent<FPSController>()!.fovTarget);

        _rig.Host.Run(() => _screen.SetActive(false));
        // Changed behind the closed screen, so the controls can show these values only by reading
        // them again on opening. 0.25 is shown as "25%".
        settings.MusicVolume = 0.25f;
        settings.Shadows = ShadowQuality.Low;
        Open(2);
        Assert.Equal((0.25f, "25%"), (Part<Slider>("Card", "Section2", "MusicVolume").Value, Part<Text>("Card", "Section2", "MusicVolumeValue").Value));
        Open(3);
        // Low is the second choice of the list, index 1.
        Assert.Equal(1, Part<Dropdown>("Card", "Section3", "ShadowQuality").Value);
        // Opening section 3 has to hide the section shown earlier.
        Assert.Equal((true, false), (Part<Rect>("Card", "Section3").Entity.ActiveSelf, Part<Rect>("Card", "Section1").Entity.ActiveSelf));
    }
}
