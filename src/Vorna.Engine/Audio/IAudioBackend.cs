namespace Vorna.Engine.Audio;

/// <summary>
/// Plays clips on a device. Voices are numbered by the back end; a voice that ended reports not playing
/// and may be forgotten. Volumes are 0..1, pan −1 (left) .. 1 (right), pitch a speed factor (1 = as recorded).
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a voice; returns its number, or −1 when the clip cannot play.</summary>
    int Play(AudioClip clip, float volume, float pan, float pitch, bool loop);

    void SetVoice(int voice, float volume, float pan, float pitch);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Once per frame, with the frame's unscaled seconds.</summary>
    void Update(float deltaTime);
}
