/*
 * Generates the level data directly, without a world or physics, and checks the rules that a
 * played match depends on. The theories run once per name in LevelScenes.Names, while the seed
 * test and the building test look at the island alone. Repeatability is judged through
 * Fingerprint, and placement through the terrain heights, box colliders, footprints and markers of
 * a generated level. Each test generates its own level, so they share no state and can run in any
 * order.
 */
using System.Numerics;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Tests.Content;

public sealed class LevelGenerationTests
{
    /// <summary>
    /// Feeds the theories from the scene list itself, so a scene added to LevelScenes.Names must
    /// meet these rules too.
    /// </summary>
    public static TheoryData<string> Levels => new(LevelScenes.Names);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Same_seed_gives_byte_identical_colliders_and_markers(string scene)
    {
        var first = LevelScenes.Generate(scene);
        var second = LevelScenes.Generate(scene);

        // Comparing the counts first gives a readable failure when a collider is missing; the
        // fingerprint alone would only say that something differs.
        Assert.Equal(first.Colliders().Count, second.Colliders().Count);
        Assert.Equal(first.Fingerprint(), second.Fingerprint());
    }

    [Fact]
    public void Another_seed_gives_another_island()
    {
        var a = IslandGenerator.Generate(LevelScenes.IslandLevel);
        // The with expression copies the island's settings and changes only the seed, so a
        // differing fingerprint can come from nothing else.
        var b = IslandGenerator.Generate(LevelScenes.IslandLevel with { Seed = LevelScenes.IslandLevel.Seed + 1 });

        Assert.NotEqual(a.Fingerprint(), b.Fingerprint());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Has_the_markers_the_match_reads(string scene)
    {
        var level = LevelScenes.Generate(scene);

        Assert.Single(level.MarkersOf(MarkerKind.CentreOfBattle));
        Assert.True(level.MarkersOf(MarkerKind.PlayerSpawn).Count() >= 2);
        Assert.True(level.MarkersOf(MarkerKind.Loot).Count() >= 50);
        // The arena has to meet only the marker rules above; the plane and enemy spawner rules
        // below are for the other scenes.
        if (scene == LevelScenes.Arena) return;
        var plane = Assert.Single(level.MarkersOf(MarkerKind.AirplaneStart));
        // The plane starts over the sea and crosses the island at a height no hill reaches.
        Assert.True(plane.Scale > level.MinimapSize * 0.5f);
        Assert.True(plane.Position.Y > level.Terrain.Heights.Max() + 100f);
        Assert.Single(level.MarkersOf(MarkerKind.EnemySpawner));
        Assert.True(level.MarkersOf(MarkerKind.EnemySubSpawn).Count() >= 4);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_marker_is_inside_a_wall_or_under_the_ground(string scene)
    {
        var level = LevelScenes.Generate(scene);
        // Only box colliders become blocks here, so a marker inside a collider of another shape is
        // not reported by this test.
        var boxes = level.Colliders().Where(c => c.Shape == ColliderShape.Box).Select(c => new Block(c.Center, c.HalfSize, c.Rotation, default)).ToList();
        // Problems are gathered rather than asserted one at a time, so a single run shows up to
        // twenty misplaced markers.
        var failures = new List<string>();
        foreach (var m in level.Markers)
        {
            var ground = level.Terrain.HeightAt(m.Position.X, m.Position.Z);
            if (m.Position.Y < ground - 0.01f) failures.Add($"{m.Kind} at {m.Position} is under the ground ({ground})");
            // Standing room: a character 0.35 m round and 1.8 m tall; an item needs its own height only.
            var (radius, height) = m.Kind switch
            {
                MarkerKind.PlayerSpawn or MarkerKind.CentreOfBattle => (0.35f, 1.8f),
                MarkerKind.Vehicle => (1.0f, 1.5f),
                MarkerKind.TreasureBox => (0.5f, 1.0f),
                _ => (0.1f, 0.3f),
            };
            // Samples the column above the marker every 0.25 m from 0.1 m up. A height of 1.8
            // gives seven samples, 0.1 to 1.6; a height of 0.3 gives just the one at 0.1.
            for (var y = 0.1f; y <= height; y += 0.25f)
            {
                var p = m.Position + new Vector3(0, y, 0);
                var hit = boxes.FirstOrDefault(b => b.Contains(p, radius));
                if (hit != default)
                {
                    failures.Add($"{m.Kind} at {m.Position} is inside a box at {hit.Center} size {hit.HalfSize}");
                    break;
                }
            }
        }
        foreach (var m in level.MarkersOf(MarkerKind.EnemySubSpawn))
        {
            // Every point of the spawn square lies above the ground and clear of buildings, so the downward ray lands on ground.
            var half = m.Scale * 0.5f;
            // Walks the square in 2 m steps from its negative corner: a scale of 10 gives offsets
            // -5, -3, -1, 1, 3 and 5 on each axis, so 36 points.
            for (var dx = -half; dx <= half; dx += 2f)
                for (var dz = -half; dz <= half; dz += 2f)
                {
                    var p = m.Position + new Vector3(dx, 0, dz);
                    if (p.Y <= level.Terrain.HeightAt(p.X, p.Z)) failures.Add($"spawn square {m.Position} dips under the ground at {p}");
                    if (level.Footprints.Any(f => f.Contains(new Vector2(p.X, p.Z)))) failures.Add($"spawn square {m.Position} covers a building at {p}");
                }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void Buildings_stand_on_land_and_do_not_overlap()
    {
        var level = LevelScenes.Generate(LevelScenes.Island);
        var buildings = level.Footprints.Where(f => f.HalfSize.X > 3f).ToList();

        Assert.InRange(buildings.Count, 80, 400);
        Assert.InRange(level.Settlements.Count, 4, 6);
        foreach (var f in buildings)
        {
            Assert.True(level.Terrain.HeightAt(f.Centre.X, f.Centre.Y) > level.WaterLevel + 1f, $"building at {f.Centre} stands in the sea");
            // Both orders of a pair are tried, so each building is tested against the other's
            // centre. A footprint is not compared with itself, as it contains its own centre.
            foreach (var g in buildings)
                if (f != g) Assert.False(f.Contains(g.Centre, 1f), $"buildings at {f.Centre} and {g.Centre} overlap");
        }
    }
}
