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
/// built only when it is written, in a builder kept for it; the logged texts are not counted in the figure. With <see cref="ProfileLines"/> and the world's frame profile on, a second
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
    public static int ConnectedPlayers(NetSystem? net) => net?.RemoteClientsConnected ?? 0;

    protected override void OnStart()
    {
        _since = Time.RealtimeSinceStartup;
        World.Application.FrameCosts.Clear();
    }

    /// <summary>With <see cref="ProfileLines"/>, a frame whose timed work passes this many seconds is logged at once with what took it.</summary>
    public double LongFrame = 0.025;

    protected override void OnUpdate()
    {
        var frames = World.Application.FrameCosts;
        if (ProfileLines && World.Profile is { Enabled: true } timed && timed.LastFrameSeconds > LongFrame)
        {
            var logging = GC.GetAllocatedBytesForCurrentThread();
            Log.Info(LogTag, FormattableString.Invariant($"a long frame ({timed.LastFrameSeconds * 1000:0.0} ms timed): ")
                + string.Join(", ", timed.InLastFrame(6).Select(static c => FormattableString.Invariant($"{c.Name} {c.Seconds * 1000:0.0} ms")))
                + (timed.LastFrameCollectedGeneration < 0 ? "" : FormattableString.Invariant($"; the collector ran (generation {timed.LastFrameCollectedGeneration}) and paused {timed.LastFrameCollectorPauseMs:0.0} ms"))
                + (timed.LastFrameCompileMs < 0.5 ? "" : FormattableString.Invariant($"; {timed.LastFrameCompileMs:0.0} ms compiling code run for the first time")));
            frames.LeaveOut(GC.GetAllocatedBytesForCurrentThread() - logging);
        }
        var now = Time.RealtimeSinceStartup;
        var elapsed = now - _since;
        if (elapsed >= Interval) Report(frames, elapsed, now);
    }

    private void Report(FrameCosts frames, double elapsed, double now)
    {
        var net = World.GetSystem<NetSystem>();
        var sent = net?.Statistics.TotalBytesSent ?? 0;
        var received = net?.Statistics.TotalBytesReceived ?? 0;
        var players = ConnectedPlayers(net);
        _line.Clear();
        if (frames.Frames > 0)
        {
            _line.Append("frame p50 ");
            Put(frames.Percentile(0.5) / Frame, "0.000").Append(" p99 ");
            Put(frames.Percentile(0.99) / Frame, "0.000").Append(" max ");
            Put(frames.Longest / Frame, "0.000").Append(" of 16.7 ms, ");
            Put(frames.Frames / elapsed, "0.0").Append(" fps, ").Append(players).Append(" players, in ");
            Put((received - _receivedSeen) / elapsed, "0").Append(" B/s, out ");
            Put((sent - _sentSeen) / elapsed, "0").Append(" B/s, ")
                .Append(frames.AllocatedBytes / frames.Frames).Append(" B allocated a frame, ").Append(frames.AllocatingFrames).Append(" frames with garbage");
            SentByKind(net?.Statistics, sent - _sentSeen, players, elapsed);
            // The line is built in the kept builder; the text logged, and what the log does with it, are left out
            // of the figure it reports: it is the game's garbage that is wanted, once every few seconds a line is new.
            var logging = GC.GetAllocatedBytesForCurrentThread();
            Log.Info(LogTag, _line.ToString());
            frames.LeaveOut(GC.GetAllocatedBytesForCurrentThread() - logging);
        }
        else
        {
            SentByKind(net?.Statistics, 0, 0, elapsed);
        }
        if (ProfileLines && World.Profile is { Enabled: true } profile)
        {
            // The profile's lines are an operator's instrument (--profile): left out of the figure too.
            var logging = GC.GetAllocatedBytesForCurrentThread();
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
            frames.LeaveOut(GC.GetAllocatedBytesForCurrentThread() - logging);
        }
        frames.Clear();
        _since = now;
        _sentSeen = sent;
        _receivedSeen = received;
    }

    /// <summary>Appends <paramref name="value"/> in <paramref name="format"/>, formatted in place: the line's numbers make no garbage.</summary>
    private StringBuilder Put(double value, string format)
    {
        Span<char> text = stackalloc char[32];
        return value.TryFormat(text, out var written, format, CultureInfo.InvariantCulture) ? _line.Append(text[..written]) : _line.Append('?');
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
            _line.Append(' ').Append(Kinds[k].Name).Append(' ');
            Put(inWindow / perClient, "0").Append(',');
        }
        _line.Append(" other ");
        Put(rest / perClient, "0").Append(", transport ");
        Put((sentInWindow - user) / perClient, "0").Append(" B/s");
        if (players == 0) _line.Length = start;
    }
}
