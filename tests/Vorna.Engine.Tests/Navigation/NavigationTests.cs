using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Navigation;

public sealed class NavigationTests
{
    /// <summary>A 60 m floor with a wall across z = 0 from x = −20 to x = 20, and a walled-in pit far away.</summary>
    private static (Harness, NavigationSystem) Level(bool bake = true)
    {
        var h = new Harness("nav", 1f / 50f);
        var physics = PhysicsSystem.Of(h.World);
        Box(h.World, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Box(h.World, new Vector3(0, 1.5f, 0), new Vector3(40, 3, 1));
        // A box whose top is a walkable island nobody can climb onto.
        Box(h.World, new Vector3(22, 1.5f, 22), new Vector3(6, 3, 6));
        // A thin post beside a cell centre: the ray misses it, the agent's clearance does not.
        Box(h.World, new Vector3(10.9f, 1.5f, -19.5f), new Vector3(0.2f, 3, 0.2f));
        var nav = NavigationSystem.Of(h.World);
        if (bake)
            nav.Grid = NavGrid.Bake(physics, new Vector3(-30, -1, -30), new Vector3(30, 5, 30), new NavBakeSettings { CellSize = 1f });
        return (h, nav);
    }

    private static void Box(World w, Vector3 p, Vector3 size)
    {
        var e = w.CreateEntity("Box");
        e.Transform.Position = p;
        e.AddComponent<BoxCollider>().Size = size;
    }

    private static NavAgent Agent(World w, Vector3 at, int priority = 50)
    {
        var e = w.CreateEntity("Agent");
        e.Transform.Position = at;
        var a = e.AddComponent<NavAgent>();
        a.AvoidancePriority = priority;
        return a;
    }

    [Fact]
    public void Baking_marks_the_wall_and_its_clearance_blocked_and_the_floor_walkable()
    {
        var (h, nav) = Level();
        using var _ = h;
        var g = nav.Grid!;
        var (px, pz) = g.CellOf(new Vector3(10.5f, 0, -19.5f));
        Assert.False(g.IsWalkable(px, pz));
        Assert.Equal(0f, g.HeightAt(px, pz), 2);
        var (fx, fz) = g.CellOf(new Vector3(0, 0, -10));
        Assert.True(g.IsWalkable(fx, fz));
        Assert.Equal(0f, g.HeightAt(fx, fz), 2);
        Assert.Equal(3f, g.SampleHeight(new Vector3(22, 0, 22)), 1);
        Assert.False(g.Raycast(new Vector3(0, 0, -10), new Vector3(0, 0, 10)));
        Assert.True(g.Raycast(new Vector3(-5, 0, -10), new Vector3(5, 0, -12)));
    }

    [Fact]
    public void Floors_stacked_in_one_column_are_layers_of_their_own_joined_only_by_a_link_whose_ends_are_corners()
    {
        // A tower of three storeys: the roof (10 m) on top, floors at 5 m and 1 m below it, four cells long.
        var g = new NavGrid(Vector2.Zero, 4, 1, new NavBakeSettings());
        for (var x = 0; x < 4; x++)
        {
            g.SetCell(x, 0, false, 10f);
            g.AddFloor(x, 0, 1f);
            g.AddFloor(x, 0, 5f);
        }
        var corners = new List<Vector3>();
        g.Finish();
        Assert.Equal(8, g.WalkableCount);
        Assert.True(g.FindPath(new Vector3(1, 1, 1), new Vector3(7, 5, 1), corners));
        Assert.Equal(1f, corners[^1].Y, 2);

        g.AddLink(new Vector3(2.5f, 1, 1), new Vector3(5.5f, 5, 1));
        g.Finish();
        Assert.Equal(1, g.LinkCount);
        Assert.True(g.FindPath(new Vector3(1, 1, 1), new Vector3(7, 5, 1), corners));
        // Up by the link, walked from its one end to the other, then on along the upper floor.
        var up = corners.IndexOf(new Vector3(2.5f, 1, 1));
        Assert.True(up >= 0, string.Join(" ", corners));
        Assert.Equal(new Vector3(5.5f, 5, 1), corners[up + 1]);
        Assert.All(corners.Take(up), c => Assert.Equal(1f, c.Y));
        Assert.All(corners.Skip(up + 1), c => Assert.Equal(5f, c.Y));
        Assert.Equal(new Vector3(7, 5, 1), corners[^1]);
        // Each point stands on the floor it is at, and the way back takes the link the other way.
        Assert.Equal(5f, g.SampleHeight(new Vector3(3, 5.2f, 1)), 3);
        Assert.Equal(1f, g.SampleHeight(new Vector3(3, 1.2f, 1)), 3);
        Assert.True(g.FindPath(new Vector3(7, 5, 1), new Vector3(1, 1, 1), corners));
        var down = corners.IndexOf(new Vector3(5.5f, 5, 1));
        Assert.Equal(new Vector3(2.5f, 1, 1), corners[down + 1]);
        Assert.Equal(new Vector3(1, 1, 1), corners[^1]);
    }

    [Fact]
    public void A_start_off_the_walkable_cells_heads_back_on_to_the_nearest_one_and_on_to_the_goal()
    {
        // A strip of land at x 0..4 m; the rest is sea nobody stands in.
        var g = new NavGrid(Vector2.Zero, 20, 1, new NavBakeSettings());
        for (var x = 0; x < 20; x++) g.SetCell(x, 0, x < 2, 0f);
        g.Finish();
        var corners = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(35, -1, 1), new Vector3(1, 0, 1), corners));
        Assert.Equal(new Vector3(3, 0, 1), corners[0]);
        Assert.Equal(new Vector3(1, 0, 1), corners[^1]);
    }

    [Fact]
    public void From_a_box_top_nobody_climbs_a_walk_elsewhere_steps_off_its_edge_first_and_one_on_the_top_stays_there()
    {
        var (h, nav) = Level();
        using var _ = h;
        var g = nav.Grid!;
        var corners = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(22, 3, 22), new Vector3(-20, 0, -20), corners));
        // Straight off the 6 m box to the open ground beside it, then the walk to the goal.
        Assert.True(corners[0].Y < 0.5f && MathF.Max(MathF.Abs(corners[0].X - 22), MathF.Abs(corners[0].Z - 22)) < 6f, string.Join(" ", corners));
        Assert.Equal(new Vector3(-20, 0, -20), corners[^1]);

        Assert.True(g.FindPath(new Vector3(21, 3, 21), new Vector3(23.5f, 3, 23.5f), corners));
        Assert.All(corners, c => Assert.Equal(3f, c.Y, 1));
    }

    /// <summary>
    /// Two cells 2 m apart, the second <c>rise</c> higher, each surface tilted by <c>slope</c> (rise per metre):
    /// a hillside climbs more than a step from cell to cell, a flat box top beside flat ground does not, and
    /// a surface steeper than the walkable limit counts only as steep as the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true)]      // a kerb: within the step
    [InlineData(0f, 1.0f, false)]     // a crate top beside the street
    [InlineData(0.58f, 1.15f, true)]  // a 30 degree hillside
    [InlineData(0.58f, 3.0f, false)]  // a roof edge beside that hillside
    [InlineData(1f, 2.0f, true)]      // 45 degrees, the walkable limit
    [InlineData(1.5f, 3.0f, false)]   // declared steeper: held to the limit (0.6 + 2 m at 45 degrees)
    public void A_slope_joins_cells_by_the_climb_of_the_ground_a_flat_surface_only_by_the_step(float slope, float rise, bool joined)
    {
        var g = new NavGrid(Vector2.Zero, 2, 1, new NavBakeSettings());
        g.SetCell(0, 0, true, 0f, slope: slope);
        g.SetCell(1, 0, true, rise, slope: slope);
        g.Finish();
        var corners = new List<Vector3>();
        var goal = new Vector3(3, rise, 1);
        var found = g.FindPath(new Vector3(1, 0, 1), goal, corners);
        Assert.Equal(joined, found && corners.Count > 0 && Vector3.Distance(corners[^1], goal) < 0.01f);
    }

    [Fact]
    public void A_closed_step_walls_off_two_cells_whatever_their_heights()
    {
        var g = new NavGrid(Vector2.Zero, 3, 1, new NavBakeSettings());
        g.SetCell(0, 0, true, 0f);
        // The middle cell's step towards +x is closed (bit 0), and so is the step back into it.
        g.SetCell(1, 0, true, 0f, closed: 1);
        g.SetCell(2, 0, true, 0f);
        g.Finish();
        var corners = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(1, 0, 1), new Vector3(5, 0, 1), corners));
        Assert.Equal(new Vector3(3, 0, 1), corners[^1]);
        Assert.False(g.Raycast(new Vector3(1, 0, 1), new Vector3(5, 0, 1)));
    }

    [Fact]
    public void A_path_goes_round_the_wall_and_an_agent_walks_it_to_the_point_behind()
    {
        var (h, nav) = Level();
        using var _ = h;
        var agent = Agent(h.World, new Vector3(0, 0, -10));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));
        Assert.True(agent.HasPath);
        Assert.True(agent.Corners.Any(c => MathF.Abs(c.X) > 19f), "the path rounds an end of the wall");
        Assert.True(agent.RemainingDistance > 40f);

        var arrived = h.StepUntil(() => !agent.HasPath, 50 * 60);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 10)) < 0.3f, $"ended at {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void An_unreachable_goal_ends_at_the_nearest_reachable_point_and_repeated_targets_do_not_replan()
    {
        var (h, nav) = Level();
        using var _ = h;
        var agent = Agent(h.World, new Vector3(0, 0, -10));
        Assert.True(agent.SetDestination(new Vector3(22, 3, 22)));      // on top of the box
        var end = agent.Corners.Last();
        Assert.True(end.Y < 0.5f && Vector3.Distance(end, new Vector3(22, 0, 22)) < 6f, $"ends at {end}");
        var searches = nav.SearchCount;
        agent.SetDestination(new Vector3(22.2f, 3, 22.1f));
        Assert.Equal(searches, nav.SearchCount);
        agent.SetDestination(new Vector3(-20, 0, -20));
        Assert.Equal(searches + 1, nav.SearchCount);

        // Far off the grid there is no way at all: asked again from the same spot it does not search again.
        var lost = Agent(h.World, new Vector3(200, 0, 200));
        searches = nav.SearchCount;
        for (var i = 0; i < 3; i++) Assert.False(lost.SetDestination(new Vector3(0, 0, -10)));
        Assert.Equal(searches + 1, nav.SearchCount);
        lost.Transform.Position = new Vector3(210, 0, 200);
        Assert.False(lost.SetDestination(new Vector3(0, 0, -10)));
        Assert.Equal(searches + 2, nav.SearchCount);
    }

    [Fact]
    public void Without_a_grid_an_agent_walks_straight_and_steers_another_mover_when_asked()
    {
        var (h, _) = Level(bake: false);
        using var scope = h;
        var walker = Agent(h.World, new Vector3(-5, 0, -10));
        Assert.True(walker.SetDestination(new Vector3(-5, 0, -20)));
        h.Step(50 * 5);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(-5, 0, -20)) < 0.3f);

        var steered = Agent(h.World, new Vector3(10, 0, -10));
        steered.UpdatePosition = false;
        steered.Speed = 2f;
        steered.SetDestination(new Vector3(20, 0, -10));
        h.Step();
        Assert.Equal(new Vector3(10, 0, -10), steered.Transform.Position);
        Assert.Equal(2f, steered.DesiredVelocity.X, 2);
    }

    [Fact]
    public void Agents_on_a_collision_course_keep_apart_and_the_lower_priority_gives_way()
    {
        var (h, _) = Level(bake: false);
        using var scope = h;
        var important = Agent(h.World, new Vector3(-8, 0, -15), priority: 10);
        var other = Agent(h.World, new Vector3(8, 0, -15), priority: 90);
        important.SetDestination(new Vector3(8, 0, -15));
        other.SetDestination(new Vector3(-8, 0, -15));
        var closest = float.MaxValue;
        float swerveImportant = 0f, swerveOther = 0f;
        for (var i = 0; i < 50 * 8; i++)
        {
            h.Step();
            closest = MathF.Min(closest, Vector3.Distance(important.Transform.Position, other.Transform.Position));
            swerveImportant = MathF.Max(swerveImportant, MathF.Abs(important.Transform.Position.Z + 15f));
            swerveOther = MathF.Max(swerveOther, MathF.Abs(other.Transform.Position.Z + 15f));
        }
        Assert.True(closest > 0.5f, $"came within {closest} m");
        Assert.True(swerveOther > swerveImportant * 2f, $"swerves {swerveImportant} and {swerveOther}");
        Assert.True(Vector3.Distance(important.Transform.Position, new Vector3(8, 0, -15)) < 0.5f);
        Assert.True(Vector3.Distance(other.Transform.Position, new Vector3(-8, 0, -15)) < 0.5f);
    }

    [Fact]
    public void Bad_input_and_disabled_agents_do_nothing()
    {
        var (h, _) = Level();
        using var scope = h;
        var agent = Agent(h.World, new Vector3(0, 0, -10));
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        agent.Enabled = false;
        agent.SetDestination(new Vector3(0, 0, -20));
        h.Step(50);
        Assert.Equal(new Vector3(0, 0, -10), agent.Transform.Position);
        agent.Warp(new Vector3(5, 0, -5));
        Assert.False(agent.HasPath);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// A 48 × 48 field of 1 m cells with walls that make the walk from the south-west to the north-east a long
    /// zigzag, and a storey above the last cells reached by a link: a search opens most of the field.
    /// </summary>
    private static NavGrid Maze()
    {
        var g = new NavGrid(Vector2.Zero, 48, 48, new NavBakeSettings { CellSize = 1f });
        for (var z = 0; z < 48; z++)
            for (var x = 0; x < 48; x++)
            {
                // Walls along z = 12, 24 and 36, open at alternate ends.
                var wall = z % 12 == 0 && z > 0 && (z / 12 % 2 == 1 ? x < 44 : x > 3);
                g.SetCell(x, z, !wall, 0f);
            }
        for (var x = 40; x < 48; x++) g.AddFloor(x, 47, -4f);
        g.AddLink(new Vector3(40.5f, 0, 45.5f), new Vector3(47.5f, -4, 47.5f));
        g.Finish();
        return g;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    public void A_search_split_over_small_budgets_ends_on_the_same_path_as_one_run_whole(int budget)
    {
        var g = Maze();
        var from = new Vector3(1.5f, 0, 1.5f);
        var to = new Vector3(44.5f, -4, 47.5f);
        var whole = new List<Vector3>();
        Assert.True(g.FindPath(from, to, whole));
        var cells = g.LastExpansions;

        var split = new List<Vector3>();
        Assert.True(g.BeginPath(from, to));
        var calls = 0;
        while (true)
        {
            var left = budget;
            calls++;
            var ended = g.ContinuePath(ref left);
            Assert.InRange(left, 0, budget);
            if (ended) break;
            Assert.Equal(0, left);
            Assert.True(g.IsSearching);
        }
        Assert.True(g.EndPath(split));
        Assert.Equal(whole, split);
        Assert.Equal(cells, g.LastExpansions);
        Assert.Equal((cells + budget - 1) / budget, calls, tolerance: 1);
        // An ended search yields its path once; a search that is not under way has none.
        Assert.False(g.EndPath(split));
        Assert.Empty(split);
    }

    [Fact]
    public void Agents_re_planning_at_once_share_the_frame_budget_keep_their_old_paths_meanwhile_and_each_gets_its_own_in_turn()
    {
        var (h, nav) = Level();
        using var _ = h;
        var agents = Enumerable.Range(0, 8).Select(i => Agent(h.World, new Vector3(-14 + i * 4, 0, -10))).ToList();
        foreach (var a in agents)
        {
            a.IsStopped = true;
            Assert.True(a.SetDestination(a.Transform.Position + new Vector3(0, 0, -6)));
        }
        var old = agents.Select(a => a.Corners.ToList()).ToList();
        const int budget = 40;
        nav.SearchBudget = budget;
        var targets = agents.Select((a, i) => new Vector3(-14 + i * 4, 0, 12)).ToList();
        for (var i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(targets[i]));
        Assert.True(nav.PendingSearches > 0);

        var frames = 0;
        while (nav.PendingSearches > 0 && frames++ < 200)
        {
            for (var i = 0; i < agents.Count; i++)
                if (agents[i].PathPending) Assert.Equal(old[i], agents[i].Corners);
            h.Step();
            Assert.InRange(nav.FrameExpansions, 0, budget);
        }
        Assert.Equal(0, nav.PendingSearches);
        var expected = new List<Vector3>();
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(nav.Grid!.FindPath(agents[i].Transform.Position, targets[i], expected));
            Assert.Equal(expected, agents[i].Corners);
        }
        // Round the wall: each search opens a few hundred cells, so the eight took many frames.
        Assert.InRange(frames, 10, 200);
    }

    [Fact]
    public void A_destination_moved_while_its_search_waits_or_runs_is_the_one_the_agent_gets()
    {
        var (h, nav) = Level();
        using var _ = h;
        nav.SearchBudget = 30;
        var first = Agent(h.World, new Vector3(-10, 0, -10));
        var second = Agent(h.World, new Vector3(10, 0, -10));
        first.IsStopped = second.IsStopped = true;
        first.SetDestination(new Vector3(-10, 0, 10));
        second.SetDestination(new Vector3(10, 0, 10));
        h.Step();
        Assert.True(first.PathPending && second.PathPending);
        // The first's search is under way, the second's waits: both change their minds.
        first.SetDestination(new Vector3(-20, 0, 20));
        second.SetDestination(new Vector3(12, 0, 20));
        Assert.True(h.StepUntil(() => nav.PendingSearches == 0, 300));
        Assert.Equal(new Vector3(-20, 0, 20), first.Corners.Last());
        Assert.Equal(new Vector3(12, 0, 20), second.Corners.Last());
        // A disabled agent's waiting search is dropped, and the others still get theirs.
        second.SetDestination(new Vector3(20, 0, -20));
        first.SetDestination(new Vector3(-20, 0, -20));
        second.Enabled = false;
        Assert.True(h.StepUntil(() => nav.PendingSearches == 0, 300));
        Assert.Equal(new Vector3(-20, 0, -20), first.Corners.Last());
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Landmarks_cut_the_cells_a_long_search_opens_and_still_find_the_shortest_walk()
    {
        var from = new Vector3(1.5f, 0, 1.5f);
        // Across the zigzag and down the link to the storey.
        var to = new Vector3(44.5f, -4, 47.5f);
        var lengths = new List<float>();
        var cells = new List<int>();
        foreach (var weight in new[] { 1f, 1.6f })
            foreach (var withMarks in new[] { false, true })
            {
                var g = Maze();
                g.HeuristicWeight = weight;
                if (withMarks) g.Landmarks = NavLandmarks.Compute(g, 4);
                var corners = new List<Vector3>();
                Assert.True(g.FindPath(from, to, corners));
                Assert.Equal(to, corners[^1]);
                lengths.Add(Length(from, corners));
                cells.Add(g.LastExpansions);
            }
        // With an exact search the landmarks' estimate never passes the true walk: the shortest one is found
        // (up to which of the equal cell paths the smoothing straightens).
        Assert.Equal(lengths[0], lengths[1], lengths[0] * 0.01f);
        Assert.True(cells[3] * 4 < cells[2], $"{cells[3]} cells with landmarks, {cells[2]} without");
        Assert.Equal(lengths[2], lengths[3], lengths[2] * 0.01f);

        // A table belongs to the grid it was worked out for: another is refused, and a grown grid drops its own.
        var maze = Maze();
        maze.Landmarks = NavLandmarks.Compute(maze, 2);
        Assert.Throws<ArgumentException>(() => new NavGrid(Vector2.Zero, 4, 4, new NavBakeSettings()).Landmarks = maze.Landmarks);
        maze.AddFloor(0, 0, -5f);
        maze.Finish();
        Assert.Null(maze.Landmarks);
    }

    [Fact]
    public void A_small_region_gone_through_node_by_node_gives_the_node_the_ring_search_gives()
    {
        // Blocks of 3 × 3 cells at random heights a metre apart (too high a step: many small regions), with
        // holes, and storeys under some cells.
        var g = new NavGrid(Vector2.Zero, 30, 30, new NavBakeSettings { CellSize = 1f });
        var rng = new Random(5);
        var heights = new int[10, 10];
        for (var z = 0; z < 10; z++)
            for (var x = 0; x < 10; x++) heights[x, z] = rng.Next(0, 4);
        for (var z = 0; z < 30; z++)
            for (var x = 0; x < 30; x++)
            {
                g.SetCell(x, z, rng.NextDouble() < 0.7, heights[x / 3, z / 3]);
                if (rng.NextDouble() < 0.2) g.AddFloor(x, z, -3f);
            }
        g.Finish();
        for (var i = 0; i < 400; i++)
        {
            // Half the points on cell centres at whole heights, where distances tie and the order decides.
            var p = i % 2 == 0
                ? new Vector3(rng.Next(-3, 33) + 0.5f, rng.Next(-4, 5), rng.Next(-3, 33) + 0.5f)
                : new Vector3((float)rng.NextDouble() * 36 - 3, (float)rng.NextDouble() * 10 - 5, (float)rng.NextDouble() * 36 - 3);
            var near = g.NearestByRings(p, 48, 0);
            var region = g.RegionOf(near >= 0 ? near : 0);
            foreach (var reach in new[] { 0, 2, 6, 48 })
                Assert.Equal(g.NearestByRings(p, reach, region), g.NearestInRegion(p, reach, region));
        }
    }

    private static float Length(Vector3 from, List<Vector3> corners)
    {
        var length = 0f;
        foreach (var c in corners)
        {
            length += Vector3.Distance(from, c);
            from = c;
        }
        return length;
    }
}
