using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

public sealed class MinimapTests
{
    [Theory]
    [InlineData(0f, 37f, 0f, 0f, 0f)]
    [InlineData(0f, -500f, 0f, 0f, 0f)]
    [InlineData(200f, 0f, -100f, 100f, -50f)]
    [InlineData(-500f, 80f, 500f, -250f, 250f)]
    public void A_world_point_lands_on_the_map_by_its_x_and_z_only(float x, float y, float z, float mapX, float mapY)
    {
        var map = new Minimap { WorldRealSize = new Vector2(1000, 1000) };
        Assert.Equal(new Vector2(mapX, mapY), map.WorldPositionToMap(new Vector2(500, 500), new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(125f, "2:05")]
    [InlineData(59.6f, "1:00")]
    [InlineData(62.5f, "1:02")]
    [InlineData(63.5f, "1:04")]
    [InlineData(0f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(600.2f, "10:00")]
    public void The_time_to_the_next_zone_reads_like_a_clock(float seconds, string text) =>
        Assert.Equal(text, Minimap.ZoneTimeText(seconds));

    [Fact]
    public void Zooming_grows_the_scale_only_and_zooming_out_past_one_snaps_back_to_the_anchor()
    {
        using var h = new Harness("minimap");
        var picture = h.World.CreateEntity("Picture").AddComponent<Rect>();
        var map = h.World.CreateEntity("Map").AddComponent<Minimap>();
        map.MiniMap = picture;
        picture.AnchoredPosition = new Vector2(-100, 50);

        map.Zoom(1.5f);
        Assert.Equal(new Vector2(2.5f, 2.5f), picture.LocalScale);
        Assert.Equal(new Vector2(-100, 50), picture.AnchoredPosition);

        map.Zoom(-3f);
        Assert.Equal(1f, map.MapScale);
        Assert.Equal(Vector2.One, picture.LocalScale);
        Assert.Equal(Vector2.Zero, picture.AnchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -360f)]
    [InlineData(180f, -720f)]
    public void The_compass_strip_slides_a_quarter_of_its_width_per_quarter_turn(float yaw, float offset) =>
        Assert.Equal(offset, Compass.Offset(yaw, 1440f), 3);
}
