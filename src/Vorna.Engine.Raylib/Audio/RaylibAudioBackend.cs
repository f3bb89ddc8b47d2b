using Raylib_cs;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through Raylib. Each clip is loaded once; each voice is
/// an alias of it, so one clip can sound several times at once. Looping voices are restarted when they run
/// out. Use <see cref="Create"/>: without a device it hands back the silent back end instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private const string Tag = "RaylibAudio";
    private readonly Dictionary<AudioClip, Sound> _loaded = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next = 1;
    private bool _disposed;

    private sealed class Voice(Sound sound, bool loop)
    {
        public readonly Sound Sound = sound;
        public readonly bool Loop = loop;
        public bool Paused;
    }

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the sound device and returns a back end on it, or the silent back end (with a log line) when
    /// no device can be opened. Plug it in with <c>AudioSystem.Of(world).Backend = RaylibAudioBackend.Create()</c>.
    /// </summary>
    public static IAudioBackend Create()
    {
        try
        {
            if (!Rl.IsAudioDeviceReady()) Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warn(Tag, "no sound device; playing silently");
        }
        catch (DllNotFoundException ex)
        {
            Log.Warn(Tag, $"no audio library ({ex.Message}); playing silently");
        }
        return new NullAudioBackend();
    }

    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        if (_disposed || clip.Samples.Length == 0 || !TryLoad(clip, out var master)) return -1;
        var alias = Rl.LoadSoundAlias(master);
        var id = _next++;
        _voices[id] = new Voice(alias, loop);
        Apply(alias, volume, pan, pitch);
        Rl.PlaySound(alias);
        return id;
    }

    public void SetVoice(int voice, float volume, float pan, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Sound, volume, pan, pitch);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Rl.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Rl.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Rl.StopSound(v.Sound);
        Rl.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float deltaTime)
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Rl.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Rl.PlaySound(v.Sound);
            else _ended.Add(id);
        }
        foreach (var id in _ended) Stop(id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var sound in _loaded.Values) Rl.UnloadSound(sound);
        _loaded.Clear();
        if (Rl.IsAudioDeviceReady()) Rl.CloseAudioDevice();
    }

    private bool TryLoad(AudioClip clip, out Sound sound)
    {
        if (_loaded.TryGetValue(clip, out sound)) return true;
        var wave = Rl.LoadWaveFromMemory(".wav", clip.ToWav());
        if (wave.SampleCount == 0)
        {
            Log.Warn(Tag, $"clip '{clip.Name}' could not be loaded");
            return false;
        }
        sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        _loaded[clip] = sound;
        return true;
    }

    private static void Apply(Sound sound, float volume, float pan, float pitch)
    {
        Rl.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // The device's pan runs from 1 (left) to 0 (right), centred at 0.5.
        Rl.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        Rl.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
    }
}
