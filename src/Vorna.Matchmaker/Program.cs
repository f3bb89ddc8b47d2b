/*
 * Runs the matchmaker from the command line: settings feed the command, whose action checks the
 * options, starts the server and waits for shutdown. The exit code is 0 after a normal stop, 1
 * when a handled startup failure occurs and 2 for bad options.
 */
using System.CommandLine;
using Vorna.Service;

namespace Vorna.Matchmaker;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var command = new MatchmakerCommand(ServiceSettings.Load(args));
        command.Root.SetAction(async (parse, cancel) =>
        {
            // Problems are checked before the options are built, so nothing has started when 2 is
            // returned.
            if (command.Problems(parse) is { Count: > 0 } problems)
            {
                foreach (var p in problems) await Console.Error.WriteLineAsync(p);
                return 2;
            }
            var options = command.Options(parse);
            // Declared outside the try so that the catch covers startup only; a later failure is
            // not reported as a failed start.
            MatchmakerServer server;
            try
            {
                server = await MatchmakerServer.StartAsync(options, logFormat: command.LogFormat(parse),
                    redisPassword: Environment.GetEnvironmentVariable(RedisMatchStore.PasswordVariable));
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or System.Net.Sockets.SocketException or StoreUnavailableException)
            {
                await Console.Error.WriteLineAsync($"Cannot start the matchmaker: {ex.Message}");
                return 1;
            }
            await using (server)
            {
                server.Logger.LogStarted(server.BaseUrl, server.RelayAddress, options.Redis);
                await server.WaitForShutdownAsync(cancel);
            }
            return 0;
        });
        var parsed = command.Root.Parse(args);
        var code = await parsed.InvokeAsync();
        // The parser reports its own errors with 1; a bad option is 2 for this program.
        return parsed.Errors.Count > 0 ? 2 : code;
    }
}
