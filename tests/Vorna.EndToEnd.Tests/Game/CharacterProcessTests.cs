/*
 * Checks that movement on one client reaches the other, judged only from the position reports the
 * two clients print. The test starts the server, waits until it hosts, then starts both clients
 * and waits until each reports the other. From then on it rereads all reports collected so far
 * until both have seen the other walk.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>Characters in a match of processes: the dedicated server and two headless clients on autopilot.</summary>
public sealed partial class CharacterProcessTests
{
    private const double Limit = 150;

    [GeneratedRegex(@"\[Autopilot\] own \(([-\d.]+), ([-\d.]+), ([-\d.]+)\) hp \d+; sees (.*)$")]
    private static partial Regex Report();

    /// <summary>Where <paramref name="watcher"/> saw <paramref name="other"/> in each of its reports so far.</summary>
    private static List<Vector3> SeenPositions(GameProcess watcher, string other)
    {
        var seen = new List<Vector3>();
        var pattern = new Regex(Regex.Escape(other) + @" \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
        foreach (var line in watcher.Lines)
        {
            var m = Report().Match(line);
            if (!m.Success) continue;
            // Only the text after "sees" is searched, so the watcher's own position is not taken
            // for the other's.
            var o = pattern.Match(m.Groups[4].Value);
            if (o.Success) seen.Add(new Vector3(F(o.Groups[1].Value), F(o.Groups[2].Value), F(o.Groups[3].Value)));
        }
        return seen;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static bool SawWalk(GameProcess watcher, string other)
    {
        var seen = SeenPositions(watcher, other);
        // Compares the first and last sightings in a straight line: from (0, 0, 0) to (2, 0, 2.5)
        // is about 3.2 and passes, while a walk that ends where it began does not. The count also
        // guards the indexing when nothing was seen.
        return seen.Count >= 2 && Vector3.Distance(seen[0], seen[^1]) > 3f;
    }

    [Fact]
    public void Two_clients_on_autopilot_see_each_other_walk()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server(["--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "2"]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));

        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"]);
        using var bob = GameProcess.Client("bob", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"]);
        Assert.True(alice.WaitFor(l => Report().IsMatch(l) && l.Contains("bob (", StringComparison.Ordinal), Limit) is not null, Tail(alice));
        Assert.True(bob.WaitFor(l => Report().IsMatch(l) && l.Contains("alice (", StringComparison.Ordinal), Limit) is not null, Tail(bob));

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !(SawWalk(alice, "bob") && SawWalk(bob, "alice"))) Thread.Sleep(200);
        // The loop ends on success or after 60 seconds, so the result is asked again here.
        Assert.True(SawWalk(alice, "bob"), Tail(alice));
        Assert.True(SawWalk(bob, "alice"), Tail(bob));
    }

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));
}
