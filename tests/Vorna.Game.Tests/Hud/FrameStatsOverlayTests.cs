/*
 * Adds the overlay to a peer of a MatchRig and reads its text line by line. On the host a fixed
 * frame time makes the frame figures exact. Over UDP the round trip and traffic are really
 * measured, so they are only matched against patterns.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Hud;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Hud;

public sealed class FrameStatsOverlayTests
{
    /// <summary>
    /// The component is created inside World.Build while the peer's context is active; the callback
    /// has run by the time Run returns, so overlay is set.
    /// </summary>
    private static FrameStatsOverlay Add(MatchRig.Peer peer)
    {
        FrameStatsOverlay? overlay = null;
        peer.Run(() => peer.World.Build(() => overlay = peer.World.CreateEntity("Managers").AddComponent<FrameStatsOverlay>()));
        return overlay!;
    }

    [Fact]
    public void F3_shows_the_frame_rate_frame_time_and_entity_count_of_the_last_half_second()
    {
        using var rig = new MatchRig(frameTime: 0.02f);
        var overlay = Add(rig.Host);
        // This covers two full half-second windows at 0.02 s a frame, giving 1 / 0.02 = 50 FPS and
        // 20 ms. The text is filled in even though the overlay is still hidden.
        rig.StepSeconds(1.1f);
        Assert.False(overlay.Shown);
        var lines = overlay.Text.Split('\n');
        Assert.Equal("帧率  50 FPS", lines[0]);
        Assert.StartsWith("帧时间  20.0 ms", lines[1]);
        Assert.Equal("网络延迟  本机主机", lines[2]);
        Assert.Equal($"实体  {rig.Host.World.EntityCount}", lines[4]);

        var keys = rig.Host.Harness.Input;
        // Press and release each get their own frame, so the second F3 counts as a new press and
        // hides the overlay again.
        foreach (var shown in new[] { true, false })
        {
            keys.Press(Key.F3);
            rig.Step();
            keys.Release(Key.F3);
            rig.Step();
            Assert.Equal(shown, overlay.Shown);
        }
    }

    [Fact]
    public void A_client_over_udp_shows_its_measured_round_trip_and_traffic_both_ways()
    {
        using var rig = new MatchRig(udp: true);
        var client = rig.Join();
        var overlay = Add(client);
        rig.SpawnCharacter(client, Vector3.Zero);
        rig.SpawnCharacter(rig.Host, new Vector3(3, 0, 0));
        // The leading [1-9] refuses a rate of zero, so data must have gone both ways.
        var traffic = new Regex(@"^下行  [1-9][0-9.]* K?B/s    上行  [1-9][0-9.]* K?B/s$", RegexOptions.Multiline);
        // The sockets count in wall time while the rig steps as fast as it can: a half-second window of its time
        // may pass before either side has sent, so the figures are waited for, within the rig's bounds.
        Assert.True(rig.StepUntil(() => traffic.IsMatch(overlay.Text)), overlay.Text);
        Assert.Matches(new Regex(@"^网络延迟  \d+ ms$", RegexOptions.Multiline), overlay.Text);
    }
}
