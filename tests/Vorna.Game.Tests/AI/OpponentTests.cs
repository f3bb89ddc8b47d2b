/*
 * Puts computer-controlled opponents into a hosted match and checks what their brains decide: whom
 * they target, when they shoot, where they walk and how the closing circle changes that. A test
 * builds its own rig, spawns an opponent and targets through the helpers, then steps frames and
 * reads the brain's fields. World changes and direct brain calls go through rig.Host.Run, and time
 * passes only while the rig steps. The manager and the match rules are handed to the brains
 * through static members of Vorna, so they have to be set before the behaviour that reads them is
 * stepped.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Tests.Vehicles;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.AI;

/// <summary>
/// Frame counts assume 60 frames a second, so 60 * 5 is five seconds. A brain decides every 0.125
/// s, which is 7.5 frames and so falls on every 8th; Step(8) therefore covers one decision.
/// </summary>
public sealed class OpponentTests
{
    /// <summary>A host with the opponents' manager and one opponent at the origin, facing +Z.</summary>
    private static (MatchRig Rig, AICharacterShooterNav Brain) Setup(Action<AICharacterShooterNav>? tune = null)
    {
        var rig = new MatchRig();
        rig.Host.Run(() =>
        {
            // The manager is registered before the opponent is spawned, so it is there from the
            // brain's first frame.
            var manager = rig.Host.World.CreateEntity("AI").AddComponent<AIManager>();
            Vorna.aiManager = manager;
        });
        var brain = Opponent(rig, Vector3.Zero, tune);
        rig.Step(3);
        return (rig, brain);
    }

    /// <summary>
    /// The order matters: tune changes the brain's settings after the template is instantiated but
    /// before the network spawn, so the opponent never runs a frame with the template's values.
    /// </summary>
    private static AICharacterShooterNav Opponent(MatchRig rig, Vector3 at, Action<AICharacterShooterNav>? tune = null) => rig.Host.Run(() =>
    {
        var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(OpponentTemplates.Name(CharacterSkin.All[0]))!, at, Quaternion.Identity);
        var b = e.GetComponent<AICharacterShooterNav>()!;
        tune?.Invoke(b);
        Assert.True(rig.Host.Net.Spawn(e));
        return b;
    });

    /// <summary>Battle-royale rules registered on the host, so the brains read its zone.</summary>
    private static BattleRoyaleGamePlay BattleRoyaleRules(MatchRig rig) => rig.Host.Run(() =>
    {
        var e = rig.Host.World.CreateEntity("Rules");
        e.AddComponent<NetIdentity>();
        var m = e.AddComponent<BattleRoyaleGamePlay>();
        Vorna.NetworkGameplay = m;
        return m;
    });

    /// <summary>
    /// The opponent stands at the origin facing +Z, so z is the distance straight ahead and x the
    /// offset to the side.
    /// </summary>
    private static HumanCharacter Target(MatchRig rig, float z, float x = 0) => rig.SpawnCharacter(null, new Vector3(x, 0, z));

    /// <summary>
    /// Adding the item does not put the gun in hand at once. The wait lasts until the equipment has
    /// a character, which also makes the cast on return valid.
    /// </summary>
    private static FPSWeaponEquipment Arm(MatchRig rig, AICharacterShooterNav brain, string gun = "rifle")
    {
        var inventory = brain.GetComponent<CharacterInventory>()!;
        rig.Host.Run(() => inventory.AddItemByItemData(ItemCatalogue.Get(gun), 1, -1, -1));
        Assert.True(rig.StepUntil(() => inventory.FPSEquipment is FPSWeaponEquipment { character: not null }), "the gun never came to hand");
        return (FPSWeaponEquipment)inventory.FPSEquipment!;
    }

    /// <summary>
    /// The first request only makes the tag known and finds nothing, so its result is dropped.
    /// Eight frames later the second request has candidates to choose from.
    /// </summary>
    private static Entity? Choose(MatchRig rig, AICharacterShooterNav brain)
    {
        rig.Host.Run(() => brain.findTarget());
        rig.Step(8);
        return rig.Host.Run(() => brain.findTarget());
    }

    /// <summary>
    /// The order of the distances varies so that taking the first candidate would fail: 15 and 12
    /// must give index 1. With a reach of 20, a lone candidate at 25 gives none, while 30 and 18
    /// give the second.
    /// </summary>
    public static TheoryData<float[], float, int> Choices => new()
    {
        // Candidates at these distances, the weapon's reach, the index chosen (-1 none).
        { [15, 12], 100, 1 },
        { [12, 15], 100, 0 },
        { [25], 20, -1 },
        { [18], 20, 0 },
        { [30, 18], 20, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_nearest_living_visible_candidate_within_reach_or_chase_range_is_chosen(float[] distances, float reach, int chosen)
    {
        var (rig, brain) = Setup();
        using var _ = rig;
        // Each further candidate stands half a metre more to the side, so that two of them are not
        // exactly in line with the opponent.
        var targets = distances.Select((d, i) => Target(rig, d, i * 0.5f)).ToArray();
        rig.Step(2);
        brain.character!.PrimaryWeaponDistance = reach;
        // The brain's working range is set by hand to go with the new reach, capped at its own
        // DistanceAttack, so a reach of 100 does not by itself widen it.
        rig.Host.Run(() => brain.currentDistanceWeapon = MathF.Min(reach, brain.DistanceAttack));
        var found = Choose(rig, brain);
        Assert.Equal(chosen < 0 ? null : targets[chosen].Entity, found);
    }

    [Fact]
    public void The_first_request_for_a_tag_sees_nothing_and_dead_or_hidden_candidates_are_passed_over()
    {
        // With fighting off the brain takes no target by itself, which leaves the first request to
        // the test.
        var (rig, brain) = Setup(b => b.Fighting = false);
        using var _ = rig;
        var dead = Target(rig, 6);
        var hidden = Target(rig, 8, 20);
        var seen = Target(rig, 12, -6);
        rig.Host.Run(() =>
        {
            var wall = rig.Host.World.CreateEntity("Wall");
            // The line from the origin to the hidden candidate at (20, 8) passes through (10, 4),
            // the middle of this wall. The one at (-6, 12) is on the other side and stays in view.
            wall.Transform.Position = new Vector3(10, 1.5f, 4);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 3);
        });
        rig.Step(2);
        Assert.Null(rig.Host.Run(() => brain.findTarget()));
        rig.Host.Run(() => dead.ApplyDamage(255, Vector3.UnitZ, 0, 1));
        rig.Step(8);
        Assert.False(dead.IsAlive);
        // Repeated calls must agree, so a choice that changed from one request to the next would
        // show up within twenty tries.
        for (var i = 0; i < 20; i++) Assert.Equal(seen.Entity, rig.Host.Run(() => brain.findTarget()));
    }

    [Fact]
    public void A_locked_target_is_kept_when_a_nearer_one_appears_and_an_unlocked_brain_switches()
    {
        foreach (var locked in new[] { true, false })
        {
            var (rig, brain) = Setup(b => b.LockTarget = locked);
            using var _ = rig;
            var far = Target(rig, 15);
            // The far target must be taken before the near one exists, otherwise there would be
            // nothing to keep or to switch from.
            Assert.True(rig.StepUntil(() => brain.ObjectTarget == far.Entity, 120));
            var near = Target(rig, 6, 3);
            // One second gives the brain about seven decisions in which it could switch.
            rig.StepSeconds(1f);
            Assert.Equal(locked ? far.Entity : near.Entity, brain.ObjectTarget);
        }
    }

    [Fact]
    public void Inside_the_kill_distance_only_standing_and_strafing_are_drawn()
    {
        // A target at 5 m is inside the kill distance and one at 15 m is outside, where behaviours
        // 2 and 3 may be drawn as well.
        foreach (var (distance, allowed) in new[] { (5f, new[] { 0, 1 }), (15f, new[] { 0, 1, 2, 3 }) })
        {
            var (rig, brain) = Setup(b => b.CombatTime = 1);
            using var _ = rig;
            var target = Target(rig, distance);
            Assert.True(rig.StepUntil(() => brain.ObjectTarget == target.Entity, 120));
            var seen = new HashSet<int>();
            // The comparison below needs every allowed behaviour to turn up and no other, so the
            // run has to be long enough for many draws: 2400 frames, or 40 s.
            for (var i = 0; i < 60 * 40; i++)
            {
                // Pinned in place so that strafing cannot carry it across the distance.
                rig.Host.Run(() => brain.Transform.Position = Vector3.Zero);
                rig.Step();
                // Behaviours without a target are left out, since they come from wandering and not
                // from combat.
                if (brain.ObjectTarget is not null) seen.Add(brain.aiState);
            }
            Assert.Equal(allowed, seen.Order());
        }
    }

    [Fact]
    public void A_target_behind_a_wall_is_closed_in_on_without_shots_and_dropped_ten_seconds_after_it_was_last_seen()
    {
        var (rig, brain) = Setup();
        using var _ = rig;
        var target = Target(rig, 15);
        Assert.True(rig.StepUntil(() => brain.ObjectTarget == target.Entity, 120));
        // Taken just before the wall goes up, so it stands for the last moment the target was in
        // view.
        var lastSeen = rig.Host.World.Time.Time;
        rig.Host.Run(() =>
        {
            var wall = rig.Host.World.CreateEntity("Wall");
            wall.Transform.Position = new Vector3(0, 2, 8);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
        });
        // Held in place: walking round the wall would let it see again.
        var shootingSeen = false;
        // The 12 s limit ends the loop for a brain that never lets go, and the null check
        // afterwards then fails.
        while (brain.ObjectTarget is not null && rig.Host.World.Time.Time < lastSeen + 12)
        {
            rig.Host.Run(() => brain.Transform.Position = Vector3.Zero);
            rig.Step();
            // Shots in the first 0.3 s are not counted: an earlier sight answer is held for a
            // quarter second, and the brain acts on a change only at its next decision.
            if (rig.Host.World.Time.Time > lastSeen + 0.3f) shootingSeen |= brain.isShooting;
        }
        Assert.False(shootingSeen);
        Assert.Null(brain.ObjectTarget);
        // The margin around ten seconds allows for the age of the last sight answer and for the
        // wait until the next decision.
        Assert.InRange(rig.Host.World.Time.Time - lastSeen, 9.8f, 10.5f);
        Assert.Equal(0, brain.aiState);
    }

    [Fact]
    public void A_sight_answer_is_kept_a_quarter_second_then_the_ray_is_cast_again()
    {
        var (rig, brain) = Setup(b => b.Fighting = false);
        using var _ = rig;
        var target = Target(rig, 8);
        rig.Step(2);
        // This first call casts the ray and stores the answer that the later calls to Sees are
        // measured against.
        Assert.True(rig.Host.Run(() => brain.Sees(target.Entity)));
        rig.Host.Run(() =>
        {
            var wall = rig.Host.World.CreateEntity("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 4);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 1);
        });
        rig.Step();
        // canSeeTarget casts a fresh ray and already meets the wall, while Sees in the next line
        // still repeats the stored answer. Together they show that the difference comes from the
        // holding and not from a wall that isn't there yet.
        Assert.False(rig.Host.Run(() => brain.canSeeTarget(target.Entity)));
        Assert.True(rig.Host.Run(() => brain.Sees(target.Entity)));
        rig.StepSeconds(AICharacterShooterNav.SightHold);
        Assert.False(rig.Host.Run(() => brain.Sees(target.Entity)));
    }

    [Fact]
    public void Without_fighting_it_only_wanders_and_switching_it_on_takes_a_target_at_the_next_tick()
    {
        var (rig, brain) = Setup(b => b.Fighting = false);
        using var _ = rig;
        Arm(rig, brain);
        var target = Target(rig, 6);
        var start = brain.Transform.Position;
        for (var i = 0; i < 60 * 5; i++)
        {
            rig.Step();
            Assert.Null(brain.ObjectTarget);
            Assert.False(brain.isShooting);
        }
        // √2 times the range is the distance to the corner of a square reaching PatrolRange to
        // each side, the farthest a wander point may lie.
        Assert.True(Vector3.Distance(start, brain.PositionMove) <= MathF.Sqrt(2) * brain.PatrolRange + 0.01f);
        brain.Fighting = true;
        // 0.3 s holds at least two decisions, so the test does not depend on where in its period
        // the brain was when switched on.
        rig.StepSeconds(0.3f);
        Assert.Equal(target.Entity, brain.ObjectTarget);
    }

    [Fact]
    public void Opponents_made_together_spread_their_decisions_over_the_frames_and_each_still_decides_every_period()
    {
        var (rig, first) = Setup(b => b.Fighting = false);
        using var _ = rig;
        var brains = new List<AICharacterShooterNav> { first };
        for (var i = 1; i < 24; i++) brains.Add(Opponent(rig, new Vector3(i * 3, 0, 0), b => b.Fighting = false));
        rig.Step(3);
        // A changed timeTmp is taken as the mark of a decision, so the last value of each brain is
        // kept and compared after every frame.
        var last = brains.Select(static b => b.timeTmp).ToArray();
        var ticksAt = brains.Select(static _ => new List<int>()).ToArray();
        var busiest = 0;
        const int frames = 60 * 4;
        for (var f = 0; f < frames; f++)
        {
            rig.Step();
            var now = 0;
            for (var i = 0; i < brains.Count; i++)
            {
                if (brains[i].timeTmp == last[i]) continue;
                last[i] = brains[i].timeTmp;
                ticksAt[i].Add(f);
                now++;
            }
            busiest = Math.Max(busiest, now);
        }
        // 0.125 s at 60 frames a second: a decision every 8 frames, whichever frames they are.
        Assert.All(ticksAt, t =>
        {
            // The first and last checks close the ends of the record: without them a brain that
            // started late or stopped early would still have perfect gaps of 8.
            Assert.InRange(t[0], 0, 8);
            Assert.All(t.Zip(t.Skip(1), static (a, b) => b - a), gap => Assert.Equal(8, gap));
            Assert.InRange(frames - 1 - t[^1], 0, 8);
        });
        // Spread evenly, 24 brains over 8 frames would be 3 a frame. Up to 12 is accepted, so only
        // a heavy bunching fails.
        Assert.True(busiest <= brains.Count / 2, $"{busiest} of {brains.Count} decided in one frame");
    }

    [Fact]
    public void Bursts_last_at_most_ten_seconds_are_paced_by_the_gun_and_the_next_waits_half_a_second()
    {
        var (rig, brain) = Setup(b => b.Accuracy = 1);
        using var _ = rig;
        var gun = Arm(rig, brain);
        // Too strong to die of the shots: the fight goes on for the whole minute.
        var target = Target(rig, 15);
        target.HPmax = 255;
        var shots = new List<float>();
        var sprays = new HashSet<float>();
        var fired = gun.ShotsFired;
        for (var i = 0; i < 60 * 60; i++)
        {
            rig.Host.Run(() => target.HP = 255);
            rig.Step();
            // Collected only while shooting, when the value belongs to a burst. The set keeps each
            // drawn length once, however many frames it lasts.
            if (brain.isShooting) sprays.Add(brain.sprayTime);
            if (gun.ShotsFired != fired) shots.Add(rig.Host.World.Time.Time);
            fired = gun.ShotsFired;
        }
        Assert.NotEmpty(shots);
        Assert.All(sprays, s => Assert.InRange(s, 1f, 10f));
        var gaps = shots.Zip(shots.Skip(1), static (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.True(g >= gun.FireRate - 1e-3f, $"shots {g} s apart"));
        // A pause is either the gun's own rate or the wait after a burst.
        Assert.All(gaps.Where(g => g > 3 * gun.FireRate), g => Assert.True(g >= 0.5f, $"a pause of {g} s"));
        // Adds up neighbouring gaps to get the length of a burst, and a gap above three times the
        // fire rate starts again at zero. With a rate of 0.1 s, gaps of 0.1, 0.1 and 0.6 give 0.1,
        // 0.2 and then 0.
        var run = 0f;
        foreach (var g in gaps)
        {
            run = g <= 3 * gun.FireRate ? run + g : 0f;
            Assert.True(run <= 10.1f, $"a burst of {run} s");
        }
    }

    /// <summary>
    /// Full accuracy may miss by 2 cm at most. At half accuracy the largest of 40 misses must also
    /// reach 0.15 m, which proves that the error is really applied.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.02f)]
    [InlineData(0.5f, 0.15f, 0.75f)]
    public void The_aim_misses_the_target_by_at_most_its_error(float accuracy, float leastMiss, float mostMiss)
    {
        var (rig, brain) = Setup(b => b.Accuracy = accuracy);
        using var _ = rig;
        var target = Target(rig, 12);
        Assert.True(rig.StepUntil(() => brain.ObjectTarget == target.Entity, 120));
        var misses = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            // Slightly longer than the 0.125 s between decisions, so that each sample can see a
            // newly made aim.
            rig.StepSeconds(0.13f);
            var p = brain.Pointer!;
            // Sideways miss where the aim line passes the target's upright axis.
            var axis = target.Transform.Position;
            var d = p.Forward;
            // Finds how far along the aim line it comes closest to the target, seen from above:
            // the dot product over the squared length. From (0, 0) along (0.1, 1) to a target at
            // (0, 12), t is 12 / 1.01 = 11.88, the point is (1.19, 11.88) and the miss about 1.19
            // m. The "is var" patterns always match and only name the two vectors.
            var t = (new Vector2(axis.X - p.Position.X, axis.Z - p.Position.Z) is var flat && new Vector2(d.X, d.Z) is var fd) ? Vector2.Dot(flat, fd) / fd.LengthSquared() : 0;
            var at = p.Position + d * t;
            misses.Add(new Vector2(at.X - axis.X, at.Z - axis.Z).Length());
            // The height of the aim at that point is taken from the target's position and must
            // stay within this band around the body.
            Assert.InRange(at.Y - axis.Y, -0.6f, 1.6f);
        }
        Assert.True(misses.Max() <= mostMiss, $"largest miss {misses.Max()}");
        Assert.True(misses.Max() >= leastMiss, $"largest miss {misses.Max()}");
    }

    [Fact]
    public void In_a_battle_royale_every_new_wander_point_lies_in_the_current_safe_circle_on_the_ground()
    {
        var (rig, brain) = Setup(b => b.Fighting = false);
        using var _ = rig;
        var match = BattleRoyaleRules(rig);
        rig.Host.Run(() =>
        {
            match.CentreArea = new Vector3(30, 5, -20);
            match.Radius = 25;
            for (var i = 0; i < 200; i++)
            {
                // The centre lies at height 5 but the points must come out at 0, so the height is
                // taken from the ground and not from the circle. The call also stores its result
                // in positionMoveTmp.
                var p = brain.getRandomGo();
                Assert.True(new Vector2(p.X - 30, p.Z + 20).Length() <= 25.01f, $"{p}");
                Assert.Equal(0, p.Y, 2);
                Assert.Equal(p, brain.positionMoveTmp);
            }
        });
    }

    [Fact]
    public void Caught_outside_the_safe_circle_it_makes_for_the_circle_even_while_it_fights()
    {
        var (rig, brain) = Setup();
        using var _ = rig;
        Arm(rig, brain);
        Target(rig, 8f);
        var match = BattleRoyaleRules(rig);
        rig.Step(2);
        rig.Host.Run(() =>
        {
            match.IsBattleStart = true;
            match.currentArea = 1;
            // The next circle covers x 40 to 80, so the opponent at the origin is outside it. The
            // ring set below has a scale of 200, a radius of 100, and still holds both characters.
            match.CentreArea = new Vector3(60, 0, 0);
            match.Radius = 20;
            // The closing ring still lies on the last circle, around them both.
            match.positionTmp = Vector3.Zero;
            match.scaleTmp = new Vector3(200, 1, 200);
        });
        Assert.True(rig.StepUntil(() => brain.ObjectTarget is not null, 60), "no target");
        for (var tick = 0; tick < 40; tick++)
        {
            // One decision passes between two readings, so a single choice that put the fight
            // before the circle would be caught.
            rig.Step(8);
            var goal = brain.PositionMove;
            Assert.True(new Vector2(goal.X - 60, goal.Z).Length() <= 20.01f, $"heads for {goal} at tick {tick}, behaviour {brain.aiState}");
        }
        Assert.True(brain.Transform.Position.X > 3f, $"still at {brain.Transform.Position}");
    }

    /// <summary>
    /// Stage 1 waits <paramref name="wait"/> s and shrinks for 10 s from a ring of <paramref name="ringRadius"/>
    /// around <paramref name="ringCentre"/> to a circle of 20 m around (60, 0, 0); now is the stage's start.
    /// </summary>
    private static BattleRoyaleGamePlay Zone(MatchRig rig, Vector3 ringCentre, float ringRadius, float wait)
    {
        var match = BattleRoyaleRules(rig);
        // Its start (the first frame) opens the countdown: the stage is set up after it.
        rig.Step(2);
        rig.Host.Run(() =>
        {
            // currentArea 1 picks the second entry, the one with the wait, the 10 s shrink and the
            // 20 m circle.
            match.DeadAreas = [new DeadArea { Radius = 300 }, new DeadArea { Time = wait, EscapeTime = 10, Radius = 20, Damage = 2 }];
            match.IsBattleStart = true;
            match.currentArea = 1;
            // Stage times count from this moment, so it must be the current time for wait to mean
            // seconds from now.
            match.timeAreaTmp = rig.Host.World.Time.Time;
            match.CentreArea = new Vector3(60, 0, 0);
            match.Radius = 20;
            match.positionTmp = ringCentre;
            // The scale is a diameter, hence twice the radius.
            match.scaleTmp = new Vector3(ringRadius * 2, 1, ringRadius * 2);
        });
        return match;
    }

    /// <summary>
    /// A place inside the final circle, like x 55, is never passed, and one outside the ring from
    /// the start, like x -150, gives 0. The others are the 10 s wait plus a part of the 10 s
    /// shrink: about 17.7 s for x 0 and 10.8 s for x -90.
    /// </summary>
    public static TheoryData<float, float, float> RingPasses => new()
    {
        // x of a place on the line through both centres, and when the ring passes it (s after the stage began).
        { 55f, float.PositiveInfinity, 0f },
        { 0f, 10f + 10f * 10f / 13f, 0.5f },
        { -90f, 10f + 10f * 1f / 13f, 0.5f },
        { -150f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(RingPasses))]
    public void The_closing_ring_passes_a_place_when_its_interpolated_circle_no_longer_holds_it(float x, float passes, float tolerance)
    {
        using var rig = new MatchRig();
        var match = Zone(rig, Vector3.Zero, 100, wait: 10);
        rig.Host.Run(() =>
        {
            var now = rig.Host.World.Time.Time;
            // The time is passed in as an argument, so the check five seconds later needs no
            // stepping.
            var left = SafeCircleRoute.SecondsUntilRing(match, new Vector3(x, 0, 0), now);
            if (float.IsPositiveInfinity(passes)) Assert.True(float.IsPositiveInfinity(left), $"{left}");
            else Assert.InRange(left, passes - tolerance, passes + tolerance);
            // Five seconds on, five seconds less (a place already passed stays at 0).
            Assert.Equal(MathF.Max(0f, left - 5f), SafeCircleRoute.SecondsUntilRing(match, new Vector3(x, 0, 0), now + 5f), 3);
        });
    }

    /// <summary>
    /// The opponent is held at the origin. A ring of 40 m around x 60 begins at x 20 and leaves it
    /// outside, while one of 100 m around the origin holds it. In the last two rows only the wait
    /// differs, and 1 s is too short to walk the 40 m to the circle.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool, bool> ZoneCases => new()
    {
        // Ring centre and radius, seconds before the shrink; then whether it still fights and whether it runs.
        { "out in the ring's damage", new Vector3(60, 0, 0), 40, 120, false, true },
        { "inside the ring, shrink far off", Vector3.Zero, 100, 120, true, false },
        { "inside the ring, shrink about to pass it", Vector3.Zero, 100, 1, true, true },
    };

    [Theory]
    [MemberData(nameof(ZoneCases))]
    public void Outside_the_next_circle_it_heads_in_and_runs_when_the_ring_would_catch_it_walking_and_it_fights_only_inside_the_ring(
        string situation, Vector3 ringCentre, float ringRadius, float wait, bool fights, bool runs)
    {
        var (rig, brain) = Setup();
        using var _ = rig;
        Arm(rig, brain);
        Target(rig, 8f);
        rig.Step(2);
        Zone(rig, ringCentre, ringRadius, wait);
        var targeted = false;
        var shot = false;
        // Sixteen decisions of 8 frames are 128 frames, a little over two seconds.
        for (var tick = 0; tick < 16; tick++)
        {
            // Held where it is, so the case stays what it says for the whole two seconds.
            rig.Host.Run(() => brain.Transform.Position = Vector3.Zero);
            rig.Step(8);
            targeted |= brain.ObjectTarget is not null;
            shot |= brain.isShooting;
            var goal = brain.PositionMove;
            Assert.True(new Vector2(goal.X - 60, goal.Z).Length() <= 20.01f, $"{situation}: heads for {goal}");
            // The goal must lie between 12 and 20 m from the circle's centre, so the opponent
            // stops by the edge and does not head for the middle.
            Assert.True(new Vector2(goal.X - 60, goal.Z).Length() >= 20f * 0.6f - 0.01f, $"{situation}: {goal} is not on the near side, by the edge");
            Assert.True(goal.X < 60f, $"{situation}: {goal} is on the far side");
            // Checked after each decision, so running must hold throughout and not just begin
            // once.
            Assert.Equal(runs, brain.character!.Sprint);
        }
        // Both flags gather over the whole run. Where fighting is ruled out, a single target or
        // shot at any reading fails the case.
        Assert.Equal(fights, targeted);
        Assert.Equal(fights, shot);
    }

    [Fact]
    public void Penned_in_it_jumps_and_soon_gives_up_the_way_for_a_new_wander_point()
    {
        var (rig, brain) = Setup(b =>
        {
            b.Fighting = false;
            b.HoldChance = 0;
            // A wander that would last for ever: a new point can only come from giving up the way.
            b.IdleTime = 1000;
        });
        using var _ = rig;
        rig.Host.Run(() =>
        {
            // The walls stand 1.2 m out and are 0.4 m thick, which leaves a space of 2 m by 2 m
            // with inner faces at 1 m. At 3 m high they are meant to hold even a jumping opponent.
            foreach (var (at, size) in new[] { (new Vector3(0, 1.5f, 1.2f), new Vector3(3, 3, 0.4f)), (new Vector3(0, 1.5f, -1.2f), new Vector3(3, 3, 0.4f)), (new Vector3(1.2f, 1.5f, 0), new Vector3(0.4f, 3, 3)), (new Vector3(-1.2f, 1.5f, 0), new Vector3(0.4f, 3, 3)) })
            {
                var wall = rig.Host.World.CreateEntity("Pen");
                wall.Transform.Position = at;
                wall.AddComponent<BoxCollider>().Size = size;
            }
        });
        var motor = brain.GetComponent<CharacterMotor>()!;
        // The set starts with the present point, so three entries mean that the way was given up
        // at least twice.
        var points = new HashSet<Vector3> { brain.positionMoveTmp };
        var jumped = false;
        for (var i = 0; i < 60 * 10; i++)
        {
            rig.Step();
            jumped |= motor.Jumping;
            points.Add(brain.positionMoveTmp);
        }
        Assert.True(jumped, "never jumped");
        Assert.True(points.Count >= 3, $"{points.Count} wander points in 10 s");
        // The inner faces are at x -1 and 1, so this confirms that the opponent was penned in the
        // whole time and did not get new points by getting out.
        Assert.InRange(brain.Transform.Position.X, -1f, 1f);
    }

    [Fact]
    public void It_roams_crouched_holding_or_walking_as_drawn_and_stands_up_to_fight()
    {
        // A chance of 0 or 1 takes the luck out of the draw, so each outcome can be checked for
        // certain.
        foreach (var hold in new[] { 0f, 1f })
        {
            var (rig, brain) = Setup(b =>
            {
                b.Fighting = false;
                b.HoldChance = hold;
                b.IdleTime = 1.5f;
            });
            using var _ = rig;
            var start = brain.Transform.Position;
            // Six seconds hold four idle periods of 1.5 s, so the stance and the holding must last
            // through several new draws.
            rig.StepSeconds(6f);
            Assert.Equal(CharacterSystem.CrouchingState, brain.character!.MovementIndex);
            var moved = Vector3.Distance(start, brain.Transform.Position);
            if (hold == 1f) Assert.True(moved < 0.2f, $"held, yet moved {moved} m");
            else Assert.True(moved > 1f, $"walking, yet moved {moved} m");
            // The target comes only after the roaming has been measured, so standing up can be put
            // down to the fight.
            Target(rig, 6f);
            brain.Fighting = true;
            Assert.True(rig.StepUntil(() => brain.ObjectTarget is not null, 60), "no target");
            rig.Step(2);
            Assert.Equal(CharacterSystem.StandingState, brain.character.MovementIndex);
        }
    }

    [Fact]
    public void An_armed_opponent_spots_a_standing_player_and_kills_him_through_the_shot_path()
    {
        var (rig, brain) = Setup(b => b.Accuracy = 0.8f);
        using var _ = rig;
        var player = rig.SpawnCharacter(rig.Host, new Vector3(0, 0, 25));
        rig.Step(2);
        Assert.True(player.IsAlive);
        var gun = Arm(rig, brain);
        // Up to 90 s are allowed, because at an accuracy below 1 some shots miss and the number
        // needed is not fixed.
        Assert.True(rig.StepUntil(() => !player.IsAlive, 60 * 90), $"player still at {player.HP} hp");
        Assert.True(gun.ShotsFired > 0);
        Assert.Equal(-1, brain.character!.NetID);
    }

    [Fact]
    public void Aboard_the_plane_and_falling_from_it_an_opponent_plans_no_walk_and_plans_once_it_has_landed()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        var host = rig.Host;
        var navigation = host.Run(() =>
        {
            host.World.Build(() =>
            {
                var ground = host.World.CreateEntity("Wide ground");
                // The box is 1 m high and centred at -0.5, which puts its top at height 0. It is
                // 3000 m wide so that there is ground wherever the opponent comes down.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);
            });
            // Searches are counted wherever they start: a small grid round the opponent's start will do.
            var grid = new NavGrid(new Vector2(-20), 20, 20, new NavBakeSettings());
            for (var z = 0; z < 20; z++)
                for (var x = 0; x < 20; x++) grid.SetCell(x, z, true, 0f);
            grid.Finish();
            var nav = NavigationSystem.Of(host.World);
            nav.Grid = grid;
            return nav;
        });
        var brain = Opponent(rig.Match, Vector3.Zero, b => b.Fighting = false);
        // Shows that this opponent does plan walks when on the ground. Without it, an unchanged
        // count during the flight would prove nothing.
        Assert.True(rig.Match.StepUntil(() => navigation.SearchCount > 0, 120), "no walk planned on the ground");

        var plane = host.Run(() =>
        {
            var e = host.World.Instantiate(host.World.Templates.Get(VehicleTemplates.Airplane)!, new Vector3(-250, 250, 0), Rotations.Yaw(90f));
            Assert.True(host.Net.Spawn(e));
            var p = e.GetComponent<Airplane>()!;
            p.GetInTheVehicle(brain.GetComponent<CharacterDriver>(), p.FindOpenSeatID());
            return p;
        });
        Assert.True(rig.Match.StepUntil(() => brain.Entity.Parent is not null, 60), "never aboard");
        // Read only once the opponent is aboard, since it may still plan walks while it waits on
        // the ground.
        var searches = navigation.SearchCount;
        var sky = brain.GetComponent<CharacterSkyDriving>()!;
        Assert.True(rig.Match.StepUntil(() => plane.ejected, 60 * 60), "never ejected");
        Assert.True(rig.Match.StepUntil(() => sky.isGrounded, 120 * 60), "never landed");
        // Compared at the first grounded frame, so one equality covers both the ride and the fall.
        // The next wait then requires a new search within a second, which shows that planning was
        // only suspended.
        Assert.Equal(searches, navigation.SearchCount);
        Assert.True(rig.Match.StepUntil(() => navigation.SearchCount > searches, 60), "no walk planned after the landing");
    }
}
