/*
 * Covers three unrelated small pieces of the HUD: choosing a skin by index, hiding the map
 * objects, and the text of the traffic and log displays. The first needs only plain objects. The
 * other two run a host without clients and step it, because the values they check are refreshed by
 * frames.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Content;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

public sealed class SmallPartsTests
{
    /// <summary>
    /// With two skins, -3 and 0 both give the first and 1 gives the second, while 2 is past the end
    /// and gives null. An expected value of -1 stands for that null.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void A_negative_style_index_counts_as_the_first_and_one_past_the_end_gives_none(int index, int expected)
    {
        var skins = new GuiSkin?[] { new(), new() };
        var styles = new StyleManager { Skins = skins };
        Assert.Same(expected < 0 ? null : skins[expected], styles.GetSkin(index));
    }

    /// <summary>
    /// The map objects are handed to the HUD before the host starts, and the rules object that
    /// holds the switch is spawned afterwards.
    /// </summary>
    [Fact]
    public void With_the_map_switched_off_both_map_objects_stay_hidden_every_frame()
    {
        using var p = new Peers(clients: 0);
        var h = p.Host;
        var (map, mini) = p.In(h, () =>
        {
            var hud = Vorna.Hud!;
            hud.Map = h.World.CreateEntity("Map").AddComponent<Minimap>();
            hud.MiniMap = h.World.CreateEntity("MiniMap");
            return (hud.Map.Entity, hud.MiniMap);
        });
        p.StartHost();
        p.Step(2);
        var rules = p.In(h, () => Peers.Net(h).SpawnTemplate(GameTemplates.SandboxRules, Vector3.Zero, Quaternion.Identity))!
            .GetComponent<NetworkGameplayManager>()!;
        rules.MapEnabled = false;
        p.Step();
        Assert.False(map.ActiveSelf);
        Assert.False(mini.ActiveSelf);
        // Both are switched on by hand to show that hiding is repeated each frame. Code that hid
        // them only when the setting changed would fail here.
        map.SetActive(true);
        mini.SetActive(true);
        p.Step();
        Assert.False(map.ActiveSelf);
        Assert.False(mini.ActiveSelf);
    }

    [Fact]
    public void With_the_transport_stopped_the_traffic_line_and_the_log_header_are_empty()
    {
        using var p = new Peers(clients: 0);
        var h = p.Host;
        var server = h.World.CreateEntity("Server");
        server.Persistent = true;
        var tracer = server.AddComponent<NetworkTracer>();
        var log = server.AddComponent<ServerLog>();
        p.StartHost();
        p.Step(70);
        // Proves that the line had text while the host ran, so the empty string after the stop is
        // a real change.
        Assert.StartsWith("Server Total byte (", tracer.Detail, StringComparison.Ordinal);

        Peers.Net(h).StopHost();
        p.Step();
        Assert.Equal("", tracer.Detail);
        log.Log("after");
        // A leading line break means that nothing stands before it, so the header is empty even
        // though a message was just logged.
        p.In(h, () => Assert.StartsWith("\n", log.Shown, StringComparison.Ordinal));
    }
}
