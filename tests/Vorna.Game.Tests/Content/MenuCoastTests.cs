/*
 * Checks the menu's coast twice over, first as plain level data from MenuCoast.Data and then as
 * entities built into a world. The first test only compares heights and outlines. The second
 * builds the scene, runs one frame and inspects the renderers, colliders and camera that result.
 * They share no state, and IsRanger serves the second alone, keeping the ranger's parts out of the
 * material check.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Content.Scenes;

namespace Vorna.Game.Tests.Content;

public sealed class MenuCoastTests
{
    [Fact]
    public void Buildings_trees_and_the_road_stand_on_dry_land_clear_of_one_another()
    {
        var level = MenuCoast.Data();
        var terrain = level.Terrain;
        Assert.Equal(2, level.Footprints.Count);
        foreach (var f in level.Footprints)
        {
            Assert.True(f.Base > level.WaterLevel + 0.5f, $"building at {f.Centre} is in the surf: base {f.Base}");
            // Road points mark the centre line, so the half width goes into the test to allow for
            // the road's breadth.
            foreach (var r in level.Roads[0].Points)
                Assert.False(f.Contains(new Vector2(r.X, r.Z), level.Roads[0].HalfWidth), $"the road runs through the building at {f.Centre}");
        }
        Assert.All(level.Roads[0].Points, p => Assert.True(p.Y > level.WaterLevel + 0.5f, $"road under water at {p}"));
        // Rocks may sit in the shallows; nothing else.
        foreach (var p in level.Props.Where(static p => p.Kind != PropKind.Rock))
        {
            var at = new Vector2(p.Position.X, p.Position.Z);
            Assert.True(p.Position.Y > level.WaterLevel + 0.3f, $"{p.Kind} at {at} stands in the sea");
            // The stored height must match the terrain at the same X and Z to three decimals, so a
            // prop that floats or sinks fails.
            Assert.Equal(terrain.HeightAt(at.X, at.Y), p.Position.Y, 3);
            Assert.False(level.Footprints.Any(f => f.Contains(at, 1.5f)), $"{p.Kind} at {at} grows into a building");
        }
        // The spot is a ground position: its Y is the world's Z.
        var spot = MenuCoast.RangerSpot;
        Assert.True(terrain.HeightAt(spot.X, spot.Y) > level.WaterLevel + 0.3f, "the ranger stands in the sea");
        // The camera stands on the beach, so sea lies to one side of its view and land to the other.
        Assert.InRange(MenuCoast.Inland(MenuCoast.CameraPosition.X, MenuCoast.CameraPosition.Z), 0f, 10f);
    }

    [Fact]
    public void The_menu_backdrop_draws_with_the_level_materials_and_builds_no_colliders()
    {
        using var h = new Harness();
        Entity root;
        using (h.World.Enter()) root = MenuCoast.Build(h.World);
        h.Step();

        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var scenery = renderers.Where(static r => r.Entity.Parent?.Name != "Sun Disc" && !IsRanger(r.Entity)).ToList();
        // Assert.All passes on an empty list, so without this a backdrop with no scenery would
        // pass the material check.
        Assert.NotEmpty(scenery);
        Assert.All(scenery, r => Assert.True(r.Material == Look.Ground || r.Material == Look.Water, $"{r.Entity.Name} draws with its own material"));
        Assert.Empty(root.GetComponentsInChildren<Collider>());
        Assert.NotNull(h.World.FindByName("Ranger")?.Transform.Find("Body"));
        Assert.Equal(Camera.MainCameraTag, h.World.FindFirst<Camera>()?.Entity.Tag);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Climbs from the entity itself to the top of its hierarchy, so parts at any depth below the
    /// ranger count as the ranger.
    /// </summary>
    private static bool IsRanger(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.Name == "Ranger") return true;
        return false;
    }
}
