/*
 * Tests SweptCapsule.Clears, which declares that a triangle cannot touch a capsule along its
 * motion. Random single triangles are checked against the collision library's own overlap and
 * sweep tests, hand-picked cases fix what must and must not be cleared, and whole sweeps through a
 * building and over terrain are run with and without the proof and must agree exactly. A wrong
 * clearance would lose a contact, while an uncleared triangle is merely tested in full. The random
 * sources have fixed seeds, so a reported case number can be repeated.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>
/// The capsule's quick proof that a triangle is out of its way: it may skip only triangles the library's own
/// tests find no contact with, so characters move exactly as they did without it.
/// </summary>
public sealed class SweptCapsuleTests
{
    // The character's capsule: 0.3 m radius, 1.8 m tall.
    private const float Radius = 0.3f;
    /// <summary>
    /// Half the length of the straight part, without the round ends: from the centre to the lowest
    /// point is 0.6 + 0.3 = 0.9 m, half of the full height.
    /// </summary>
    private const float Half = 0.6f;
    private const float Margin = SweptCapsule.Margin;

    [Fact]
    public void Never_clears_a_triangle_the_library_meets_moving_or_standing()
    {
        var rng = new Random(11);
        var cleared = 0;
        const int cases = 20000;
        for (var i = 0; i < cases; i++)
        {
            // Four kinds of triangle against every fifth case standing: as 4 and 5 share no
            // factor, each run of 20 cases has each kind both moving and standing.
            var (a, b, c) = RandomTriangle(rng, i % 4);
            var centre = (a + b + c) / 3f + RandomIn(rng, 2.5f);
            var standing = i % 5 == 0;
            // The small upward part keeps a random vector of exactly zero from turning into NaN
            // when normalised.
            var dir = Vector3.Normalize(RandomIn(rng, 1f) + new Vector3(0, 1e-3f, 0));
            var reach = standing ? 0f : (float)rng.NextDouble() * 1.2f;
            // Only a clearance is a claim that can be wrong; triangles left uncleared are skipped
            // here and show up in the count at the end.
            if (!new SweptCapsule(centre, Half, Radius, dir * reach).Clears(a, b, c, Margin)) continue;
            cleared++;
            var capsule = new CapsuleSupport(Radius, Half);
            var triangle = new TriangleSupport(a.ToJ(), b.ToJ(), c.ToJ());
            var identity = JQuaternion.Identity;
            // The triangle's corners are already world positions, so the capsule alone gets a
            // placement and the triangle stays at zero.
            var at = centre.ToJ();
            var zero = JVector.Zero;
            if (standing)
            {
                var touching = NarrowPhase.Collision(capsule, triangle, identity, identity, at, zero, out _, out _, out _, out var depth);
                // Overlaps of up to a tenth of a millimetre are let through as rounding between
                // the two calculations.
                Assert.False(touching && depth > 1e-4f, $"case {i}: cleared, yet overlapping by {depth}");
            }
            else
            {
                var d = dir.ToJ();
                var hit = NarrowPhase.Sweep(capsule, triangle, identity, identity, at, zero, d, zero, out _, out _, out _, out var lambda);
                // The direction has length one, so lambda is a distance in metres and can be
                // compared with the reach. A hit beyond the reach does not contradict the
                // clearance.
                Assert.False(hit && lambda <= reach, $"case {i}: cleared, yet met after {lambda} of {reach} m");
            }
        }
        // Most random triangles lie out of the way; far fewer than that would mean the proof had stopped working.
        Assert.InRange(cleared, cases / 3, cases);
    }

    /// <summary>
    /// The capsule reaches 0.9 m down and 0.3 m sideways. At height 0.92 it is 0.02 above the
    /// floor, and at x = 1.68 it is 0.02 from the wall. Walking into the wall gives 1.5 + 0.3 + 0.3
    /// = 2.1, past x = 2, and probing down gives 1 - 0.9 - 0.2 = -0.1, below the floor.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Ways => new()
    {
        // Name, the capsule's centre, its motion, and whether the floor (y = 0) and the wall (x = 2) both stay clear.
        { "walking on the floor, a skin above it", new Vector3(0, 0.92f, 0), new Vector3(0.07f, 0, 0.03f), true },
        { "walking along the wall, a skin from it", new Vector3(1.68f, 0.95f, 0), new Vector3(0, 0, 0.1f), true },
        { "standing in the corner", new Vector3(1.68f, 0.92f, 0), Vector3.Zero, true },
        { "walking into the wall", new Vector3(1.5f, 0.95f, 0), new Vector3(0.3f, 0, 0), false },
        { "probing down onto the floor", new Vector3(0, 1f, 0), new Vector3(0, -0.2f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Clears_the_floor_and_walls_beside_a_walker_but_not_those_in_its_way(string name, Vector3 centre, Vector3 motion, bool clear)
    {
        var way = new SweptCapsule(centre, Half, Radius, motion);
        Vector3[] floor = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5)];
        // At z = 0 this triangle starts at height 1.5. The straight part of a capsule centred at
        // 0.95 reaches up to 1.55, so the case that walks into the wall really does meet it.
        Vector3[] wall = [new(2, 0, -5), new(2, 3, -5), new(2, 3, 5)];
        var both = way.Clears(floor[0], floor[1], floor[2], Margin) && way.Clears(wall[0], wall[1], wall[2], Margin);
        Assert.True(both == clear, name);
    }

    [Fact]
    public void A_sweep_through_a_building_meets_the_same_surface_with_and_without_the_proof()
    {
        using var s = new PhysicsScene();
        s.House();
        s.Step();
        var rng = new Random(5);
        var all = new DynamicTree.SweepCastFilterPre(_ => true);
        var met = 0;
        for (var i = 0; i < 3000; i++)
        {
            var centre = new Vector3((float)rng.NextDouble() * 12f - 6f, (float)rng.NextDouble() * 6f + 0.5f, (float)rng.NextDouble() * 12f - 6f);
            // Every third sweep goes straight down, and the rest run almost level. Setting Y to
            // 0.001 before normalising also rules out a zero vector.
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(RandomIn(rng, 1f) with { Y = 0.001f });
            var reach = (float)rng.NextDouble() * 1.5f;
            var way = new SweptCapsule(centre, Half, Radius, dir * reach);
            // Returning false skips a shape. Whatever is not a triangle is let through, since the
            // proof speaks of triangles only.
            var open = new DynamicTree.SweepCastFilterPre(p => p is not TriangleShape t || !Clears(way, t));
            var plain = Sweep(s, centre, dir, reach, all);
            var proved = Sweep(s, centre, dir, reach, open);
            // Compared without tolerance: leaving out triangles that play no part must not change
            // the distance or the normal in the last digit.
            Assert.True(plain == proved, $"case {i} at {centre} along {dir}: {plain} against {proved}");
            if (plain.Found) met++;
        }
        // Between a tenth and nine tenths of the sweeps must hit, so that both hits and misses are
        // really compared.
        Assert.InRange(met, 300, 2700);
    }

    [Fact]
    public void Terrain_sweeps_and_overlaps_find_the_same_contact_with_and_without_the_proof()
    {
        using var s = new PhysicsScene();
        // Rolling hills with steep banks and a ridge, on 2 m cells.
        s.Terrain(120f, 2f, (x, z) => 6f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.06f) + 2.5f * MathF.Sin(x * 0.5f + z * 0.3f) + MathF.Max(0f, 4f - MathF.Abs(x - 10f)) * 1.5f);
        s.Step();
        var rng = new Random(3);
        var capsule = new CapsuleSupport(Radius, Half);
        // Half-sizes of the upright box around the capsule: 0.3, 0.9 and 0.3 m.
        var extents = new Vector3(Radius, Half + Radius, Radius);
        var met = 0;
        for (var i = 0; i < 4000; i++)
        {
            var x = (float)rng.NextDouble() * 100f - 50f;
            var z = (float)rng.NextDouble() * 100f - 50f;
            // The hills are at most 6 + 2.5 + 6 = 14.5 m high, so a start at 100 lies above them
            // everywhere.
            Assert.True(s.System.Raycast(new Vector3(x, 100f, z), -Vector3.UnitY, out var ground, 200f));
            // From resting a skin above the ground to a metre over it, and now and then sunk into it.
            var lift = i % 7 == 0 ? -0.05f : i % 2 == 0 ? 0.02f : (float)rng.NextDouble();
            // The lift is measured under the axis, not along the slope's normal. With 0.02 m of
            // lift the round end already cuts into ground steeper than about 20 degrees, where the
            // cosine falls below 0.3 / 0.32.
            var centre = ground.Point + new Vector3(0, Half + Radius + lift, 0);
            // The upright part runs from -0.35 to 0.15 before normalising, so most of these sweeps
            // lean downwards into the ground.
            var dir = i % 4 == 0 ? -Vector3.UnitY : Vector3.Normalize(RandomIn(rng, 1f) with { Y = (float)(rng.NextDouble() - 0.7) * 0.5f });
            var reach = 0.02f + (float)rng.NextDouble() * 0.4f;
            var way = new SweptCapsule(centre, Half, Radius, dir * reach);
            var plainFound = s.System.SweepTerrain(capsule, centre, extents, dir, reach, LayerMask.All, out var plain);
            var provedFound = s.System.SweepTerrain(capsule, centre, extents, dir, reach, LayerMask.All, out var proved, way);
            Assert.True((plainFound, plain.Distance, plain.Normal) == (provedFound, proved.Distance, proved.Normal), $"case {i}: sweep from {centre} along {dir}");
            var push = s.System.TerrainPenetration(capsule, centre, extents, LayerMask.All);
            // Penetration is asked for where the capsule stands, so the proof gets no motion here;
            // the sweep's own proof would cover a longer path.
            var provedPush = s.System.TerrainPenetration(capsule, centre, extents, LayerMask.All, new SweptCapsule(centre, Half, Radius, Vector3.Zero));
            Assert.True(push == provedPush, $"case {i}: push {push} against {provedPush}");
            if (plainFound) met++;
        }
        Assert.InRange(met, 400, 3600);
    }

    private static bool Clears(SweptCapsule way, TriangleShape triangle)
    {
        // The swept capsule is given in world space, so the triangle's corners have to be fetched
        // in world space too.
        triangle.GetWorldVertices(out var a, out var b, out var c);
        return way.Clears(a.ToV(), b.ToV(), c.ToV(), Margin);
    }

    private static (bool Found, float Lambda, Vector3 Normal) Sweep(PhysicsScene s, Vector3 centre, Vector3 dir, float reach, DynamicTree.SweepCastFilterPre pre)
    {
        var identity = JQuaternion.Identity;
        var o = centre.ToJ();
        var d = dir.ToJ();
        var found = s.System.Tree.SweepCastCapsule(Radius, Half, identity, o, d, reach, pre, null, out _, out _, out _, out var normal, out var lambda);
        // A miss gives one fixed value, so two misses compare as equal whatever the library left
        // in its out values.
        return found ? (true, lambda, normal.ToV()) : (false, 0f, Vector3.Zero);
    }

    /// <summary>
    /// Makes a triangle of the wanted kind near the origin, 0.5 to 4 m in size, and gives all three
    /// corners the same turn about the upright axis. Such a turn keeps floors level and walls
    /// upright, so the kind survives it.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C) RandomTriangle(Random rng, int kind)
    {
        var size = 0.5f + (float)rng.NextDouble() * 3.5f;
        var turn = Rotations.Yaw((float)rng.NextDouble() * 360f);
        Vector3 a = Vector3.Zero, b, c;
        switch (kind)
        {
            case 0:  // floor
                b = new Vector3(size, 0, 0);
                c = new Vector3(0, 0, size);
                break;
            case 1:  // wall
                b = new Vector3(size, 0, 0);
                c = new Vector3(0, size, 0);
                break;
            case 2:  // slope up to 60 degrees
                var tilt = (float)rng.NextDouble() * 60f * MathX.Deg2Rad;
                b = new Vector3(size, 0, 0);
                // The edge keeps its length at any tilt: at 60 degrees it is (0, 0.866, 0.5) times
                // the size, at 0 degrees it lies flat.
                c = new Vector3(0, MathF.Sin(tilt), MathF.Cos(tilt)) * size;
                break;
            default:
                a = RandomIn(rng, size);
                b = RandomIn(rng, size);
                c = RandomIn(rng, size);
                break;
        }
        return (Vector3.Transform(a, turn), Vector3.Transform(b, turn), Vector3.Transform(c, turn));
    }

    /// <summary>
    /// Picks a point in a cube reaching the extent to either side on each axis, so its distance
    /// from the middle can be up to 1.73 times the extent. It draws three numbers each time;
    /// drawing more or fewer would change every later case of the same seed.
    /// </summary>
    private static Vector3 RandomIn(Random rng, float extent) =>
        new((float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent);
}
