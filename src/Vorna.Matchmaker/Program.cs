using System.CommandLine;

namespace Vorna.Matchmaker;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var bind = new Option<string>("--bind") { Description = "Address to listen on (HTTP and relay).", DefaultValueFactory = _ => "127.0.0.1" };
        var httpPort = new Option<int>("--http-port") { Description = "Port of the HTTP API.", DefaultValueFactory = _ => MatchmakerOptions.DefaultHttpPort };
        var relayPort = new Option<int>("--relay-port") { Description = "UDP port of the relay.", DefaultValueFactory = _ => MatchmakerOptions.DefaultRelayPort };
        var root = new RootCommand("Vorna matchmaker: the directory of internet matches and their UDP relay.") { bind, httpPort, relayPort };
        root.SetAction(async (parse, cancel) =>
        {
            var options = new MatchmakerOptions
            {
                Bind = parse.GetValue(bind)!,
                HttpPort = parse.GetValue(httpPort),
                RelayPort = parse.GetValue(relayPort),
            };
            if (options.HttpPort is < 0 or > 65535 || options.RelayPort is < 0 or > 65535)
            {
                await Console.Error.WriteLineAsync("Ports must be between 0 and 65535.");
                return 2;
            }
            MatchmakerServer server;
            try
            {
                server = await MatchmakerServer.StartAsync(options);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or System.Net.Sockets.SocketException)
            {
                await Console.Error.WriteLineAsync($"Cannot start the matchmaker: {ex.Message}");
                return 1;
            }
            await using (server)
            {
                Console.WriteLine($"Matchmaker listening on {server.BaseUrl}, relay on udp {options.Bind}:{server.Relay.Port}.");
                await server.WaitForShutdownAsync(cancel);
            }
            return 0;
        });
        var parsed = root.Parse(args);
        var code = await parsed.InvokeAsync();
        // The parser reports its own errors with 1; a bad option is 2 for this program.
        return parsed.Errors.Count > 0 ? 2 : code;
    }
}
