using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;

namespace Vorna.Game.Core;

/// <summary>
/// Puts the player's settings into effect in a window (the desktop host keeps one on a persistent entity): the stored keys from
/// the start, the window and the volumes from the first frame, and every later change on the frame after it was
/// made. The window is touched only when its setting changes, so a window the player resized by hand stays as it is.
/// </summary>
public sealed class SettingsKeeper : Component
{
    private DisplaySize? _size;
    private bool? _fullscreen;
    private bool? _vsync;
    private (float Master, float Music, float Effects)? _volumes;

    protected override void OnCreate() => PlayerKeys.Attach(World);

    protected override void OnUpdate() => Apply();

    internal void Apply()
    {
        var s = PlayerSettings.Of(World.Prefs);
        // Volumes too only on a change, so the main screen's music switch keeps its silence until the player moves a slider.
        var volumes = (s.MasterVolume, s.MusicVolume, s.EffectsVolume);
        if (volumes != _volumes)
        {
            var audio = AudioSystem.Of(World);
            audio.Volume = s.MasterVolume;
            audio.SetChannelVolume(AudioChannel.Music, s.MusicVolume);
            audio.SetChannelVolume(AudioChannel.Effects, s.EffectsVolume);
            _volumes = volumes;
        }
        var display = World.Application.Display;
        if (s.Fullscreen != _fullscreen)
        {
            display.SetFullscreen(s.Fullscreen);
            _fullscreen = s.Fullscreen;
        }
        if (s.Resolution is { } size && size != _size)
        {
            display.SetSize(size);
            _size = size;
        }
        if (s.VSync != _vsync)
        {
            display.SetVSync(s.VSync);
            _vsync = s.VSync;
        }
        World.Application.TargetFrameRate = s.FrameRateCap;
        if (World.GetSystem<RenderSystem>() is not { } render) return;
        render.Backend.ShadowQuality = s.Shadows;
        render.Backend.AntiAliasing = s.AntiAliasing;
        render.DrawDistanceScale = s.DrawDistance;
    }
}
