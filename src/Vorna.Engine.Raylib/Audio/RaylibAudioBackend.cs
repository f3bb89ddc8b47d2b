using Raylib_cs;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through Raylib. Each clip is loaded once; each one-shot
/// voice is an alias of it, so one clip can sound several times at once. A looping voice is a stream fed
/// from the clip in a circle, so the end runs into the start without a gap. Use <see cref="Create"/>:
/// without a device it hands back the silent back end instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private const string Tag = "RaylibAudio";
    /// <summary>Frames per stream buffer: a little under 0.2 s at the stock clips' rate, refilled between frames.</summary>
    private const int StreamFrames = 4096;
    private readonly Dictionary<AudioClip, Sound> _loaded = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly float[] _chunk = new float[StreamFrames];
    private int _next = 1;
    private bool _disposed;

    private sealed class Voice
    {
        public Sound Sound;
        public AudioStream Stream;
        public AudioClip? Looped;
        public int Cursor;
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
        if (_disposed || clip.Samples.Length == 0) return -1;
        Voice voice;
        if (loop)
        {
            Rl.SetAudioStreamBufferSizeDefault(StreamFrames);
            voice = new Voice { Stream = Rl.LoadAudioStream((uint)clip.SampleRate, 32, 1), Looped = clip };
            Feed(voice);
            Feed(voice);
            Rl.PlayAudioStream(voice.Stream);
        }
        else
        {
            if (!TryLoad(clip, out var master)) return -1;
            voice = new Voice { Sound = Rl.LoadSoundAlias(master) };
            Rl.PlaySound(voice.Sound);
        }
        var id = _next++;
        _voices[id] = voice;
        Apply(voice, volume, pan, pitch);
        return id;
    }

    public void SetVoice(int voice, float volume, float pan, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, volume, pan, pitch);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Looped is not null) Rl.PauseAudioStream(v.Stream);
        else Rl.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Looped is not null) Rl.ResumeAudioStream(v.Stream);
        else Rl.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Looped is not null)
        {
            Rl.StopAudioStream(v.Stream);
            Rl.UnloadAudioStream(v.Stream);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float deltaTime)
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            if (v.Looped is not null)
            {
                // At most both buffers a frame, so a device that never takes data cannot hold the loop here.
                for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(v.Stream); i++) Feed(v);
            }
            else if (!Rl.IsSoundPlaying(v.Sound))
            {
                _ended.Add(id);
            }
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

    /// <summary>Hands the stream its next buffer: the clip's samples from the cursor on, wrapping round to the start.</summary>
    private unsafe void Feed(Voice v)
    {
        var samples = v.Looped!.Samples;
        for (var i = 0; i < _chunk.Length; i++)
        {
            _chunk[i] = samples[v.Cursor];
            if (++v.Cursor == samples.Length) v.Cursor = 0;
        }
        fixed (float* data = _chunk) Rl.UpdateAudioStream(v.Stream, data, _chunk.Length);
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

    private static void Apply(Voice v, float volume, float pan, float pitch)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        // The device's pan runs from 1 (left) to 0 (right), centred at 0.5.
        pan = 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (v.Looped is not null)
        {
            Rl.SetAudioStreamVolume(v.Stream, volume);
            Rl.SetAudioStreamPan(v.Stream, pan);
            Rl.SetAudioStreamPitch(v.Stream, pitch);
        }
        else
        {
            Rl.SetSoundVolume(v.Sound, volume);
            Rl.SetSoundPan(v.Sound, pan);
            Rl.SetSoundPitch(v.Sound, pitch);
        }
    }
}
