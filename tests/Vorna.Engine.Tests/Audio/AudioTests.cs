/*
 * Exercises the stock clips, WAV reading and writing, and the playing of voices, with no sound
 * device involved. Setup joins a Harness, the world's AudioSystem and a NullAudioBackend, whose
 * Voices and Started let tests see what would be sounding and what was begun. Tests play through
 * an AudioSource or PlayClipAtPoint, step the world so that time passes and volumes reach the
 * backend, then compare both sides. Several checks index the voices in the order they were
 * started, so the order of the Play calls matters.
 */
using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Audio;

public sealed class AudioTests
{
    private static (Harness, AudioSystem, NullAudioBackend) Setup()
    {
        var h = new Harness("audio", 0.02f);
        var system = AudioSystem.Of(h.World);
        var backend = new NullAudioBackend();
        system.Backend = backend;
        return (h, system, backend);
    }

    /// <summary>
    /// Without a clip the source has nothing of its own to play and serves only for PlayOneShot.
    /// </summary>
    private static AudioSource Source(World w, Vector3 at, AudioClip? clip = null)
    {
        var e = w.CreateEntity("Speaker");
        e.Transform.Position = at;
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void The_stock_clips_are_synthesised_in_range_and_the_loops_join_smoothly()
    {
        var (h, system, _) = Setup();
        using var _h = h;
        var names = new[] { "shot", "reload", "footstep", "pain", "engine_hum", "tyre_squeal", "explosion", "click", "background_loop" };
        // Sorting both sides ignores dictionary order, while an extra or missing clip still fails.
        Assert.Equal(names.OrderBy(n => n), system.Clips.Keys.OrderBy(n => n));
        foreach (var clip in system.Clips.Values)
        {
            Assert.True(clip.Length > 0.04f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, $"{clip.Name} is nearly silent");
        }
        foreach (var loop in new[] { "engine_hum", "tyre_squeal", "background_loop" })
        {
            // The step across the seam is no bigger than the steps inside the clip.
            var s = system.Clips[loop].Samples;
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // A loop jumps from its last sample to its first. With a largest inner step of 0.1,
            // the jump may be up to 0.1 * 1.2 + 0.01 = 0.13.
            Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep * 1.2f + 0.01f, $"{loop} clicks at its seam");
        }
        Assert.Null(system.Clip("nope"));
    }

    [Fact]
    public void Wav_bytes_round_trip()
    {
        var clip = new AudioClip("tone", Enumerable.Range(0, 500).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray(), 16000);
        var back = AudioClip.FromWav("tone", clip.ToWav())!;
        Assert.Equal(16000, back.SampleRate);
        Assert.Equal(500, back.Samples.Length);
        // The small tolerance leaves room for rounding when samples are written to the file and
        // read back.
        for (var i = 0; i < 500; i++) Assert.InRange(back.Samples[i] - clip.Samples[i], -1e-4f, 1e-4f);
    }

    public static TheoryData<string, byte[]> BrokenWavs()
    {
        // Each case damages its own copy of one good file, so a single defect is tested at a time.
        // In this header, offset 22 holds the channel count, 24 the sample rate and 40 the size of
        // the data chunk.
        var good = new AudioClip("x", new float[100]).ToWav();
        var longChunk = (byte[])good.Clone();
        // Little-endian, these four bytes make 0x7FFFFFFF, a size far beyond the end of the file.
        longChunk[40] = 0xFF; longChunk[41] = 0xFF; longChunk[42] = 0xFF; longChunk[43] = 0x7F;
        var noRate = (byte[])good.Clone();
        noRate[24] = noRate[25] = noRate[26] = noRate[27] = 0;
        var eightChannels = (byte[])good.Clone();
        // Sets the low byte of the channel count, giving 200 channels.
        eightChannels[22] = 200;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not riff", "RIFX0000WAVE"u8.ToArray() },
            { "truncated header", good[..20] },
            { "data chunk past the end", longChunk },
            { "zero rate", noRate },
            { "too many channels", eightChannels },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_files_give_no_clip_and_do_not_throw(string why, byte[] bytes)
    {
        Assert.True(AudioClip.FromWav(why, bytes) is null, why);
        // A file that cannot be found also gives null instead of an exception, whichever row is
        // running.
        Assert.Null(AudioClip.Load("/nonexistent/dir/sound.wav"));
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_and_a_loop_plays_until_stopped()
    {
        var (h, system, backend) = Setup();
        using var _h = h;
        var shot = system.Clips["shot"];
        var src = Source(h.World, Vector3.Zero, shot);
        src.Play();
        Assert.True(src.IsPlaying);
        // Steps a little past the end of the clip, so the voice must have been removed, not just
        // have gone quiet.
        h.StepSeconds(shot.Length + 0.1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, system.VoiceCount);

        src.Clip = system.Clips["engine_hum"];
        src.Loop = true;
        src.Play();
        h.StepSeconds(3f);
        Assert.True(src.IsPlaying);
        src.Pitch = 1.7f;
        h.Step();
        // The new pitch reaches the running voice at the next step. Single also proves that only
        // one voice exists.
        Assert.Equal(1.7f, backend.Voices.Values.Single().Pitch);
        src.Pause();
        // A paused source reads as not playing, yet UnPause can resume it without another Play.
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void One_shots_layer_and_disabling_the_source_silences_it_and_enabling_restarts_play_on_awake()
    {
        var (h, system, backend) = Setup();
        using var _h = h;
        var src = Source(h.World, Vector3.Zero, system.Clips["tyre_squeal"]);
        src.Loop = true;
        src.PlayOnAwake = true;
        // PlayOnAwake was set after the component had been added, so switching the source off and
        // on is what starts it.
        src.Enabled = false;
        src.Enabled = true;
        Assert.True(src.IsPlaying);
        src.PlayOneShot(system.Clips["click"], 0.5f);
        // A null clip is ignored: the count below stays at the loop plus one click.
        src.PlayOneShot(null);
        Assert.Equal(2, system.VoiceCount);
        src.Enabled = false;
        Assert.Equal(0, system.VoiceCount);
        Assert.Empty(backend.Voices);
        // Play on a disabled source starts nothing.
        src.Play();
        Assert.Equal(0, system.VoiceCount);
        // Started keeps its history after the voices are gone, so it also shows that the null clip
        // and the last Play never reached the backend.
        Assert.Equal(new[] { "tyre_squeal", "click" }, backend.Started);
    }

    [Fact]
    public void Music_and_effects_volumes_scale_only_their_own_sources_under_the_global_volume()
    {
        var (h, system, backend) = Setup();
        using var _h = h;
        var music = Source(h.World, Vector3.Zero, system.Clips["background_loop"]);
        music.Channel = AudioChannel.Music;
        var shot = Source(h.World, Vector3.Zero, system.Clips["engine_hum"]);
        // The voices are read below in this order: music, engine, then the explosion.
        foreach (var s in new[] { music, shot }) { s.Loop = true; s.Play(); }
        system.PlayClipAtPoint(system.Clips["explosion"], Vector3.Zero);
        system.Volume = 0.5f;
        system.SetChannelVolume(AudioChannel.Music, 0.2f);
        // NaN is ignored, so the effects channel stays at full volume.
        system.SetChannelVolume(AudioChannel.Effects, float.NaN);
        h.Step();
        // Music gets 0.5 * 0.2 = 0.1; both effects get 0.5 * 1. The explosion has no source of its
        // own here and still follows the effects channel.
        Assert.Equal([0.1f, 0.5f, 0.5f], backend.Voices.Values.Select(v => MathF.Round(v.Volume, 3)));

        system.SetChannelVolume(AudioChannel.Effects, 0f);
        system.SetChannelVolume(AudioChannel.Music, 3f);
        h.Step();
        // The 3 is limited to 1, so music plays at the global 0.5, and effects at 0 are silent but
        // still hold their voices.
        Assert.Equal([0.5f, 0f, 0f], backend.Voices.Values.Select(v => MathF.Round(v.Volume, 3)));
    }

    [Fact]
    public void Global_volume_pause_all_and_distance_shape_the_mix()
    {
        var (h, system, backend) = Setup();
        using var _h = h;
        var ear = h.World.CreateEntity("Camera");
        // The listener sits at the origin, so the sources are 2, 30 and 500 units away.
        ear.AddComponent<AudioListener>();
        var hum = system.Clips["engine_hum"];
        var near = Source(h.World, new Vector3(0, 0, 2), hum);
        var right = Source(h.World, new Vector3(30, 0, 0), hum);
        var flat = Source(h.World, new Vector3(0, 0, 500), hum);
        // The flat source is left out, so its distance must not matter: it keeps the global volume
        // of 0.5 and a pan of 0.
        foreach (var s in new[] { near, right }) s.SpatialBlend = 1f;
        foreach (var s in new[] { near, right, flat }) { s.Loop = true; s.Play(); }
        system.Volume = 0.5f;
        h.Step();
        var v = backend.Voices.Values.ToArray();
        Assert.True(v[0].Volume > v[1].Volume * 5f, $"near {v[0].Volume}, far {v[1].Volume}");
        Assert.True(v[1].Pan > 0.9f, $"pan {v[1].Pan}");
        Assert.Equal(0.5f, v[2].Volume, 3);
        Assert.Equal(0f, v[2].Pan);

        system.Paused = true;
        Assert.All(backend.Voices.Values, x => Assert.True(x.Paused));
        AudioSystem.Of(h.World).PlayClipAtPoint(system.Clips["explosion"], Vector3.Zero);
        // The newest voice is last, here the explosion just started.
        Assert.True(backend.Voices.Values.Last().Paused, "sounds started while paused wait");
        h.StepSeconds(5f);
        // Paused voices do not run out: the three loops and the explosion are all there after five
        // seconds.
        Assert.Equal(4, system.VoiceCount);
        system.Paused = false;
        Assert.All(backend.Voices.Values, x => Assert.False(x.Paused));
        system.PlayClipAtPoint(null, Vector3.Zero);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Under_a_lasting_pause_all_one_shots_cannot_pile_up_and_the_oldest_gives_way_before_a_source_loop()
    {
        // A dedicated server pauses all audio for good while its characters keep stepping and shooting.
        var (h, system, backend) = Setup();
        using var _h = h;
        var engine = Source(h.World, Vector3.Zero, system.Clips["engine_hum"]);
        engine.Loop = true;
        engine.Play();
        system.Paused = true;
        var shots = Source(h.World, Vector3.One);
        // Each round asks for two one-shots, so eight times MaxVoices are requested while the
        // pause keeps any from ending.
        for (var i = 0; i < AudioSystem.MaxVoices * 4; i++)
        {
            shots.PlayOneShot(system.Clips[i % 2 == 0 ? "footstep" : "shot"]);
            system.PlayClipAtPoint(system.Clips["click"], Vector3.Zero);
            h.Step();
        }
        Assert.Equal(AudioSystem.MaxVoices, system.VoiceCount);
        // Voices that give way must leave the backend too, or its count would outgrow the
        // system's.
        Assert.Equal(AudioSystem.MaxVoices, backend.Voices.Count);
        // The backend's history is bounded as well and holds its last StartedKept entries at most.
        Assert.Equal(NullAudioBackend.StartedKept, backend.Started.Count);
        system.Paused = false;
        h.StepSeconds(3f);
        // The engine loop was started first, so dropping purely by age would have removed it. Once
        // unpaused, the one-shots run out and only the loop remains.
        Assert.True(engine.IsPlaying, "the source's own loop outlasts the one-shots");
        Assert.Equal(1, system.VoiceCount);
    }

    [Fact]
    public void A_silent_world_starts_no_voice_and_makes_no_garbage_while_its_sources_keep_being_played()
    {
        var (h, system, backend) = Setup();
        using var _h = h;
        system.Silent = true;
        var engine = Source(h.World, Vector3.Zero, system.Clips["engine_hum"]);
        engine.Loop = true;
        var shots = Source(h.World, Vector3.One);
        // Audible reflects the silence of the world even though this source has played nothing
        // yet.
        Assert.False(shots.Audible);
        void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // A car's engine asks to play every frame while it reads as not playing.
                if (!engine.IsPlaying) engine.Play();
                shots.PlayOneShot(system.Clips["shot"]);
                system.PlayClipAtPoint(system.Clips["click"], Vector3.Zero);
                h.Step();
            }
        }
        // A warm-up round, so that one-time allocations of the first calls are not counted in the
        // measurement.
        Play(10);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Play therefore has to stay on the same thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play(AudioSystem.MaxVoices);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, system.VoiceCount);
        Assert.Empty(backend.Started);

        // Heard again, the same calls sound.
        system.Silent = false;
        Assert.True(shots.Audible);
        Play(1);
        Assert.True(engine.IsPlaying);
        // One frame gives the engine loop, the shot and the click; silence left no backlog to add
        // to them.
        Assert.Equal(3, system.VoiceCount);
    }
}
