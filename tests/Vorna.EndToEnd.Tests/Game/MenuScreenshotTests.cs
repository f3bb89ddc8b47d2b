/*
 * Runs the desktop game as a child process, has it save a picture after a set number of frames,
 * and checks both its log and the picture's pixels. The tests go through Shot, which runs the game
 * to its end and returns the decoded picture with the output; Colours then tells a drawn scene
 * from a blank or nearly flat one. Where a test needs other players or servers, it starts those
 * processes first, because Shot blocks until the photographed game has exited.
 */
using Vorna.EndToEnd.Tests.Window;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>
/// The game's own screens in a real window under a virtual display: the loading scene, the main menu and
/// the lobby with two players. The pictures stay in the test's output folder for people to look at.
/// </summary>
public sealed class MenuScreenshotTests
{
    private static readonly string Folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    /// <summary>
    /// Counts distinct colours by packing each pixel's red, green and blue into one int; the fourth
    /// byte, alpha, is skipped. For example 1, 2, 3 becomes 65536 + 512 + 3 = 66051.
    /// </summary>
    private static int Colours(Png png)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        return colours.Count;
    }

    private static (Png Png, string Output) Shot(string name, int frames, params string[] args)
    {
        var path = Path.Combine(Folder, name + ".png");
        var run = DesktopProcess.Run(["--frames", frames.ToString(), "--screenshot", path, "--width", "1280", "--height", "720", .. args], timeoutSeconds: 240);
        // The exit code is checked before the picture is read, so a failed run shows the game's
        // own output instead of a file error.
        Assert.True(run.ExitCode == 0, run.Output);
        return (Png.Read(path), run.Output);
    }

    [DisplayFact]
    public void The_loading_scene_then_the_main_screen_and_the_match_menu_with_its_Home_panel()
    {
        // Thirty frames must end the run while the startup scene is still showing; the later shots
        // take 200 so that the main menu has loaded.
        var loading = Shot("loading", 30);
        Assert.Contains("Scene 'startup' loaded.", loading.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene 'mainmenu' loaded.", loading.Output, StringComparison.Ordinal);
        Assert.True(Colours(loading.Png) > 50, "the loading picture has its title, sun and bar");

        var main = Shot("main-screen", 200);
        Assert.Contains("Scene 'mainmenu' loaded.", main.Output, StringComparison.Ordinal);
        Assert.Contains("Ruk_UIManager  Add UI MainUI", main.Output, StringComparison.Ordinal);
        Assert.True(Colours(main.Png) > 500, "the main screen's backdrop, heads and buttons");

        var menu = Shot("menu-home", 200, "--panel", "Home");
        Assert.Contains("Scene 'mainmenu' loaded.", menu.Output, StringComparison.Ordinal);
        Assert.True(Colours(menu.Png) > 500, "the menu is drawn over its 3D backdrop");
        // The backdrop's sky shows at the top right, the dark menu column at the left.
        var (sr, sg, sb) = menu.Png[menu.Png.Width - 20, 20];
        Assert.True(sb > sr && sb > 150, $"sky: {sr},{sg},{sb}");
        var (mr, mg, mb) = menu.Png[20, menu.Png.Height / 2];
        Assert.True(mr + mg + mb < 150, $"menu column: {mr},{mg},{mb}");
    }

    [DisplayFact]
    public void The_lobby_lists_the_host_and_a_client_that_joined_by_address()
    {
        var port = GameProcess.FreeUdpPort().ToString();
        // The client starts before the host it connects to, since the host's whole life passes
        // inside Shot. That is why the port is picked up front and given to both.
        using var client = GameProcess.Client("xiaowang", ["--connect", $"127.0.0.1:{port}", "--ready"]);
        var lobby = Shot("lobby-two-players", 600, "--host-lan", "--name", "岛主阿明", "--profile", "hostshot", "--port", port);
        Assert.Equal(2, lobby.Output.Split('\n').Count(l => l.Contains("增加了玩家", StringComparison.Ordinal)));
        Assert.True(Colours(lobby.Png) > 500);
    }

    [DisplayFact]
    public async Task The_match_list_shows_the_servers_matches_and_a_private_one_asks_for_its_password()
    {
        // Port 0 lets the system pick free ports, so the address is only known from BaseUrl once
        // the matchmaker has started.
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        var url = matchmaker.BaseUrl;
        using var open = GameProcess.Server(["--online", "--matchmaker", url, "--server-name", "落日群岛 官方服务器"]);
        using var locked = GameProcess.Server(["--online", "--matchmaker", url, "--server-name", "好友私人房间"],
            new Dictionary<string, string?> { ["VORNA_SERVER_PASSWORD"] = "lantern-7" });
        Assert.True(open.WaitFor("On Start Host", 120));
        Assert.True(locked.WaitFor("On Start Host", 120));

        var list = Shot("match-list", 240, "--panel", "FindGame", "--matchmaker", url);
        Assert.DoesNotContain("Couldn't connect to match maker", list.Output, StringComparison.Ordinal);
        Assert.True(Colours(list.Png) > 500);

        // The name given is only the beginning of the locked server's name, and this client is
        // given no password, so it has to stop at the question.
        var dialog = Shot("password-dialog", 240, "--join-match", "好友", "--matchmaker", url);
        Assert.Contains("Need password", dialog.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Connecting to matchMaker", dialog.Output, StringComparison.Ordinal);
        // The dialog darkens the screen behind it: the sky at the top right is no longer bright.
        var (r, g, b) = dialog.Png[dialog.Png.Width - 20, 20];
        Assert.True(r + g + b < 450, $"dimmed sky: {r},{g},{b}");
    }
}
