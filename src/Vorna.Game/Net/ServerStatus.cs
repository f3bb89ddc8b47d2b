using System.Globalization;
using System.Text;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The dedicated server's load, one line every <see cref="Interval"/> seconds: frame p50/p99 as fractions
/// of a 60 Hz frame, the longest frame, players, bytes in and out per second on the wire and the heap
/// allocated per frame, and what a client is sent by kind (poses, other state, calls, spawns and the rest of
/// the game's messages, and the transport's own bytes: framing, headers, acknowledgements, pings). The line is
/// built only when it is written. With <see cref="ProfileLines"/> and the world's frame profile on, a second
/// line names the costs that took most of the frame over the same time, and a third those of the frames
/// whose timed costs passed the profile's spike threshold.
/// </summary>
public sealed class ServerStatus : Component
{
    private const string LogTag = "ServerStatus";
    private const double Frame = 1.0 / 60.0;

    /// <summary>Seconds between lines.</summary>
    public float Interval = 10f;

    /// <summary>Follow each line with the frame profile of its interval, which then starts over (the dedicated server's --profile).</summary>
    public bool ProfileLines;

    private double _since;
    private long _sentSeen;
    private long _receivedSeen;
    private readonly long[] _kindsSeen = new long[Kinds.Length];
    private long _userSeen;
    // The line is made in one builder kept for the purpose: only the text written is new.
    private readonly StringBuilder _line = new(512);

    /// <summary>The kinds traffic is split into, each with its message types; every other type counts as "other".</summary>
    public static readonly (string Name, short[] Types)[] Kinds =
    [
        ("poses", [MessageIds.Pose]),
        ("state", [MessageIds.State]),
        ("calls", [MessageIds.ToClientsCall, MessageIds.ToOwnerCall]),
        ("spawns", [MessageIds.Spawn, MessageIds.Destroy, MessageIds.Owner, MessageIds.SpawnFinished]),
    ];

    /// <summary>Players connected to this server, its own local connection not counted; 0 when it is not serving.</summary>
    public static int ConnectedPlayers(NetSystem? net)
    {
        var players = 0;
        if (net is { IsServerActive: true })
            foreach (var c in net.Connections.Values)
                if (!c.IsLocal && c.IsConnected) players++;
        return players;
    }

    protected override void OnStart()
    {
        _since = Time.RealtimeSinceStartup;
        World.Application.FrameCosts.Clear();
    }

    /// <summary>With <see cref="ProfileLines"/>, a frame whose timed work passes this many seconds is logged at once with what took it.</summary>
    public double LongFrame = 0.025;

    protected override void OnUpdate()
    {
        if (ProfileLines && World.Profile is { Enabled: true } timed && timed.LastFrameSeconds > LongFrame)
            Log.Info(LogTag, FormattableString.Invariant($"a long frame ({timed.LastFrameSeconds * 1000:0.0} ms timed): ")
                + string.Join(", ", timed.InLastFrame(6).Select(static c => FormattableString.Invariant($"{c.Name} {c.Seconds * 1000:0.0} ms"))));
        var now = Time.RealtimeSinceStartup;
        var elapsed = now - _since;
        if (elapsed < Interval) return;
        var frames = World.Application.FrameCosts;
        var net = World.GetSystem<NetSystem>();
        var sent = net?.Statistics.TotalBytesSent ?? 0;
        var received = net?.Statistics.TotalBytesReceived ?? 0;
        var players = ConnectedPlayers(net);
        _line.Clear();
        var invariant = CultureInfo.InvariantCulture;
        if (frames.Frames > 0)
        {
            _line.Append(invariant, $"frame p50 {frames.Percentile(0.5) / Frame:0.000} p99 {frames.Percentile(0.99) / Frame:0.000} max {frames.Longest / Frame:0.000} of 16.7 ms, ")
                .Append(invariant, $"{frames.Frames / elapsed:0.0} fps, {players} players, in {(received - _receivedSeen) / elapsed:0} B/s, out {(sent - _sentSeen) / elapsed:0} B/s, ")
                .Append(invariant, $"{frames.AllocatedBytes / frames.Frames} B allocated a frame");
            SentByKind(net?.Statistics, sent - _sentSeen, players, elapsed);
            Log.Info(LogTag, _line.ToString());
        }
        else
        {
            SentByKind(net?.Statistics, 0, 0, elapsed);
        }
        if (ProfileLines && World.Profile is { Enabled: true } profile)
        {
            Log.Info(LogTag, "where the frame goes (of 16.7 ms, mean; worst frame): "
                + string.Join(", ", profile.Top(8).Select(static c => FormattableString.Invariant($"{c.Name} {c.MeanSeconds / Frame:0.0000}; {c.MaxFrameSeconds / Frame:0.000}")))
                + FormattableString.Invariant($"; the longest frame ({profile.LongestFrameSeconds * 1000:0.0} ms timed): ")
                + string.Join(", ", profile.InLongestFrame(5).Select(static c => FormattableString.Invariant($"{c.Name} {c.Seconds * 1000:0.0} ms"))));
            if (profile.SpikeFrames > 0)
                Log.Info(LogTag, FormattableString.Invariant($"in the {profile.SpikeFrames} of {profile.Frames} frames over {profile.SpikeSeconds / Frame:0.00} (mean of those frames): ")
                    + string.Join(", ", profile.Top(8, inSpikes: true).Select(static c => FormattableString.Invariant($"{c.Name} {c.SpikeMeanSeconds / Frame:0.0000}"))));
            if (profile.TopAllocating(8) is { Count: > 0 } allocating)
                Log.Info(LogTag, "allocated (B a frame): " + string.Join(", ", allocating.Select(static c => FormattableString.Invariant($"{c.Name} {c.BytesPerFrame:0.0}"))));
            profile.Clear();
        }
        frames.Clear();
        _since = now;
        _sentSeen = sent;
        _receivedSeen = received;
    }

    /// <summary>
    /// Adds ", sent a client: poses …, transport … B/s" over this window, per player, to the line; nothing
    /// without players. Takes the window's counts either way, so the next line starts from here.
    /// </summary>
    private void SentByKind(NetStatistics? statistics, long sentInWindow, int players, double elapsed)
    {
        if (statistics is null) return;
        var perClient = elapsed * Math.Max(1, players);
        var user = statistics.UserBytesSent - _userSeen;
        _userSeen = statistics.UserBytesSent;
        var invariant = CultureInfo.InvariantCulture;
        var start = _line.Length;
        _line.Append(", sent a client:");
        var rest = user;
        for (var k = 0; k < Kinds.Length; k++)
        {
            var total = 0L;
            foreach (var type in Kinds[k].Types) total += statistics.UserBytesSentOf(type);
            var inWindow = total - _kindsSeen[k];
            _kindsSeen[k] = total;
            rest -= inWindow;
            _line.Append(invariant, $" {Kinds[k].Name} {inWindow / perClient:0},");
        }
        _line.Append(invariant, $" other {rest / perClient:0}, transport {(sentInWindow - user) / perClient:0} B/s");
        if (players == 0) _line.Length = start;
    }
}
