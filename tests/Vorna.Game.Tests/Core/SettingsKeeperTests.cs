/*
 * Tests that SettingsKeeper carries the player's settings to the display, renderer, frame rate and
 * mixer. Both tests store settings, build the keeper and step a frame, then change a setting and
 * step again. Between those steps they also alter the display or mixer directly, to prove that the
 * keeper reacts to changed settings and does not push all values each frame.
 */
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class SettingsKeeperTests
{
    [Fact]
    public void Stored_picture_settings_take_effect_on_the_first_frame_and_a_change_on_the_next_without_undoing_a_hand_resized_window()
    {
        using var h = new Harness();
        var w = h.World;
        var backend = new NullRenderBackend();
        var render = w.AddSystem(new RenderSystem(backend));
        var display = new NullDisplay();
        w.Application.Display = display;
        // The rows are written as text before the keeper is built, so the first frame has to parse
        // them: "3" must arrive as High shadows and "0" as VSync off.
        foreach (var (key, value) in new[]
                 {
                     (PlayerSettings.ResolutionKey, "1600x900"), (PlayerSettings.FullscreenKey, "1"), (PlayerSettings.VSyncKey, "0"),
                     (PlayerSettings.ShadowQualityKey, "3"), (PlayerSettings.AntiAliasingKey, "0"), (PlayerSettings.FrameRateCapKey, "144"),
                     (PlayerSettings.DrawDistanceKey, "1.5"),
                 })
            w.Prefs.SetString(key, value);
        w.Build(() => w.CreateEntity("Managers").AddComponent<SettingsKeeper>());
        h.Step();
        Assert.Equal((new DisplaySize(1600, 900), true, false), (display.Size, display.Fullscreen, display.VSync));
        Assert.Equal((ShadowQuality.High, false, 144, 1.5f), (backend.ShadowQuality, backend.AntiAliasing, w.Application.TargetFrameRate, render.DrawDistanceScale));

        // Stands for a player dragging the window. The next frame applies two unrelated changes
        // and must leave this size alone.
        display.SetSize(new DisplaySize(1000, 700));
        var settings = PlayerSettings.Of(w.Prefs);
        settings.FrameRateCap = 0;
        settings.Shadows = ShadowQuality.Off;
        h.Step();
        Assert.Equal((new DisplaySize(1000, 700), 0, ShadowQuality.Off), (display.Size, w.Application.TargetFrameRate, backend.ShadowQuality));

        // Only a new resolution choice replaces the hand-made size.
        settings.Resolution = new DisplaySize(1280, 720);
        settings.Fullscreen = false;
        h.Step();
        Assert.Equal((new DisplaySize(1280, 720), false), (display.Size, display.Fullscreen));
    }

    [Fact]
    public void Stored_volumes_reach_the_mixer_and_the_music_switch_keeps_its_silence_until_a_volume_moves()
    {
        using var h = new Harness();
        var w = h.World;
        var settings = PlayerSettings.Of(w.Prefs);
        settings.MasterVolume = 0.7f;
        settings.MusicVolume = 0.4f;
        w.Build(() => w.CreateEntity("Managers").AddComponent<SettingsKeeper>());
        h.Step();
        var audio = AudioSystem.Of(w);
        Assert.Equal((0.7f, 0.4f, 1f), (audio.Volume, audio.ChannelVolume(AudioChannel.Music), audio.ChannelVolume(AudioChannel.Effects)));

        // Silences the mixer directly, leaving the stored master volume at 0.7. Three idle frames
        // must not bring the sound back.
        audio.Volume = 0f;
        h.Step(3);
        Assert.Equal(0f, audio.Volume);

        // Moving one volume applies the others again too, so the master returns from 0 to 0.7
        // although only the effects volume changed.
        settings.EffectsVolume = 0.5f;
        h.Step();
        Assert.Equal((0.7f, 0.5f), (audio.Volume, audio.ChannelVolume(AudioChannel.Effects)));
    }
}
