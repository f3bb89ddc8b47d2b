/*
 * Checks which surface CharacterFootStep reports, how the generated step clips differ, and where a
 * walking character's steps are heard. The surface test builds a small world of terrain, road and
 * deck, then reads the answer after one step. The clip test needs no world and measures the
 * samples directly. The last test drives a full match host with a recording audio backend and
 * collects voices as they start.
 */
using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Tests.Characters;

/// <summary>Steps sound of the ground under the feet (grass, road, floor) and are heard where the character is.</summary>
public sealed class FootstepTests
{
    /// <summary>Terrain from x 0 to 40 with a road along z 20 (4 m wide), and a wooden deck at x 100.</summary>
    private static void Ground(World w)
    {
        var terrain = w.CreateEntity("Ground");
        // 21 samples spaced 2 m apart make 20 intervals, which gives the 40 m extent.
        terrain.AddComponent<TerrainCollider>().Data = new HeightField(21, 21, 2f);
        // The 2 is a half width: the road covers z 18 to 22, so z 21.5 is on it and z 22.5 is off.
        w.CreateEntity("Level").AddComponent<Roadways>().SetRoads([new RoadData([new Vector3(0, 0, 20), new Vector3(40, 0, 20)], 2f, Paved: true)]);
        var deck = w.CreateEntity("Deck");
        deck.Transform.Position = new Vector3(100, -0.5f, 0);
        // Centred at y -0.5 and 1 m thick, the deck has its top at y 0, level with the walker's
        // feet. It spans x 95 to 105.
        deck.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
    }

    /// <summary>
    /// The row at x 200 stands on neither terrain nor deck and shows that grass is the answer when
    /// nothing is underneath.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, GroundSurface.Grass)]
    [InlineData(10f, 21.5f, GroundSurface.Road)]
    [InlineData(10f, 22.5f, GroundSurface.Grass)]
    [InlineData(100f, 0f, GroundSurface.Floor)]
    [InlineData(200f, 0f, GroundSurface.Grass)]
    public void The_ground_under_the_feet_is_told_apart(float x, float z, GroundSurface expected)
    {
        using var h = new Harness();
        using (h.World.Enter())
        {
            PhysicsSystem.Of(h.World);
            Ground(h.World);
            var walker = h.World.CreateEntity("Walker");
            walker.Transform.Position = new Vector3(x, 0, z);
            var feet = walker.AddComponent<CharacterFootStep>();
            h.Step();
            Assert.Equal(expected, feet.Surface());
        }
    }

    /// <summary>Share of a clip's energy in its changes from sample to sample: near 0 for a low thud, larger the brighter it is.</summary>
    private static float Brightness(AudioClip c)
    {
        // Dividing by the energy cancels loudness: doubling the samples multiplies both sums by
        // four. A silent clip would give 0 / 0, which is NaN.
        var s = c.Samples;
        float change = 0, energy = 0;
        for (var i = 1; i < s.Length; i++)
        {
            change += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            energy += s[i] * s[i];
        }
        return change / energy;
    }

    /// <summary>Seconds until nine tenths of a clip's energy has sounded.</summary>
    private static float Tail(AudioClip c)
    {
        // The total has to be known before the second pass can tell when nine tenths of it is
        // reached.
        var total = c.Samples.Sum(static v => v * v);
        var sum = 0f;
        for (var i = 0; i < c.Samples.Length; i++)
            if ((sum += c.Samples[i] * c.Samples[i]) >= 0.9f * total) return i / (float)c.SampleRate;
        return c.Length;
    }

    [Fact]
    public void The_three_grounds_sound_apart_a_bright_road_a_dull_floor_a_drawn_out_rustle_of_grass()
    {
        var (grass, floor, road) = (FootstepSounds.Grass, FootstepSounds.Floor, FootstepSounds.Road);
        var report = $"brightness grass {grass.Average(Brightness):0.000}, floor {floor.Average(Brightness):0.000}, road {road.Average(Brightness):0.000}; " +
            $"tail grass {grass.Average(Tail):0.000} s, floor {floor.Average(Tail):0.000} s, road {road.Average(Tail):0.000} s";
        // Comparing the minimum of one set with the maximum of another makes the margin hold for
        // every pair of clips, not just for the averages shown in the report.
        Assert.True(road.Min(Brightness) > 2 * grass.Max(Brightness) && road.Min(Brightness) > 2 * floor.Max(Brightness), report);
        Assert.True(grass.Min(Tail) > 1.3f * floor.Max(Tail) && grass.Min(Tail) > 1.3f * road.Max(Tail), report);
    }

    [Fact]
    public void A_character_walking_on_a_floor_left_of_the_listener_plays_floor_steps_from_the_left()
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(rig.Host, new Vector3(-6, 0, 0));
        var backend = new NullAudioBackend();
        var pans = new List<(string Clip, float Pan)>();
        rig.Host.Run(() =>
        {
            AudioSystem.Of(rig.Host.World).Backend = backend;
            var ears = rig.Host.World.CreateEntity("Ears");
            ears.Transform.Position = new Vector3(0, 1.6f, 0);
            ears.AddComponent<AudioListener>();
        });
        // A slow walk keeps the number of steps small enough for the narrow count checked below.
        c.MovementPreset[0].MoveSpeed = 1.5f;
        var fps = c.GetComponent<FPSController>()!;
        for (var i = 0; i < 60 * 7; i++)
        {
            rig.Host.Run(() => fps.MoveCommand(Vector3.UnitZ, false));
            rig.Step();
            // A voice still at position 0 has only just started, so a step is noted as it begins
            // and not again while it plays on.
            foreach (var v in backend.Voices.Values.Where(static v => v.Position == 0)) pans.Add((v.Clip.Name, v.Pan));
        }
        Assert.InRange(pans.Count, 2, 4);
        Assert.All(pans, p => Assert.StartsWith("step_floor_", p.Clip));
        // The character starts 6 m to the listener's left and walks along Z, so its steps should
        // stay on the negative side of the pan throughout.
        Assert.All(pans, p => Assert.True(p.Pan < -0.3f, $"pan {p.Pan}"));
    }
}
