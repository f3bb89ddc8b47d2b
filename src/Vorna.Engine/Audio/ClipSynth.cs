namespace Vorna.Engine.Audio;

/// <summary>
/// The game's stock sounds, made from oscillators, noise and envelopes at start-up (nothing recorded).
/// Every clip is deterministic; the looping ones join end to start without a click.
/// </summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    public static AudioClip Shot() => Make("shot", 0.45f, 1, (t, n) =>
        Noise(n) * MathF.Exp(-t * 18f) * 0.9f + Sine(90f - 50f * t, t) * MathF.Exp(-t * 9f) * 0.6f, lowPass: 0.55f);

    public static AudioClip Reload() => Make("reload", 0.7f, 2, (t, n) =>
        Click(t, 0.05f, 2600f, n) + Click(t, 0.42f, 1900f, n) * 0.8f + Click(t, 0.5f, 3100f, n) * 0.6f);

    public static AudioClip Footstep() => Make("footstep", 0.16f, 3, (t, n) =>
        Noise(n) * MathF.Exp(-t * 35f) * 0.7f + Sine(70f, t) * MathF.Exp(-t * 30f) * 0.4f, lowPass: 0.12f);

    /// <summary>
    /// A footstep of its own ground: <paramref name="rustle"/> is the share of soft, drawn-out noise (grass,
    /// leaves), <paramref name="knock"/> the pitch of the body's thud in hertz, <paramref name="snap"/> the share
    /// of a sharp click at the heel strike (hard ground), <paramref name="bright"/> the share of high frequencies kept (0..1).
    /// </summary>
    public static AudioClip Step(string name, uint seed, float rustle, float knock, float snap, float bright) => Make(name, 0.22f, seed, (t, n) =>
        Noise(n) * (rustle * MathF.Exp(-t * 14f) * MathF.Min(1f, t * 150f) + snap * MathF.Exp(-t * 140f)) + Sine(knock, t) * MathF.Exp(-t * 30f) * 0.5f, lowPass: bright);

    public static AudioClip Pain() => Make("pain", 0.45f, 4, (t, _) =>
    {
        var pitch = 190f - 80f * t;
        var env = MathF.Min(1f, t * 40f) * MathF.Exp(-t * 5f);
        return (Saw(pitch, t) * 0.5f + Sine(pitch * 3.2f, t) * 0.25f + Sine(pitch * 5.1f, t) * 0.12f) * env;
    }, lowPass: 0.35f);

    /// <summary>One second of a 50 Hz engine with its harmonics; loops.</summary>
    public static AudioClip EngineHum() => Make("engine_hum", 1f, 5, (t, n) =>
    {
        var wobble = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 6f * t);
        return (Sine(50f, t) * 0.5f + Sine(100f, t) * 0.3f + Saw(150f, t) * 0.12f + Noise(n) * 0.03f) * wobble * 0.6f;
    }, lowPass: 0.3f);

    /// <summary>Half a second of tyre screech; loops.</summary>
    public static AudioClip TyreSqueal() => Make("tyre_squeal", 0.5f, 6, (t, n) =>
    {
        var vibrato = 0.004f * MathF.Sin(2f * MathF.PI * 8f * t);
        return (Sine(1100f, t + vibrato) * 0.35f + Sine(1650f, t + vibrato) * 0.2f + Noise(n) * 0.08f) * 0.7f;
    });

    public static AudioClip Explosion() => Make("explosion", 1.8f, 7, (t, n) =>
        (Noise(n) * MathF.Exp(-t * 2.2f) + Sine(40f, t) * MathF.Exp(-t * 3f) * 0.7f) * MathF.Min(1f, t * 200f), lowPass: 0.08f);

    /// <summary>
    /// A gunshot of its own character: <paramref name="thump"/> is the pitch of the low boom in hertz,
    /// <paramref name="decay"/> how fast the crack dies (larger is shorter), <paramref name="bright"/> the
    /// share of high frequencies kept (0..1).
    /// </summary>
    public static AudioClip Gunshot(string name, float thump, float decay, float bright, uint seed) => Make(name, 0.6f, seed, (t, n) =>
        Noise(n) * MathF.Exp(-t * decay) * 0.9f + Sine(thump - thump * 0.5f * t, t) * MathF.Exp(-t * decay * 0.5f) * 0.7f, lowPass: bright);

    /// <summary>A bullet striking a hard surface: a short crack with a dull knock.</summary>
    public static AudioClip Impact() => Make("impact", 0.18f, 10, (t, n) =>
        Noise(n) * MathF.Exp(-t * 60f) * 0.8f + Sine(180f, t) * MathF.Exp(-t * 40f) * 0.5f, lowPass: 0.4f);

    public static AudioClip Click() => Make("click", 0.06f, 8, (t, _) => Sine(1500f, t) * MathF.Exp(-t * 90f) * 0.8f);

    /// <summary>Eight seconds of a calm four-chord arpeggio over a bass note; loops.</summary>
    public static AudioClip BackgroundLoop()
    {
        float[][] chords = [[220f, 277.18f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f], [164.81f, 207.65f, 246.94f]];
        const float noteLength = 0.25f;
        return Make("background_loop", 8f, 9, (t, _) =>
        {
            var chord = chords[(int)(t / 2f) % chords.Length];
            var step = (int)(t / noteLength);
            var inNote = t - step * noteLength;
            var note = chord[step % chord.Length] * (step % 8 >= 4 ? 2f : 1f);
            var pluck = Sine(note, inNote) * MathF.Exp(-inNote * 6f) * MathF.Min(1f, inNote * 300f);
            var inBar = t % 2f;
            var bass = Sine(chord[0] / 2f, inBar) * 0.25f * MathF.Min(1f, inBar * 50f) * MathF.Min(1f, (2f - inBar) * 50f);
            return pluck * 0.35f + bass;
        }, lowPass: 0.5f);
    }

    /// <summary>All stock clips by name: "shot", "reload", "footstep", "pain", "engine_hum", "tyre_squeal", "explosion", "click", "background_loop".</summary>
    public static IEnumerable<AudioClip> All() =>
        [Shot(), Reload(), Footstep(), Pain(), EngineHum(), TyreSqueal(), Explosion(), Click(), BackgroundLoop()];

    private static AudioClip Make(string name, float seconds, uint seed, Func<float, uint, float> wave, float lowPass = 1f)
    {
        var count = (int)(seconds * Rate);
        var samples = new float[count];
        var state = seed * 2654435761u + 1u;
        var filtered = 0f;
        var peak = 1e-6f;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var v = wave(i / (float)Rate, state);
            filtered += (v - filtered) * lowPass;
            samples[i] = filtered;
            peak = MathF.Max(peak, MathF.Abs(filtered));
        }
        // Normalise to a common loudness.
        var gain = 0.9f / peak;
        for (var i = 0; i < count; i++) samples[i] *= gain;
        return new AudioClip(name, samples, Rate);
    }

    private static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    private static float Saw(float hz, float t)
    {
        var x = hz * t;
        return 2f * (x - MathF.Floor(x + 0.5f));
    }

    private static float Noise(uint state) => (state & 0xFFFF) / 32767.5f - 1f;

    private static float Click(float t, float at, float hz, uint n)
    {
        var local = t - at;
        if (local < 0f || local > 0.08f) return 0f;
        return (Sine(hz, local) * 0.6f + Noise(n) * 0.4f) * MathF.Exp(-local * 60f);
    }
}
