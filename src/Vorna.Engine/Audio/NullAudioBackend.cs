namespace Vorna.Engine.Audio;

/// <summary>
/// The back end for servers, CI and machines without a device: nothing is heard, but voices keep time,
/// so one-shot sounds end after their length and looping ones run until stopped.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly List<int> _ended = new();
    private int _next = 1;

    /// <summary>A voice as the back end sees it (for tests); one that ended is used again for a later clip.</summary>
    public sealed class Voice
    {
        public AudioClip Clip { get; internal set; } = null!;
        public bool Loop { get; internal set; }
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
        // Voices that ended are used again: a server's footsteps and shots make no garbage.
        var v = _spare.TryPop(out var spare) ? spare : new Voice();
        (v.Clip, v.Loop, v.Volume, v.Pan, v.Pitch, v.Position, v.Paused) = (clip, loop, volume, pan, pitch, 0f, false);
        _voices[id] = v;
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

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float deltaTime)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += deltaTime * MathF.Max(0.01f, v.Pitch);
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= MathF.Max(1e-3f, v.Clip.Length);
            else _ended.Add(id);
        }
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    public void Dispose() => _voices.Clear();
}
