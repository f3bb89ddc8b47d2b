/*
 * Tests the minimap at two levels. MinimapTests checks the sums alone: world to map position, zone
 * clock text, zoom and compass offset. MinimapLayoutTests builds the real HUD at several screen
 * sizes, places a player, steps one frame and compares the rectangles that come out on the screen.
 * Both use a level 1000 units wide and deep with the world origin at its centre.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Hud;
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Hud;

public sealed class MinimapTests
{
    /// <summary>
    /// Each axis is scaled by map size over world size, here 500 / 1000: x 200 gives 100 and z -100
    /// gives -50. The height y changes nothing, as the second row shows.
    /// </summary>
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

    /// <summary>
    /// Seconds are rounded before they are split into minutes, so 59.6 gives 1:00 and not 0:60.
    /// Halves go to the even number: 62.5 becomes 62 and 63.5 becomes 64. Negative times read as
    /// zero.
    /// </summary>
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
        // An offset other than zero lets the test tell a kept position from a reset one.
        picture.AnchoredPosition = new Vector2(-100, 50);

        map.Zoom(1.5f);
        Assert.Equal(new Vector2(2.5f, 2.5f), picture.LocalScale);
        Assert.Equal(new Vector2(-100, 50), picture.AnchoredPosition);

        // 2.5 - 3 would be -0.5; the scale stops at 1 and the picture's offset is cleared.
        map.Zoom(-3f);
        Assert.Equal(1f, map.MapScale);
        Assert.Equal(Vector2.One, picture.LocalScale);
        Assert.Equal(Vector2.Zero, picture.AnchoredPosition);
    }

    /// <summary>
    /// A quarter turn moves the strip by 1440 / 4 = 360, and turning to a larger yaw slides it
    /// towards negative offsets.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -360f)]
    [InlineData(180f, -720f)]
    public void The_compass_strip_slides_a_quarter_of_its_width_per_quarter_turn(float yaw, float offset) =>
        Assert.Equal(offset, Compass.Offset(yaw, 1440f), 3);
}

/// <summary>The HUD's minimap as the match layout builds it: the level's picture always fills the map's window, wherever the player stands.</summary>
public sealed class MinimapLayoutTests
{
    /// <summary>
    /// Builds the HUD, the match rules and a player in one World.Build, then gives the map its
    /// player and level size, which a frame needs before it can place the marker. The returned
    /// Harness is the caller's to dispose.
    /// </summary>
    private static (Harness, Minimap, Entity) Hud(int width, int height, Func<World, NetworkGameplayManager> rules)
    {
        var h = new Harness("minimap-layout");
        var w = h.World;
        w.AddSystem(new RenderSystem(new NullRenderBackend(width, height)));
        w.AddSystem(new InterfaceSystem());
        Minimap? map = null;
        Entity? player = null;
        using (w.Enter())
            w.Build(() =>
            {
                map = HudBuilder.Build(w, w.CreateEntity("Hud root").Transform).Map;
                rules(w);
                player = w.CreateEntity("Player");
            });
        map!.Player = player;
        map.WorldRealSize = new Vector2(1000, 1000);
        return (h, map, player!);
    }

    /// <summary>
    /// Rules without a shrinking zone, for tests that need a match but no zone timer.
    /// </summary>
    private static NetworkGameplayManager Sandbox(World w) => w.CreateEntity("Rules").AddComponent<SandboxGamePlay>();

    /// <summary>
    /// Besides the centre and points near the edges, the rows take in an odd width, a 4:3 screen
    /// and, with x at 2000, a player far outside the level, whose edge is at 500.
    /// </summary>
    public static TheoryData<int, int, float, float> Places => new()
    {
        { 1280, 720, 0, 0 },
        { 1280, 720, 180, -120 },
        { 1280, 720, -495, 495 },
        { 1281, 720, 495, -30 },
        { 1920, 1080, -300, -490 },
        { 800, 600, 2000, 0 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_picture_covers_the_window_and_the_marker_shows_where_the_player_stands(int width, int height, float x, float z)
    {
        var (h, map, player) = Hud(width, height, Sandbox);
        // This declares a real variable named _, not a discard, so the harness is disposed when
        // the test ends.
        using var _ = h;
        player.Transform.Position = new Vector3(x, 12, z);
        h.Step();
        var window = map.Window!.ScreenRect;
        var picture = map.MiniMap!.ScreenRect;
        Assert.True(window.Width > 100, "the window is laid out");
        // Half a pixel of slack on each side allows for rounding in the layout.
        Assert.True(picture.X <= window.X + 0.5f && picture.Y <= window.Y + 0.5f
            && picture.X + picture.Width >= window.X + window.Width - 0.5f && picture.Y + picture.Height >= window.Y + window.Height - 0.5f,
            $"picture {picture} leaves part of window {window} empty");
        // The marker's centre is the player's point on the picture (world +z up on the screen); off the level it stays at the window's edge.
        var marker = map.PlayerIndicator!.ScreenRect;
        // For x 180 and z -120 the point lies 0.68 of the way across and 0.62 of the way down. z
        // is subtracted because screen Y grows downwards.
        var onPicture = new Vector2(picture.X + picture.Width * (0.5f + x / 1000f), picture.Y + picture.Height * (0.5f - z / 1000f));
        // With x at 2000 the point would be 2.5 picture widths across, so the marker is held at
        // the window's right edge.
        var clamped = Vector2.Clamp(onPicture, new Vector2(window.X, window.Y), new Vector2(window.X + window.Width, window.Y + window.Height));
        Assert.Equal(clamped.X, marker.X + marker.Width / 2, 1f);
        Assert.Equal(clamped.Y, marker.Y + marker.Height / 2, 1f);
    }

    [Fact]
    public void The_zone_time_box_shows_only_in_a_match_with_a_shrinking_zone()
    {
        var (h, map, _) = Hud(1280, 720, Sandbox);
        using var _h = h;
        h.Step();
        Assert.False(map.TimeBox!.ActiveSelf);

        // The battle rules join a world whose HUD is already built and has been stepped, so the
        // box has to follow the rules present at each frame, not those at build time.
        using (h.World.Enter()) h.World.Build(() => h.World.CreateEntity("Battle").AddComponent<BattleRoyaleGamePlay>());
        h.Step();
        Assert.True(map.TimeBox.ActiveSelf);
    }
}
