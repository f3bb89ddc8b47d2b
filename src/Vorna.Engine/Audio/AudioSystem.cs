using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Audio;

/// <summary>
/// The world's sound: voices started by <see cref="AudioSource"/>s and at points, mixed each frame for the
/// global volume, pause-all and the distance and side of the <see cref="AudioListener"/>, then handed to
/// the <see cref="Backend"/> (silent by default; the desktop host plugs in a device). <see cref="Of"/> adds
/// the system on first use; the stock clips are synthesised the first time <see cref="Clips"/> is read.
/// At most <see cref="MaxVoices"/> sound at once: a new one past that ends the oldest one-shot, so sounds
/// started under a long pause all (a dedicated server's, for ever) cannot pile up.
/// </summary>
public sealed class AudioSystem : WorldSystem, IDisposable
{
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spareOneShots = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new NullAudioBackend();
    private Dictionary<string, AudioClip>? _clips;
    private bool _paused;
    private float _volume = 1f;
    private readonly float[] _channels = [1f, 1f];

    internal sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public AudioSource? Source;
        public Vector3 Point;
        public float Volume;
        public bool Main;
        public bool Held;
        public bool Ended;
    }

    /// <summary>Voices kept at once; the oldest one-shot gives way to a new voice past this.</summary>
    public const int MaxVoices = 256;

    public static AudioSystem Of(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    /// <summary>The device; replacing it stops every voice and disposes the old one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (value is null || value == _backend) return;
            StopAll();
            _backend.Dispose();
            _backend = value;
        }
    }

    /// <summary>Global volume 0..1 applied to every voice.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? MathX.Clamp01(value) : _volume;
    }

    /// <summary>Volume 0..1 of one mixer group, under the global <see cref="Volume"/>.</summary>
    public float ChannelVolume(AudioChannel channel) => _channels[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        if (float.IsFinite(volume)) _channels[(int)channel] = MathX.Clamp01(volume);
    }

    /// <summary>Pause all: every voice holds; sounds started meanwhile wait too.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices)
                if (!v.Held)
                {
                    if (value) _backend.Pause(v.Id);
                    else _backend.Resume(v.Id);
                }
        }
    }

    /// <summary>
    /// Nobody hears this world (a dedicated server): no voice starts, so the sounds the game plays neither pile
    /// up under a pause that never ends nor make garbage, and sources read as not playing. Game code may skip
    /// choosing a sound too (<see cref="AudioSource.Audible"/>).
    /// </summary>
    public bool Silent { get; set; }

    /// <summary>The listener the mix is heard from: the last enabled one, else none (everything centred at full level).</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>The stock synthesised clips by name (see <see cref="ClipSynth.All"/>).</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips => _clips ??= ClipSynth.All().ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>A stock clip, or none for an unknown name.</summary>
    public AudioClip? Clip(string name) => Clips.GetValueOrDefault(name);

    public int VoiceCount => _voices.Count;

    /// <summary>Plays a clip once at a world point, positional, heard from the listener; does nothing without a clip.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || Silent || !MathX.IsFinite(position)) return;
        Begin(TakeVoice(clip, null, position, MathX.Clamp01(volume), main: false), 1f, false);
    }

    internal Voice? Start(AudioSource source, AudioClip clip, float volumeScale, bool main)
    {
        if (Silent) return null;
        var voice = TakeVoice(clip, source, Vector3.Zero, MathF.Max(0f, volumeScale), main);
        return Begin(voice, source.Pitch, main && source.Loop) ? voice : null;
    }

    /// <summary>
    /// A voice for a clip: a one-shot (a footstep, a shot) reuses one that ended, as nothing outside holds it,
    /// so steady play makes no garbage; a source's main voice is always new, since the source keeps it.
    /// </summary>
    private Voice TakeVoice(AudioClip clip, AudioSource? source, Vector3 point, float volume, bool main)
    {
        var voice = !main && _spareOneShots.TryPop(out var spare) ? spare : new Voice();
        (voice.Clip, voice.Source, voice.Point, voice.Volume, voice.Main, voice.Held, voice.Ended) = (clip, source, point, volume, main, false, false);
        return voice;
    }

    private void Ended(Voice voice)
    {
        voice.Ended = true;
        if (voice.Main) return;
        voice.Source = null;
        _spareOneShots.Push(voice);
    }

    private bool Begin(Voice voice, float pitch, bool loop)
    {
        var (volume, pan) = Mix(voice);
        voice.Id = _backend.Play(voice.Clip, volume, pan, SafePitch(pitch), loop);
        if (voice.Id < 0)
        {
            Ended(voice);
            return false;
        }
        if (_paused) _backend.Pause(voice.Id);
        if (_voices.Count >= MaxVoices) MakeRoom();
        _voices.Add(voice);
        return true;
    }

    /// <summary>Ends the oldest one-shot (or, with none, the oldest voice).</summary>
    private void MakeRoom()
    {
        var oldest = _voices.FindIndex(static v => !v.Main);
        End(oldest < 0 ? 0 : oldest);
    }

    private void End(int index)
    {
        var voice = _voices[index];
        _backend.Stop(voice.Id);
        _voices.RemoveAt(index);
        Ended(voice);
    }

    internal void Stop(Voice voice)
    {
        var i = _voices.IndexOf(voice);
        if (i >= 0) End(i);
    }

    internal void Hold(Voice voice, bool held)
    {
        voice.Held = held;
        if (held) _backend.Pause(voice.Id);
        else if (!_paused) _backend.Resume(voice.Id);
    }

    internal void StopSource(AudioSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source) End(i);
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    public override void Update()
    {
        // Under pause all nothing ends and nothing is heard: the mix waits for the resume.
        if (_paused)
        {
            _backend.Update(World.Time.UnscaledDeltaTime);
            return;
        }
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Held && !_backend.IsPlaying(v.Id))
            {
                _voices.RemoveAt(i);
                Ended(v);
                continue;
            }
            var (volume, pan) = Mix(v);
            _backend.SetVoice(v.Id, volume, pan, SafePitch(v.Source?.Pitch ?? 1f));
        }
        _backend.Update(World.Time.UnscaledDeltaTime);
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        StopAll();
        _backend.Dispose();
    }

    private void StopAll()
    {
        foreach (var v in _voices)
        {
            _backend.Stop(v.Id);
            Ended(v);
        }
        _voices.Clear();
    }

    /// <summary>Level and pan of a voice: global volume × its channel's × source volume × distance fall-off, panned by the listener's side.</summary>
    private (float Volume, float Pan) Mix(Voice v)
    {
        var level = v.Volume * _volume * _channels[(int)(v.Source?.Channel ?? AudioChannel.Effects)];
        var blend = 1f;
        var min = 1f;
        var max = 100f;
        var position = v.Point;
        if (v.Source is { } s)
        {
            if (s.IsDestroyed) return (0f, 0f);
            level *= s.Mute ? 0f : s.Volume;
            blend = s.SpatialBlend;
            min = s.MinDistance;
            max = s.MaxDistance;
            position = s.Transform.Position;
        }
        var listener = Listener;
        if (listener is null || blend <= 0f) return (level, 0f);
        var offset = position - listener.Transform.Position;
        var distance = offset.Length();
        var falloff = distance <= min ? 1f : min / distance;
        if (distance >= max) falloff = 0f;
        else if (distance > min) falloff *= 1f - MathX.SmoothStep(0f, 1f, (distance - min) / MathF.Max(1e-3f, max - min)) * 0.5f;
        var pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        return (level * MathX.Lerp(1f, falloff, blend), pan * blend);
    }

    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;
}
