/*
 * Checks the rays a shot is made of in a small world without a network: what stops a pellet, how a
 * seed scatters pellets, and which message a struck collider receives. Range builds a shooter at
 * the origin and walls along +Z, and a HitLog on each wall records the packages sent to it. Tests
 * fire through Range.Shoot or call FPSRayActive directly inside the entered world, then read the
 * walls' logs. The logs add up over shots until they are cleared.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Tests.Items;

public sealed class ShotRayTests
{
    /// <summary>Records the packages a collider receives.</summary>
    private sealed class HitLog : Component
    {
        /// <summary>
        /// The message name is kept beside the package because a real hit and a test hit carry the
        /// same type and could not be told apart otherwise.
        /// </summary>
        public readonly List<(string Message, DamagePackage Pack)> Hits = new();
        [Message] public void OnHit(DamagePackage pack) => Hits.Add(("OnHit", pack));
        [Message] public void OnHitTest(DamagePackage pack) => Hits.Add(("OnHitTest", pack));
    }

    /// <summary>A world with a shooter at the origin looking along +Z and thin walls across its line at the given distances.</summary>
    private sealed class Range : IDisposable
    {
        public readonly Harness Harness = new("shots");
        public readonly FPSRayActive Rays;
        /// <summary>
        /// Filled in the order of the constructor's arguments, so index 0 is the first wall given,
        /// whatever its distance.
        /// </summary>
        public readonly List<HitLog> Walls = new();

        public Range(params (float Z, string Tag, float Size)[] walls)
        {
            var w = Harness.World;
            PhysicsSystem.Of(w);
            FPSRayActive? rays = null;
            using (w.Enter())
            {
                w.Build(() =>
                {
                    var shooter = w.CreateEntity("Shooter");
                    rays = shooter.AddComponent<FPSRayActive>();
                    // This body-tagged box, a child of the shooter, lies 0.5 m ahead, across the
                    // line of fire. A ray that failed to skip the shooter's own parts would end
                    // here before reaching a wall.
                    var own = w.CreateEntity("OwnHitBox", shooter.Transform);
                    own.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
                    own.Tag = HumanoidBody.BodyTag;
                    own.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
                    foreach (var (z, tag, size) in walls)
                    {
                        var wall = w.CreateEntity($"Wall{z}");
                        wall.Transform.Position = new Vector3(0, 0, z);
                        wall.Tag = tag;
                        var box = wall.AddComponent<BoxCollider>();
                        box.Size = new Vector3(size, size, 0.1f);
                        box.QueryOnly = true;
                        Walls.Add(wall.AddComponent<HitLog>());
                    }
                });
            }
            Rays = rays!;
            Harness.Step();
        }

        /// <summary>
        /// Damage 30, id 7 and team 2 are fixed here, and the package check in the blocking test
        /// expects exactly these. Rays must be cast with the world entered.
        /// </summary>
        public bool Shoot(byte num, byte spread, byte seed, byte hitmax)
        {
            using (Harness.World.Enter()) return Rays.ShootRay(Vector3.Zero, Vector3.UnitZ, num, spread, seed, 30, 100, hitmax, 7, 2);
        }

        public int[] HitCounts => Walls.Select(static w => w.Hits.Count).ToArray();

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// Each row gives the first wall's tag, the hit limit and the hits expected on the walls at 5 m
    /// and 10 m. The second wall is always a body, so a pellet that passes the first has something
    /// to strike.
    /// </summary>
    public static TheoryData<string, string, byte, int[]> Blocking => new()
    {
        { "one hit stops a pellet", "Body", 1, [1, 0] },
        { "penetration 2 passes one body and hits the next", "Body", 2, [1, 1] },
        { "a Finish-tagged object takes its hit and stops the pellet", "Finish", 5, [1, 0] },
        { "a Player-tagged capsule is passed over", CharacterTemplates.PlayerTag, 1, [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Blocking))]
    public void A_pellet_walks_its_hits_nearest_first_past_the_shooters_own_parts(string why, string firstTag, byte hitmax, int[] expected)
    {
        using var range = new Range((5, firstTag, 2), (10, HumanoidBody.BodyTag, 2));
        var hit = range.Shoot(1, 0, 0, hitmax);
        Assert.True(expected.SequenceEqual(range.HitCounts), why);
        Assert.Equal(expected.Sum() > 0, hit);
        // Takes the package from the nearest wall that was hit; in the Player-tagged case that is
        // the second wall.
        var pack = range.Walls.SelectMany(static w => w.Hits).First().Pack;
        Assert.Equal(((byte)30, 7, (byte)2, (byte)0), (pack.Damage, pack.ID, pack.Team, pack.DamageType));
    }

    [Fact]
    public void Seed_0_shoots_every_pellet_straight_whatever_the_spread_while_another_seed_scatters_them()
    {
        // A 4 cm target 20 m out: a pellet turned by even 0.002 a unit misses it.
        using var range = new Range((20, HumanoidBody.BodyTag, 0.04f));
        range.Shoot(8, 255, 0, 1);
        Assert.Equal(8, range.Walls[0].Hits.Count);
        Assert.All(range.Walls[0].Hits, static h => Assert.Equal(Vector3.UnitZ, h.Pack.Direction));
        // Emptied because the log would otherwise still hold the 8 straight pellets, and the count
        // below could not fall under 8.
        range.Walls[0].Hits.Clear();
        range.Shoot(8, 255, 1, 1);
        Assert.True(range.Walls[0].Hits.Count < 8);
    }

    [Fact]
    public void The_pellets_of_a_seed_are_the_same_every_time_and_stay_within_the_spread()
    {
        var seen = new HashSet<Vector3>();
        // Seed 0 is left out because it does not scatter. The counter is an int since a byte would
        // wrap from 255 to 0 and the loop would never end.
        for (var seed = 1; seed < 256; seed++)
        {
            // Two independent states start from the same seed. Each draw advances its state by
            // reference, so a and b must be drawn equally often to stay in step.
            var (a, s) = FPSRayActive.ShotStart((byte)seed, 20);
            var (b, _) = FPSRayActive.ShotStart((byte)seed, 20);
            for (var p = 0; p < 8; p++)
            {
                var d = FPSRayActive.PelletDirection(ref a, Vector3.UnitZ, s);
                Assert.Equal(d, FPSRayActive.PelletDirection(ref b, Vector3.UnitZ, s));
                // Undoes the scaling to recover the whole-number draw on each axis; rounding
                // absorbs float error. With a spread of 20 the draws run from -20 to 19, the upper
                // end being excluded.
                var off = (d - Vector3.UnitZ) / FPSRayActive.SpreadScale;
                Assert.All(new[] { off.X, off.Y, off.Z }, v => Assert.InRange(MathF.Round(v), -20, 19));
                seen.Add(d);
            }
        }
        // The draws spread over the square rather than repeating a few directions.
        Assert.True(seen.Count > 1500, $"{seen.Count} distinct pellets");
    }

    [Fact]
    public void A_test_ray_gives_hit_feedback_only_and_the_single_ray_takes_the_nearest_hit_without_tag_tests()
    {
        using var range = new Range((5, CharacterTemplates.PlayerTag, 2), (10, HumanoidBody.BodyTag, 2));
        using (range.Harness.World.Enter())
        {
            // The Player-tagged wall at 5 m is passed over here as well, so the feedback lands on
            // the body behind it, at index 1.
            range.Rays.ShootRayTest(Vector3.Zero, Vector3.UnitZ, 1, 0, 0, 30, 100, 1, 7, 2);
            Assert.Equal("OnHitTest", range.Walls[1].Hits.Single().Message);
            // The nearest hit is the shooter's own box: the single ray has no tests at all.
            range.Rays.ShootSingleRay(new Vector3(0, 0, 1), Vector3.UnitZ, 1, 0, 0, 30, 100, 7, 2);
            // That ray starts at z = 1, beyond the shooter's box at 0.5, so the first thing in its
            // way is the Player-tagged wall, which a normal pellet would pass over.
            Assert.Equal("OnHit", range.Walls[0].Hits.Single().Message);
        }
    }

    [Fact]
    public void A_close_combat_sphere_hits_what_lies_inside_the_cone_only()
    {
        // Both walls are equally far from the centre, one ahead and one behind, so only the
        // direction can decide which is hit.
        using var range = new Range((1.5f, HumanoidBody.BodyTag, 0.5f), (-1.5f, HumanoidBody.BodyTag, 0.5f));
        using (range.Harness.World.Enter())
        {
            Assert.True(range.Rays.Overlap(Vector3.Zero, Vector3.UnitZ, 40, 2, 0.5f, 7, 2));
            Assert.Equal([1, 0], range.HitCounts);
            Assert.Equal(Vector3.UnitZ, range.Walls[0].Hits[0].Pack.Direction);
        }
    }
}
