/*
 * Covers how a joining player gets a position. PlayerManager.FindASpawnPoint turns an index into a
 * marker's place, and SpawnSpot.Near moves that place aside when another capsule stands there. The
 * tests for Near pass capsules directly and need no world, while the lookup tests build markers in
 * a Harness world. The last test joins the two by putting a living character on the marker.
 */
using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Match;

public sealed class SpawnPointTests
{
    /// <summary>
    /// Markers stand 10 apart on the x axis, so the x of a result tells which one was chosen: 20
    /// means index 2. With a count of 0 the manager exists alone.
    /// </summary>
    private static PlayerManager Scene(Harness h, int markers)
    {
        PlayerManager? pm = null;
        h.World.Build(() =>
        {
            pm = h.World.CreateEntity("Players").AddComponent<PlayerManager>();
            for (var i = 0; i < markers; i++)
            {
                var m = h.World.CreateEntity("Spawn" + i);
                m.Transform.Position = new Vector3(i * 10, 0, 0);
                m.AddComponent<PlayerSpawner>();
            }
        });
        return pm!;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 20f)]
    public void An_index_of_a_marker_returns_that_marker(int index, float x)
    {
        using var h = new Harness();
        Assert.Equal(new Vector3(x, 0, 0), Scene(h, 3).FindASpawnPoint(index));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_markers_draws_every_marker_at_random(int index)
    {
        using var h = new Harness();
        var pm = Scene(h, 3);
        // With three equally likely markers, the chance that 200 draws miss one is about 3 *
        // (2/3)^200, so a failure here is not bad luck. Index 3 matters as the first value past
        // the end.
        var seen = Enumerable.Range(0, 200).Select(_ => pm.FindASpawnPoint(index).X).ToHashSet();
        Assert.Equal(new HashSet<float> { 0, 10, 20 }, seen);
    }

    [Fact]
    public void No_markers_gives_the_origin()
    {
        using var h = new Harness();
        Assert.Equal(Vector3.Zero, Scene(h, 0).FindASpawnPoint(0));
    }

    public static TheoryData<Vector3[], Vector3> Crowds => new()
    {
        // Nobody there: the marker itself.
        { [], Vector3.Zero },
        // Someone well clear of the marker leaves it free.
        { [new(0.8f, 0, 0)], Vector3.Zero },
        // Someone far above (a plane passing) does not count.
        { [new(0, 5, 0)], Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_free_marker_is_used_as_it_is(Vector3[] others, Vector3 expected)
    {
        var capsules = others.Select(o => new SpawnSpot.Capsule(o, SpawnSpot.PlayerRadius, SpawnSpot.PlayerHeight)).ToList();
        Assert.Equal(expected, SpawnSpot.Near(Vector3.Zero, SpawnSpot.PlayerRadius, SpawnSpot.PlayerHeight, capsules));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(20)]
    public void Players_arriving_one_after_another_at_one_marker_never_overlap_and_stay_close(int players)
    {
        var marker = new Vector3(10, 2, 5);
        // Every spot found is fed back as an obstacle for the next search, as when players arrive
        // in turn.
        var placed = new List<SpawnSpot.Capsule>();
        for (var i = 0; i < players; i++)
        {
            var spot = SpawnSpot.Near(marker, SpawnSpot.PlayerRadius, SpawnSpot.PlayerHeight, placed);
            Assert.Equal(marker.Y, spot.Y);
            // Distance is measured on the ground plane only; two radii is where upright capsules
            // just touch.
            Assert.All(placed, o => Assert.True(Vector2.Distance(new(spot.X, spot.Z), new(o.Feet.X, o.Feet.Z)) >= 2 * SpawnSpot.PlayerRadius));
            placed.Add(new SpawnSpot.Capsule(spot, SpawnSpot.PlayerRadius, SpawnSpot.PlayerHeight));
        }
        // The first arrival meets no obstacle and must get the marker unchanged.
        Assert.Equal(marker, placed[0].Feet);
        // Twenty players fit within three rings.
        Assert.All(placed, c => Assert.True(Vector3.Distance(marker, c.Feet) <= 3 * (2 * SpawnSpot.PlayerRadius + SpawnSpot.Gap) + 1e-4f));
    }

    [Fact]
    public void The_spawn_lookup_steps_aside_from_a_living_character_but_not_from_a_dead_one()
    {
        using var h = new Harness();
        var pm = Scene(h, 1);
        HumanCharacter? standing = null;
        h.World.Build(() =>
        {
            // No position is set, so the character stands at the origin, exactly on marker 0.
            var e = h.World.CreateEntity("Standing");
            e.AddComponent<CharacterController>();
            standing = e.AddComponent<HumanCharacter>();
        });
        h.Step();
        using var _ = h.World.Enter();
        Assert.NotEqual(Vector3.Zero, pm.FindASpawnPoint(0));
        // Nothing moves between the two lookups; the change in IsAlive alone frees the marker.
        standing!.IsAlive = false;
        Assert.Equal(Vector3.Zero, pm.FindASpawnPoint(0));
    }
}
