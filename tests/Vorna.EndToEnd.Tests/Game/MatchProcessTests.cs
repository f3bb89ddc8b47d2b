/*
 * Runs the real server and client programs against each other and judges them by what they print
 * and how they exit. A test usually starts the server, waits for "On Start Host", then starts
 * clients and follows the joining, the match or the refusal line by line. Output is collected from
 * a program's start, so a wait also finds a line printed earlier, and a repeated event has to be
 * counted with WaitForCount. Programs are killed when their using scope ends, which some tests use
 * to make a player leave.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>
/// Whole matches with processes: the dedicated server and two headless clients (the matchmaker runs
/// in the test on real sockets). Every step is a line in a program's output.
/// </summary>
public sealed partial class MatchProcessTests
{
    /// <summary>
    /// Seconds for a single wait, not for a whole test: each wait sets its own deadline.
    /// </summary>
    private const double Limit = 150;

    /// <summary>These matches are about joining and the server's cycle: they play the light sandbox (level 1), not the island's battle royale.</summary>
    private static readonly string[] SandboxLevel = ["--level", "1"];

    /// <summary>
    /// Groups in order: level name, rules, characters, own position, first marker, distance to the
    /// nearest other, busy box state. AssertInLevel reads them by number, so a new group in the
    /// middle shifts its checks.
    /// </summary>
    [GeneratedRegex(@"in level (\w+): rules (\d+), characters (\d+), own at (\([^)]*\)), first marker at (\([^)]*\)), nearest other ([\d.]+) m, busy box (shown|hidden)")]
    private static partial Regex LevelReport();

    /// <summary>
    /// Judges the first level report the client printed. A later report with the right numbers does
    /// not help, so both characters must be there by the first one. It fits only a two-player match
    /// on the sandbox.
    /// </summary>
    private static void AssertInLevel(GameProcess client)
    {
        var line = client.WaitFor(l => LevelReport().IsMatch(l), Limit);
        Assert.True(line is not null, $"{client.Name} never reported its level:\n{Tail(client)}");
        var m = LevelReport().Match(line);
        Assert.Equal("sandbox", m.Groups[1].Value);
        Assert.Equal("1", m.Groups[2].Value);
        Assert.Equal("2", m.Groups[3].Value);
        // Both start at the first marker, side by side: no capsule (0.3 m radius) inside another.
        Assert.True(Vector3.Distance(Parse(m.Groups[5].Value), Parse(m.Groups[4].Value)) < 1.5f, line);
        // Two radii of 0.3 m make 0.6 m between centres: at 0.6 the capsules just touch and pass,
        // at 0.5 they overlap and fail.
        Assert.True(float.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture) >= 0.6f, line);
    }

    private static Vector3 Parse(string point)
    {
        // "(1.5, 0, -2)" loses its brackets, splits at comma and space and gives 1.5, 0 and -2.
        // The invariant culture keeps the point a decimal point on any machine; fewer than three
        // numbers throw at the indexing below.
        var v = point.Trim('(', ')').Split(", ").Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));

    /// <summary>
    /// Waits for the countdown's 0 and for a scene loaded with two players. A match of one prints
    /// *1 instead, which is why the cycle test does its own wait.
    /// </summary>
    private static void AssertMatchStarted(GameProcess server)
    {
        Assert.True(server.WaitFor("Starting match..0", Limit), Tail(server));
        Assert.True(server.WaitFor("Server scene loaded, spawn all players object *2", Limit), Tail(server));
    }

    [Fact]
    public async Task Two_clients_find_the_dedicated_servers_match_join_get_ready_and_play_at_the_first_marker()
    {
        // Started first because its address goes on the other programs' command lines. Being
        // declared first it is also disposed last, after the clients and the server are gone.
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        var url = matchmaker.BaseUrl;
        using var server = GameProcess.Server(["--online", "--matchmaker", url, .. SandboxLevel, "--server-name", "E2E Online Match", "--min-players", "2", "--log", Log("online")]);
        Assert.True(server.WaitFor("Starting new lobby using Corvid Relay Server", Limit), Tail(server));
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));

        // The clients give only the beginning of the server's name, "E2E Online" for "E2E Online
        // Match", so the match has to be found by a part of its name.
        using var alice = GameProcess.Client("alice", ["--matchmaker", url, "--join-match", "E2E Online", "--ready"]);
        using var bob = GameProcess.Client("bob", ["--matchmaker", url, "--join-match", "E2E Online", "--ready"]);
        AssertMatchStarted(server);
        AssertInLevel(alice);
        AssertInLevel(bob);
        // Five seconds are enough here, as the client has already reported from inside the level.
        Assert.True(alice.WaitFor("Game is begin..", 5), Tail(alice));
    }

    [Fact]
    public void Two_clients_join_the_dedicated_server_by_address_on_the_local_network_and_start_side_by_side()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server([.. SandboxLevel, "--port", port.ToString(), "--min-players", "2", "--log", Log("lan")]);
        // This line tells the local network path from the relay path that the online test waits
        // for.
        Assert.True(server.WaitFor("Starting new lobby on Local network", Limit), Tail(server));
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));

        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready"]);
        using var bob = GameProcess.Client("bob", ["--connect", $"127.0.0.1:{port}", "--ready"]);
        AssertMatchStarted(server);
        AssertInLevel(alice);
        AssertInLevel(bob);
    }

    [Fact]
    public void Two_clients_wearing_different_skins_see_each_others_skin_and_name()
    {
        // The skin each player chose in the character window, as the window stores it.
        string Wearing(string player, int skin)
        {
            // The folder layout must agree with how GameProcess.Client starts the program: the
            // home becomes XDG_DATA_HOME and the player's name is passed as the profile. With
            // another name the client would not find the skin.
            var home = GameProcess.DataHome();
            var path = Path.Combine(home, "vorna", "profiles", player, "prefs.db");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Disposed when the function returns, so the store is closed before the client that
            // reads it is started.
            using var prefs = Vorna.Engine.Storage.Prefs.Open(path);
            prefs.SetInt("NowUseSkin", skin);
            return home;
        }

        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server(["--port", port.ToString(), "--min-players", "2", "--log", Log("skins")]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready"], dataHome: Wearing("alice", 3));
        using var bob = GameProcess.Client("bob", ["--connect", $"127.0.0.1:{port}", "--ready"], dataHome: Wearing("bob", 5));
        AssertMatchStarted(server);
        // Each client is asked about the other's skin, and the two differ: bob chose 5 and is seen
        // as CharacterHeavy, alice chose 3 and is seen as CharacterMedic. A client that gave the
        // other its own skin would fail.
        Assert.True(alice.WaitFor("others: bob as CharacterHeavy", Limit), Tail(alice));
        Assert.True(bob.WaitFor("others: alice as CharacterMedic", Limit), Tail(bob));
    }

    [Fact]
    public async Task A_private_match_refuses_a_wrong_password_and_no_one_logs_the_passwords()
    {
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        var url = matchmaker.BaseUrl;
        const string secret = "harbour-lights-42";
        const string wrong = "guess-1234";
        // The password travels in the environment, not on the command line. GameProcess first
        // removes any password variables inherited from the test run, so only the one given here
        // counts.
        using var server = GameProcess.Server(["--online", "--matchmaker", url, .. SandboxLevel, "--server-name", "E2E Private", "--log", Log("private")],
            new Dictionary<string, string?> { ["VORNA_SERVER_PASSWORD"] = secret });
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));

        using var eve = GameProcess.Client("eve", ["--matchmaker", url, "--join-match", "E2E Private"],
            new Dictionary<string, string?> { ["VORNA_JOIN_PASSWORD"] = wrong });
        Assert.True(eve.WaitFor("Need password", Limit), Tail(eve));
        Assert.True(eve.WaitFor("Connecting success False", Limit), Tail(eve));
        // A wait that is meant to run out: two more seconds in which no connection may be reported
        // after the refusal.
        Assert.False(eve.WaitFor("Connected!", 2));
        // Each program is searched for the password it was itself given, in its standard output
        // and error.
        Assert.DoesNotContain(wrong, eve.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_LAN_host_sees_the_countdown_number_and_no_busy_box_over_its_level()
    {
        var port = GameProcess.FreeUdpPort();
        // No dedicated server here: the first client hosts and plays at once, so the loop below
        // asks the same of host and guest.
        using var host = GameProcess.Client("host", ["--host-lan", "--port", port.ToString(), "--ready"]);
        Assert.True(host.WaitFor("On Start Host", Limit), Tail(host));
        using var guest = GameProcess.Client("guest", ["--connect", $"127.0.0.1:{port}", "--ready"]);
        foreach (var p in new[] { host, guest })
        {
            Assert.True(p.WaitFor("[Scripted] countdown shows 1", Limit), Tail(p));
            var line = p.WaitFor(l => LevelReport().IsMatch(l), Limit);
            Assert.True(line is not null, Tail(p));
            // Two seconds into the level: nothing covers it any more.
            Assert.EndsWith("busy box hidden", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_player_who_leaves_and_comes_back_is_listed_once_on_every_peer()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server([.. SandboxLevel, "--port", port.ToString(), "--min-players", "2", "--log", Log("rejoin")]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        // Kept for both of alice's runs, so that the second program comes back as the same player
        // and not as a new one with an empty data folder.
        var aliceHome = GameProcess.DataHome();
        string[] connect = ["--connect", $"127.0.0.1:{port}", "--ready"];
        using var bob = GameProcess.Client("bob", connect);
        // The end of this block kills alice's program, so the server has to notice the loss by
        // itself.
        using (var alice = GameProcess.Client("alice", connect, dataHome: aliceHome))
        {
            Assert.True(alice.WaitFor("[Scripted] player list: alice,bob", Limit), Tail(alice));
            Assert.True(bob.WaitFor("[Scripted] player list: alice,bob", Limit), Tail(bob));
        }
        // Alice's program is gone: the server drops her and every peer's list follows.
        Assert.True(server.WaitFor(" Removed", Limit), Tail(server));
        Assert.True(bob.WaitFor("[Scripted] player list: bob", Limit), Tail(bob));

        using var back = GameProcess.Client("alice", connect, dataHome: aliceHome);
        Assert.True(back.WaitFor(l => LevelReport().IsMatch(l), Limit) is not null, Tail(back));
        // The list from before alice left is still among bob's lines, so a plain wait would
        // succeed at once. Only the second printing shows that she is back.
        Assert.True(WaitForCount(bob, "[Scripted] player list: alice,bob", 2), Tail(bob));
        // Gives a late, wrong list time to arrive. The wait above would accept "alice,bob,alice"
        // because it looks for a fragment; the comparisons below want the last list to be exact.
        Thread.Sleep(2000);
        Assert.Equal("[Scripted] player list: alice,bob", LastList(bob));
        Assert.Equal("[Scripted] player list: alice,bob", LastList(back));
    }

    /// <summary>
    /// Cuts off whatever stands before the marker, such as a log header, so that lists can be
    /// compared whole. Null when no list was printed, which fails the comparison.
    /// </summary>
    private static string? LastList(GameProcess p) =>
        p.Lines.LastOrDefault(l => l.Contains("[Scripted] player list: ", StringComparison.Ordinal)) is { } line
            ? line[line.IndexOf("[Scripted] player list: ", StringComparison.Ordinal)..]
            : null;

    /// <summary>Waits until <paramref name="fragment"/> has been printed <paramref name="times"/> times; false after <paramref name="seconds"/>.</summary>
    private static bool WaitForCount(GameProcess p, string fragment, int times, double seconds = Limit)
    {
        // Counts lines from the program's start, so callers pass a running total and not the
        // number of new ones. Unlike GameProcess.WaitFor it does not notice that the program has
        // ended, and then uses up its full time.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (p.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)) < times)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    [Fact]
    public void A_dedicated_server_whose_players_all_left_is_back_in_a_fresh_lobby_three_times_in_a_row()
    {
        var port = GameProcess.FreeUdpPort();
        // Simulated time runs ahead, so the 5 s waits of each cycle pass quickly.
        using var server = GameProcess.Server([.. SandboxLevel, "--port", port.ToString(), "--min-players", "1", "--frame-time", "0.02", "--log", Log("cycles")]);
        // The cycle number doubles as the expected total: in cycle 2 the second lobby, second
        // match and second restart are awaited, so lines of cycle 1 cannot satisfy it.
        for (var cycle = 1; cycle <= 3; cycle++)
        {
            // The server's own lobby player exists in every lobby, so the lobby can start.
            Assert.True(WaitForCount(server, "adding player lobby", cycle), $"cycle {cycle}: no lobby player of its own\n{Tail(server)}");
            // The only player, under a new name and with a new data folder each time. Leaving the
            // block kills it and so empties the match.
            using (var player = GameProcess.Client("cycle" + cycle, ["--connect", $"127.0.0.1:{port}", "--ready"]))
            {
                Assert.True(WaitForCount(server, "Server scene loaded, spawn all players object *1", cycle), $"cycle {cycle}: no match\n{Tail(server)}");
                Assert.True(player.WaitFor("Game is begin..", Limit), Tail(player));
                // Waits until the player is really in the level, so that the kill hits a running
                // match and not one still loading.
                Assert.True(player.WaitFor("Scene 'sandbox' loaded", Limit), Tail(player));
            }
            // The player's program is gone; the server notices, ends the empty match and hosts again.
            Assert.True(WaitForCount(server, "Every player has left", cycle), $"cycle {cycle}: the empty match went on\n{Tail(server)}");
            Assert.True(WaitForCount(server, "Restart hosting..", cycle), $"cycle {cycle}: no new lobby\n{Tail(server)}");
        }
        // Three lobbies for the cycles and a fourth after the last restart.
        Assert.True(WaitForCount(server, "adding player lobby", 4), Tail(server));
        // An exact count, taken once the fourth lobby is there: one stop per cycle and no extra
        // one in between.
        Assert.Equal(3, server.Lines.Count(l => l.Contains("Stop host!", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_LAN_server_with_a_password_refuses_a_wrong_one_and_admits_the_right_one()
    {
        const string secret = "quiet-harbour-7";
        const string wrong = "guess-1234";
        var port = GameProcess.FreeUdpPort();
        // Only one client gets in and none passes --ready, so with a minimum of five the programs
        // stay in the lobby and the count of lobby players below is not disturbed by a match.
        using var server = GameProcess.Server([.. SandboxLevel, "--port", port.ToString(), "--min-players", "5", "--log", Log("lan-private")],
            new Dictionary<string, string?> { ["VORNA_SERVER_PASSWORD"] = secret });
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));

        using var eve = GameProcess.Client("eve", ["--connect", $"127.0.0.1:{port}"], new Dictionary<string, string?> { ["VORNA_JOIN_PASSWORD"] = wrong });
        Assert.True(eve.WaitFor("Need password", Limit), Tail(eve));
        Assert.True(eve.WaitFor("ClientDisconnected due to error: wrong password", Limit), Tail(eve));
        // The server info is what an admitted client receives, as alice does below, so its absence
        // shows that eve was kept out.
        Assert.False(eve.WaitFor("Received server info Client", 2), Tail(eve));

        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}"], new Dictionary<string, string?> { ["VORNA_JOIN_PASSWORD"] = secret });
        Assert.True(alice.WaitFor("Need password", Limit), Tail(alice));
        Assert.True(alice.WaitFor("Received server info Client", Limit), Tail(alice));
        // Only the server's own lobby player and alice's are ever made.
        Assert.True(WaitForCount(server, "Player lobby:", 2), Tail(server));
        // The wait above returns at the second line; the pause lets an unwanted third one show up
        // before the exact count.
        Thread.Sleep(500);
        Assert.Equal(2, server.Lines.Count(l => l.Contains("Player lobby:", StringComparison.Ordinal) && l.Contains(" created", StringComparison.Ordinal)));
        foreach (var p in new[] { server, eve, alice })
        {
            Assert.DoesNotContain(secret, p.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(wrong, p.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each call makes a new temporary folder, so runs side by side do not write to the same log.
    /// </summary>
    private static string Log(string name) => Path.Combine(GameProcess.DataHome(), name + ".log");

    /// <summary>
    /// Each case spoils one setting: a port above 65535, a negative number of bots, 65 players, and
    /// a password file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--bots", "-1")]
    [InlineData("--max-players", "65")]
    [InlineData("--password-file", "/nonexistent/vorna-password")]
    public void The_server_refuses_bad_settings_with_exit_code_2(string option, string value)
    {
        using var server = GameProcess.Server([option, value, "--log", Log("bad")]);
        // Has to come before the exit code, which throws while the program still runs.
        Assert.True(server.WaitForExit(60), Tail(server));
        Assert.Equal(2, server.ExitCode);
        // .NET starts the lines of a stack trace this way, so the refusal must not come out as an
        // exception dump.
        Assert.DoesNotContain("   at ", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_reads_its_password_from_a_file_and_never_prints_it()
    {
        var file = Path.Combine(GameProcess.DataHome(), "password.txt");
        // The file ends in a newline, while the search at the end is for the password alone.
        File.WriteAllText(file, "quiet-tide-99\n");
        // The frame limit makes the server end by itself: 120 frames of 0.02 s are 2.4 s of
        // simulated time. Without it the wait for the exit would run out.
        using var server = GameProcess.Server(["--password-file", file, "--port", GameProcess.FreeUdpPort().ToString(), "--max-frames", "120", "--frame-time", "0.02", "--log", Log("file")]);
        Assert.True(server.WaitForExit(90), Tail(server));
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Starting new lobby on Local network", server.Output, StringComparison.Ordinal);
        // WaitForExit also waits until the output has been read to its end, so this search covers
        // the last lines too.
        Assert.DoesNotContain("quiet-tide-99", server.Output, StringComparison.Ordinal);
    }
}
