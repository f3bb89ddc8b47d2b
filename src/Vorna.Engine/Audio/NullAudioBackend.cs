namespace Vorna.Engine.Audio;

/// <summary>
/// The back end for servers, CI and machines without a device: nothing is heard, but voices keep time,
/// so one-shot sounds end after their length and looping ones run until stopped.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next = 1;

    /// <summary>A voice as the back end sees it (for tests).</summary>
    public sealed class Voice(AudioClip clip, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Volume { get; internal set; }
        public float Pan { get; internal set; }
        public float Pitch { get; internal set; } = 1f;
        public float Position { get; internal set; }
        public bool Paused { get; internal set; }
    }

    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    /// <summary>The clips started, in order, the latest <see cref="StartedKept"/> of them (for tests; a server runs for ever).</summary>
    public List<string> Started { get; } = new();

    public const int StartedKept = 256;

    public int Play(AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        if (clip.Samples.Length == 0) return -1;
        var id = _next++;
        _voices[id] = new Voice(clip, loop) { Volume = volume, Pan = pan, Pitch = pitch };
        if (Started.Count >= StartedKept) Started.RemoveAt(0);
        Started.Add(clip.Name);
        return id;
    }

    public void SetVoice(int voice, float volume, float pan, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float deltaTime)
    {
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += deltaTime * MathF.Max(0.01f, v.Pitch);
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= MathF.Max(1e-3f, v.Clip.Length);
            else (ended ??= new()).Add(id);
        }
        if (ended is not null) foreach (var id in ended) _voices.Remove(id);
    }

    public void Dispose() => _voices.Clear();
}
