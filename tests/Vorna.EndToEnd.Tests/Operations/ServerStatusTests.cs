/*
 * Starts a real game server process with a status port and reads its metrics page while no player
 * has joined. It waits for the host to start, then scrapes until enough frames have been counted,
 * and checks the match state and the names on offer.
 */
using Vorna.EndToEnd.Tests.Game;

namespace Vorna.EndToEnd.Tests.Operations;

[Collection(Fleet.Name)]
public sealed class ServerStatusTests
{
    [Fact]
    public async Task The_status_port_serves_the_servers_metrics_on_loopback_while_its_lobby_waits()
    {
        var port = GameProcess.FreeTcpPort();
        using var server = GameProcess.Server(["--level", "1", "--port", GameProcess.FreeUdpPort().ToString(), "--status-port", port.ToString(),
            "--log", Path.Combine(GameProcess.DataHome(), "status.log")]);
        Assert.True(server.WaitFor("On Start Host", 90), server.Output);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var page = await PrometheusText.Scrape(http, $"http://127.0.0.1:{port}/metrics");
        // Frames need time to add up, so the page is fetched again up to 100 times, 100 ms apart.
        // If 30 are never reached, the assertion below fails.
        for (var tries = 0; page.Sum("vorna_server_frame_seconds_count") < 30 && tries < 100; tries++)
        {
            await Task.Delay(100);
            page = await PrometheusText.Scrape(http, $"http://127.0.0.1:{port}/metrics");
        }
        Assert.Equal(1, page.Sum("vorna_server_match_state", "state=\"lobby\""));
        Assert.Equal(0, page.Sum("vorna_server_match_state", "state=\"playing\""));
        Assert.Equal(0, page.Sum("vorna_server_players"));
        Assert.True(page.Sum("vorna_server_frame_seconds_count") >= 30);
        // Tests for presence, since Sum would give 0 for a missing metric just as for an idle one.
        foreach (var name in new[] { "vorna_server_opponents", "vorna_server_bytes_in_per_second", "vorna_server_bytes_out_per_second", "vorna_server_refused_messages_total" })
            Assert.True(page.Has(name), name);
    }
}
