/*
 * Checks where an opponent leaves the plane and where it then comes down, first on JumpPlan alone
 * and then in a running match. The geometry tests call JumpPlan.OverCircle and Jumped directly
 * with made-up flights and a small hand-filled NavGrid. The last test lets eight opponents board a
 * plane, notes how far it had flown when each one left, and then notes where each one first
 * touched the ground. Its navigation grid must be in place before the match starts, since the
 * landing points are chosen from it.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Match;
using Vorna.Game.Tests.Match;
using Vorna.Game.Vehicles;
using static Vorna.Game.Tests.Match.BattleRoyaleRig;

namespace Vorna.Game.Tests.AI;

public sealed class JumpPlanTests
{
    /// <summary>
    /// Distances are measured along the flight from its start. Straight across, the plane starts at
    /// x -600 and meets the 300 m circle at -300, after 300 m, and leaves it at 300, after 900 m.
    /// An earlier end cuts the second distance, and a flight that never gets over the circle gives
    /// the end for both.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, float, float> Flights => new()
    {
        // name, start, heading, radius, end, first and last distance over the circle of the origin
        { "straight across", new Vector3(-600, 250, 0), Vector3.UnitX, 300, 950, 300, 900 },
        { "out before the far side", new Vector3(-600, 250, 0), Vector3.UnitX, 300, 500, 300, 500 },
        { "starting inside", new Vector3(100, 250, 0), Vector3.UnitX, 300, 950, 0, 200 },
        { "heading away", new Vector3(-600, 250, 0), -Vector3.UnitX, 300, 950, 950, 950 },
        { "passing beside", new Vector3(-600, 250, 400), Vector3.UnitX, 300, 950, 950, 950 },
        { "out before it gets there", new Vector3(-600, 250, 0), Vector3.UnitX, 300, 250, 250, 250 },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_stretch_of_a_flight_over_the_circle_ends_at_the_planes_own_ejection(string name, Vector3 start, Vector3 heading, float radius, float end, float from, float to)
    {
        var (a, b) = JumpPlan.OverCircle(start, heading, Vector3.Zero, radius, end);
        Assert.True(MathF.Abs(a - from) < 0.01f && MathF.Abs(b - to) < 0.01f, $"{name}: {a}..{b}");
    }

    /// <summary>120 m of flat land (x 0..120) with the sea beyond x 120, and a 16 m roof in the middle nobody walks on to.</summary>
    private static NavGrid Coast()
    {
        // Cells are 2 m wide: the 60 walkable columns make the 120 m of land, and the other 40 are
        // sea.
        var g = new NavGrid(Vector2.Zero, 100, 60, new NavBakeSettings());
        for (var z = 0; z < 60; z++)
            for (var x = 0; x < 100; x++)
            {
                // Cells 22 to 29 span x 44 to 60, and rows 26 to 33 span z 52 to 68. They are
                // marked walkable like the land around them, so only their height of 6 m sets them
                // apart.
                var roof = x is >= 22 and < 30 && z is >= 26 and < 34;
                g.SetCell(x, z, x < 60, roof ? 6f : 0f);
            }
        g.Finish();
        return g;
    }

    [Fact]
    public void A_jumper_aims_for_open_ground_beside_the_point_below_never_a_roof_nor_the_sea()
    {
        var grid = Coast();
        // A fixed seed makes the 400 draws the same on every run.
        var random = new Rng(7);
        var plan = new JumpPlan();
        // The first point lies right over the roof, so a landing straight below would be wrong.
        // The second is 30 m out from the coast at x 120, so no landing can be nearer than that.
        foreach (var (at, nearest) in new[] { (new Vector3(52, 250, 60), 0f), (new Vector3(150, 250, 60), 30f) })
            for (var i = 0; i < 200; i++)
            {
                plan.Jumped(at, grid, random);
                var landing = plan.Landing!.Value;
                Assert.Equal(0f, landing.Y);
                Assert.InRange(landing.X, 0f, 120f);
                var (x, z) = grid.CellOf(landing);
                Assert.False(x is >= 22 and < 30 && z is >= 26 and < 34, $"on the roof at {landing}");
                Assert.InRange(new Vector2(landing.X - at.X, landing.Z - at.Z).Length(), nearest, JumpPlan.SideReach + 16f);
            }
        // Far out at sea there is no ground near enough: it falls where it falls.
        plan.Jumped(new Vector3(195, 250, 60), new NavGrid(Vector2.Zero, 100, 60, new NavBakeSettings()), random);
        Assert.Null(plan.Landing);
    }

    [Fact]
    public void Opponents_leave_the_plane_one_by_one_along_its_flight_over_the_circle_and_come_down_where_they_aimed()
    {
        using var rig = new BattleRoyaleRig(0);
        const int bots = 8;
        rig.Host.Run(() => rig.Host.World.Build(() =>
        {
            var e = rig.Host.World.CreateEntity("EnemySpawner");
            e.Transform.Position = new Vector3(40, 5, 40);
            e.Transform.LocalScale = new Vector3(20, 1, 20);
            e.AddComponent<Engine.Net.NetIdentity>();
            e.AddComponent(new EnemySpawner { ObjectSpawn = [rig.Host.World.Templates.Get(OpponentTemplates.Name(CharacterSkin.All[0]))] });
            // Flat open ground under the whole flight (from x −300 through the centre and on).
            var grid = new NavGrid(new Vector2(-340, -100), 550, 100, new NavBakeSettings());
            // With 2 m cells the grid covers x -340 to 760 and z -100 to 100, which leaves room on
            // both sides of the flight line for steering aside.
            for (var z = 0; z < 100; z++)
                for (var x = 0; x < 550; x++) grid.SetCell(x, z, true, 0f);
            grid.Finish();
            NavigationSystem.Of(rig.Host.World).Grid = grid;
        }));
        rig.Host.Game.BotNumber = bots;
        // Eight opponents at two a frame are spread over several frames, hence the wait for
        // OpponentsBoarding to clear below.
        rig.Host.Game.OpponentsSpawnedPerFrame = 2;
        var rules = rig.Start([Stage(1000, 10, 400)], countdown: 0.5f);
        rig.UntilTakeOff();
        Assert.True(rig.Match.StepUntil(() => !rules.OpponentsBoarding, 10));
        var plane = rig.Host.Run(() => rig.Host.World.FindFirst<Airplane>())!;
        var opponents = rules.AIs.Select(static a => a!.GetComponent<AICharacterShooterNav>()!).ToList();
        // Being aboard shows as having a parent entity. All must have one before the next loop,
        // which takes a missing parent as having left.
        Assert.True(rig.Match.StepUntil(() => opponents.All(o => o.Entity.Parent is not null), 10));

        var left = new Dictionary<AICharacterShooterNav, float>();
        Assert.True(rig.Match.StepUntil(() =>
        {
            // Only the first frame without a parent counts, and the distance is the plane's own
            // from its starting point. The loop also stops at the plane's ejection, so late
            // leavers fail the test instead of being counted.
            foreach (var o in opponents)
                if (!left.ContainsKey(o) && o.Entity.Parent is null) left[o] = Vector3.Distance(plane.initialPos, plane.Transform.Position);
            return left.Count == bots || plane.ejected;
        }, 60 * 60), "the plane never got far");
        // Out before the plane put anyone out, each at its own point of the 640 m over the circle (radius 400 at 85 %).
        Assert.False(plane.ejected);
        Assert.Equal(bots, left.Values.Distinct().Count());
        // The flight begins at x -300, already inside the 340 m circle, and leaves it at 340,
        // which gives the 640 m. The earliest jump must fall in the first half and the latest in
        // the second, so the jumps cannot all bunch at one end.
        Assert.InRange(left.Values.Min(), 0f, 320f);
        Assert.InRange(left.Values.Max(), 320f, 640f);

        var sky = opponents.ToDictionary(o => o, o => o.GetComponent<CharacterSkyDriving>()!);
        var down = new Dictionary<AICharacterShooterNav, Vector3>();
        Assert.True(rig.Match.StepUntil(() =>
        {
            // The position is kept from the first grounded frame, before walking can carry the
            // opponent away from its landing spot.
            foreach (var o in opponents)
                if (!down.ContainsKey(o) && sky[o].isGrounded) down[o] = o.Transform.Position;
            return down.Count == bots;
        }, 60 * 60), "not all landed");
        // On its feet where it steered for: aside of the flight line, never farther than it aimed.
        Assert.All(down.Values, spot => Assert.InRange(spot.Y, -0.2f, 0.5f));
        Assert.All(down.Values, spot => Assert.InRange(MathF.Abs(spot.Z), 0f, JumpPlan.SideReach + 1f));
        // The flight line runs along z 0, so the size of z is the distance steered aside. Half of
        // them must pass 3 m, as a draw close to the line is allowed.
        Assert.True(down.Values.Count(spot => MathF.Abs(spot.Z) > 3f) >= bots / 2, "they did not steer aside: " + string.Join(" ", down.Values));
    }
}
