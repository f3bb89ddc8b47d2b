using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vorna.Engine.Storage;
using MatchmakerOptions = Vorna.Matchmaker.MatchmakerOptions;
using MatchmakerServer = Vorna.Matchmaker.MatchmakerServer;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>A client killed mid-match and started again takes back its own character from the dedicated server; a wrong token takes nobody's.</summary>
public sealed partial class ReconnectProcessTests
{
    private const double Limit = 150;

    [GeneratedRegex(@"\[Autopilot\] own \(([-\d.]+), ([-\d.]+), ([-\d.]+)\) hp (\d+)")]
    private static partial Regex Own();

    [GeneratedRegex(@"took back the character of alice \(was connection \d+\) at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")]
    private static partial Regex TakenAt();

    [GeneratedRegex(@"waits 60 s for its player at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")]
    private static partial Regex HeldAt();

    [GeneratedRegex(@"\[Autopilot\] gun (\S+) loaded (\d+) carried (\d+)")]
    private static partial Regex Gun();

    [Fact]
    public void A_killed_client_started_again_gets_the_same_character_with_its_place_and_items()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server(["--level", "1", "--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "1", "--bots", "0", "--kit", "rifle:1,ammo556:60"]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        var home = GameProcess.DataHome();
        Vector3 reported;
        string gunBefore;
        using (var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"], dataHome: home))
        {
            Assert.True(alice.WaitFor("Reconnect token kept", Limit), Tail(alice));
            var gun = alice.WaitFor(l => Gun().IsMatch(l), 60);
            Assert.True(gun is not null, Tail(alice));
            gunBefore = Gun().Match(gun!).Value;
            // Killed right after it said where it is, so the character has had little time to move on.
            var seen = alice.Lines.Count(l => Own().IsMatch(l));
            var report = alice.WaitFor(l => Own().IsMatch(l) && alice.Lines.Count(x => Own().IsMatch(x)) > seen, 30);
            Assert.True(report is not null, Tail(alice));
            alice.Signal(9);
            Assert.True(alice.WaitForExit(10));
            reported = Where(Own().Match(report!));
        }

        // The server finds the link dead; a match whose only player is away waits for him beyond the 5 s an empty match gets.
        var held = server.WaitFor(l => HeldAt().IsMatch(l), 30);
        Assert.True(held is not null, Tail(server));
        var before = Where(HeldAt().Match(held!));
        // However loaded the machine, the client cannot have walked far between its report and its end.
        Assert.True(Vector3.Distance(reported, before) < 10f, $"reported {reported}, held {before}");
        Thread.Sleep(7000);
        Assert.DoesNotContain(server.Lines, l => l.Contains("Every player has left", StringComparison.Ordinal));

        using var again = GameProcess.Client("alice", ["--reconnect", "--autopilot"], dataHome: home);
        Assert.True(again.WaitFor("taking the offered reconnect", 60), Tail(again));
        var taken = server.WaitFor(l => l.Contains("took back the character of alice", StringComparison.Ordinal), Limit);
        Assert.True(taken is not null, Tail(server) + "\n--- alice\n" + Tail(again));
        // Where the server hands it back, before the autopilot walks on: where it waited since its player was killed.
        var m = TakenAt().Match(taken!);
        Assert.True(m.Success, taken);
        var at = Where(m);
        Assert.True(Vector3.Distance(before, at) < 0.5f, $"{before} then {at}");
        Assert.True(again.WaitFor(l => Own().IsMatch(l), 60) is not null, Tail(again));
        // The gun and its rounds came back with it; no second kit was handed out.
        var gunAfter = again.WaitFor(l => Gun().IsMatch(l), 60);
        Assert.Equal(gunBefore, gunAfter is null ? null : Gun().Match(gunAfter).Value);
        Assert.Single(server.Lines, l => l.Contains("took back the character of alice", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_killed_client_of_a_private_internet_match_gets_its_own_character_back_and_a_wrong_token_gets_a_fresh_one()
    {
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        var url = matchmaker.BaseUrl;
        const string secret = "harbour-at-dusk";
        var password = new Dictionary<string, string?> { ["VORNA_JOIN_PASSWORD"] = secret };
        using var server = GameProcess.Server(["--online", "--matchmaker", url, "--server-name", "E2E Private Reconnect", "--level", "1", "--min-players", "1", "--bots", "0", "--kit", "rifle:1,ammo556:60"],
            new Dictionary<string, string?> { ["VORNA_SERVER_PASSWORD"] = secret });
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        var home = GameProcess.DataHome();
        using (var alice = GameProcess.Client("alice", ["--matchmaker", url, "--join-match", "E2E Private", "--ready", "--autopilot"], password, home))
        {
            Assert.True(alice.WaitFor("Reconnect token kept", Limit), Tail(alice) + "\n--- server\n" + Tail(server));
            Assert.True(alice.WaitFor(l => Own().IsMatch(l), 60) is not null, Tail(alice));
            alice.Signal(9);
            Assert.True(alice.WaitForExit(10));
        }
        Assert.True(server.WaitFor(l => HeldAt().IsMatch(l), 30) is not null, Tail(server));

        // Mallory holds alice's ticket for this match with one digit of the token changed. The ticket names the
        // matchmaker, so neither of them is told where to go when started again.
        var (ticketServer, token) = Ticket(home, "alice");
        Assert.Equal(("match:", ":private " + url), (ticketServer[..6], ticketServer[ticketServer.IndexOf(":private", StringComparison.Ordinal)..]));
        var malloryHome = GameProcess.DataHome();
        WriteTicket(malloryHome, "mallory", ticketServer, (token[0] == '0' ? "1" : "0") + token[1..]);
        using var mallory = GameProcess.Client("mallory", ["--reconnect", "--autopilot"], password, malloryHome);
        Assert.True(mallory.WaitFor("taking the offered reconnect", 60), Tail(mallory));
        var refused = server.WaitFor(l => l.Contains("Reconnect of connection", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal), Limit);
        Assert.True(refused is not null, Tail(server) + "\n--- mallory\n" + Tail(mallory));
        // A character of its own: it plays, and it was not handed alice's.
        Assert.True(mallory.WaitFor(l => Own().IsMatch(l), Limit) is not null, Tail(mallory));
        Assert.DoesNotContain(server.Lines, l => l.Contains("took back", StringComparison.Ordinal));

        using var again = GameProcess.Client("alice", ["--reconnect", "--autopilot"], password, home);
        Assert.True(again.WaitFor("taking the offered reconnect", 60), Tail(again));
        Assert.True(server.WaitFor("took back the character of alice", Limit), Tail(server) + "\n--- alice\n" + Tail(again));
        Assert.Single(server.Lines, l => l.Contains("took back", StringComparison.Ordinal));
    }

    private static string Profile(string home, string name) => Path.Combine(home, "vorna", "profiles", name, "prefs.db");

    private static (string Server, string Token) Ticket(string home, string name)
    {
        using var prefs = Prefs.Open(Profile(home, name));
        return (prefs.GetString("ReconnectServer"), prefs.GetString("ReconnectToken"));
    }

    private static void WriteTicket(string home, string name, string server, string token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Profile(home, name))!);
        using var prefs = Prefs.Open(Profile(home, name));
        prefs.SetString("ReconnectServer", server);
        prefs.SetString("ReconnectToken", token);
        prefs.SetString("ReconnectSeen", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
    }

    private static Vector3 Where(Match m) => new(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value));

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));
}
