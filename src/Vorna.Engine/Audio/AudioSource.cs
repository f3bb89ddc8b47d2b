using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Audio;

/// <summary>
/// Plays clips from its entity: <see cref="Play"/> the main clip (looping when <see cref="Loop"/>),
/// <see cref="PlayOneShot"/> any clip on top, pause and resume. Disabling the source stops all its
/// sound; enabling it with <see cref="PlayOnAwake"/> starts the main clip. <see cref="SpatialBlend"/> 0
/// is heard everywhere alike, 1 fades with distance from the listener. A missing clip plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem.Voice? _main;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed factor (1 = as recorded), read every frame.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>The mixer group whose volume scales this source.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>0 = flat (interface, music), 1 = positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Full level within this distance, metres; silent beyond <see cref="MaxDistance"/>.</summary>
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 100f;

    /// <summary>The main clip is playing (not paused and not ended).</summary>
    public bool IsPlaying => _main is { Held: false, Ended: false } && System is { Paused: false };

    /// <summary>The main clip was paused by <see cref="Pause"/> and waits for <see cref="UnPause"/>.</summary>
    public bool IsPaused => _main is { Held: true, Ended: false } && System is not null;

    /// <summary>Someone may hear this source: false in a world whose audio is <see cref="AudioSystem.Silent"/>.</summary>
    public bool Audible => System is not { Silent: true };

    private AudioSystem? System => World.GetSystem<AudioSystem>();

    /// <summary>Starts the main clip from its beginning.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        var system = AudioSystem.Of(World);
        if (_main is { Ended: false }) system.Stop(_main);
        _main = system.Start(this, Clip, 1f, main: true);
    }

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip is null) return;
        AudioSystem.Of(World).Start(this, clip, volumeScale, main: false);
    }

    public void Stop()
    {
        if (_main is not null) System?.Stop(_main);
        _main = null;
    }

    public void Pause()
    {
        if (_main is { Ended: false } && System is { } s) s.Hold(_main, true);
    }

    public void UnPause()
    {
        if (_main is { Ended: false } && System is { } s) s.Hold(_main, false);
    }

    /// <summary>Plays a clip once at a point of the current world (see <see cref="AudioSystem.PlayClipAtPoint"/>).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (World.Current is { } world) AudioSystem.Of(world).PlayClipAtPoint(clip, position, volume);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        System?.StopSource(this);
        _main = null;
    }
}
