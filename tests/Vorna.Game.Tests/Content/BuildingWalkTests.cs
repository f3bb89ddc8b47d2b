using System.Numerics;
using Vorna.Engine.Navigation;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Tests.Content;

/// <summary>The walkable grid in and out of a two-storey house: its doorway, its ground floor under the upper one, and its stairwell.</summary>
public sealed class BuildingWalkTests
{
    private const float Ground = 1f;

    /// <summary>Flat land at 1 m with one house at the origin, its front turned <paramref name="yaw"/> degrees; the grid and the house's ground floor height.</summary>
    private static (NavGrid Grid, float Floor) House(float yaw)
    {
        var terrain = new Heightmap(41, 2f);
        Array.Fill(terrain.Heights, Ground);
        var level = new LevelData("house", 1, terrain);
        var floor = BuildingKit.Build(level, BuildingStyle.House, Vector2.Zero, yaw, new WorldRandom(3), 0);
        return (WalkableCells.Bake(level, 40f, new NavBakeSettings()).ToGrid(), floor);
    }

    /// <summary>A point of the house given in its own frame (x right, z towards the front door).</summary>
    private static Vector3 InHouse(float yaw, float x, float y, float z)
    {
        var forward = DetMath.Heading(yaw);
        var right = new Vector2(forward.Y, -forward.X);
        var g = right * x + forward * z;
        return new Vector3(g.X, y, g.Y);
    }

    public static TheoryData<float> Headings => new() { 0f, 90f, 37f };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_path_leads_from_the_street_through_the_door_and_up_the_stairs_to_the_upper_floor_and_back_out(float yaw)
    {
        var (grid, floor) = House(yaw);
        var street = InHouse(yaw, 0f, Ground, 14f);
        var upstairs = InHouse(yaw, 1f, floor + BuildingKit.StoreyHeight, 2f);
        var corners = new List<Vector3>();

        Assert.True(grid.FindPath(street, upstairs, corners));
        var end = corners[^1];
        Assert.True(Vector3.Distance(end, upstairs) < 1.5f, $"ends at {end}, not upstairs at {upstairs}");
        // In through the doorway, on the ground floor, and up: the path climbs the storey only inside the walls.
        Assert.Contains(corners, c => MathF.Abs(c.Y - floor) < 0.3f && Inside(yaw, c));
        var firstHigh = corners.FindIndex(c => c.Y > floor + 1f);
        Assert.True(Inside(yaw, corners[firstHigh]), $"climbs at {corners[firstHigh]}");

        Assert.True(grid.FindPath(upstairs, street, corners));
        Assert.True(Vector3.Distance(corners[^1], street) < 1.5f, $"the way out ends at {corners[^1]}");
        Assert.Contains(corners, c => MathF.Abs(c.Y - floor) < 0.3f && Inside(yaw, c));
    }

    private static bool Inside(float yaw, Vector3 p)
    {
        var forward = DetMath.Heading(yaw);
        var right = new Vector2(forward.Y, -forward.X);
        var local = new Vector2(Vector2.Dot(new Vector2(p.X, p.Z), right), Vector2.Dot(new Vector2(p.X, p.Z), forward));
        var half = BuildingKit.Size(BuildingStyle.House) * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y;
    }

    [Fact]
    public void The_ground_floor_under_the_upper_one_is_a_layer_of_its_own_and_a_point_indoors_stands_on_the_floor_it_is_on()
    {
        var (grid, floor) = House(0f);
        Assert.True(grid.LowerFloorCount > 0);
        var room = new Vector3(0.5f, floor, 2.5f);
        var (x, z) = grid.CellOf(room);
        // The cell's topmost surface is the roof; the two storeys are walkable below it.
        Assert.True(grid.HeightAt(x, z) > floor + BuildingKit.StoreyHeight);
        Assert.True(grid.IsWalkableAt(x, z, floor, 0.3f));
        Assert.True(grid.IsWalkableAt(x, z, floor + BuildingKit.StoreyHeight, 0.3f));
        Assert.InRange(grid.SampleHeight(room), floor - 0.05f, floor + 0.05f);
        Assert.InRange(grid.SampleHeight(room + Vector3.UnitY * BuildingKit.StoreyHeight), floor + BuildingKit.StoreyHeight - 0.05f, floor + BuildingKit.StoreyHeight + 0.05f);
        Assert.True(grid.NearestPoint(room + new Vector3(0, 0.4f, 0)) is { } p && MathF.Abs(p.Y - floor) < 0.3f);
    }

    [Fact]
    public void Without_its_links_the_house_cannot_be_entered()
    {
        var terrain = new Heightmap(41, 2f);
        Array.Fill(terrain.Heights, Ground);
        var level = new LevelData("house", 1, terrain);
        var floor = BuildingKit.Build(level, BuildingStyle.House, Vector2.Zero, 0f, new WorldRandom(3), 0);
        level.NavLinks.Clear();
        var grid = WalkableCells.Bake(level, 40f, new NavBakeSettings()).ToGrid();
        var corners = new List<Vector3>();
        // The search settles for the nearest point it reaches: outside the walls, on the street.
        Assert.True(grid.FindPath(new Vector3(0, Ground, 14f), new Vector3(0.5f, floor + BuildingKit.StoreyHeight, 2f), corners));
        Assert.True(corners[^1].Y < floor + 1f && !Inside(0f, corners[^1]), $"got in to {corners[^1]}");
    }
}
