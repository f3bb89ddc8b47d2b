using System.CommandLine;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Storage;
using Vorna.Game.Content;
using Vorna.Game.Net;

namespace Vorna.Server;

/// <summary>
/// The dedicated server: the game without a window, whose start scene carries the dedicated manager.
/// Options set the manager's fields; the match password comes from VORNA_SERVER_PASSWORD or a file.
/// </summary>
internal static class Program
{
    private const string Tag = "Server";
    private const string PasswordVariable = "VORNA_SERVER_PASSWORD";

    /// <summary>How long a stopping server waits for the matchmaker to take its match off the list.</summary>
    private static readonly TimeSpan WithdrawLimit = TimeSpan.FromSeconds(1);

    private static async Task<int> Main(string[] args)
    {
        if (SimulateCommand.TryRun(args, Console.Out, Console.Error) is { } simulated) return simulated;
        var online = new Option<bool>("--online") { Description = "Host through the matchmaker (otherwise on the local network)." };
        var name = new Option<string>("--server-name") { Description = "Match name to host under.", DefaultValueFactory = _ => "Vorna BG dedicated server" };
        var level = new Option<int>("--level") { Description = "Index of the level to host in the level list.", DefaultValueFactory = _ => 0 };
        var minPlayers = new Option<int>("--min-players") { Description = "Players needed (besides the server) to start a match.", DefaultValueFactory = _ => 1 };
        var bots = new Option<int>("--bots") { Description = "Computer opponents per match.", DefaultValueFactory = _ => 1 };
        var port = new Option<int>("--port") { Description = "UDP port for local-network hosting.", DefaultValueFactory = _ => 7777 };
        var matchmaker = new Option<string?>("--matchmaker") { Description = "Base address of the matchmaker, e.g. http://127.0.0.1:8787." };
        var noRestart = new Option<bool>("--no-restart") { Description = "Stay idle after a match instead of hosting a new lobby." };
        var passwordFile = new Option<FileInfo?>("--password-file") { Description = $"File whose first line is the match password (or set {PasswordVariable})." };
        var log = new Option<string?>("--log") { Description = "Log file (default: the user's data folder)." };
        var frameTime = new Option<float?>("--frame-time") { Description = "Simulated seconds per frame, run as fast as possible (tests)." };
        var maxFrames = new Option<long?>("--max-frames") { Description = "Stop after this many frames." };
        var kit = new Option<string?>("--kit") { Description = "Items every player is given on taking a character, e.g. rifle:1,ammo556:120 (item keys of the catalogue)." };
        var saveFolder = new Option<DirectoryInfo?>("--save-folder") { Description = "Folder of the players' saved characters (default: server-saves in the user's data folder)." };
        var maxPlayers = new Option<int?>("--max-players") { Description = "Players a match holds (default from the level: 8 in the arena, 32 on the islands); the server itself takes no place." };

        var root = new RootCommand("Vorna dedicated server: hosts lobbies and matches by itself.")
        {
            online, name, level, minPlayers, bots, port, matchmaker, noRestart, passwordFile, log, frameTime, maxFrames, maxPlayers, kit, saveFolder,
        };
        root.SetAction(result =>
        {
            var password = ReadPassword(result.GetValue(passwordFile));
            if (password is null) return 2;
            var settings = new DedicatedSettings(
                result.GetValue(online), result.GetValue(name) ?? "", result.GetValue(level), result.GetValue(minPlayers),
                result.GetValue(bots), result.GetValue(port), result.GetValue(matchmaker), !result.GetValue(noRestart), password,
                result.GetValue(maxPlayers), result.GetValue(kit));
            if (settings.Validate() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            var saves = result.GetValue(saveFolder)?.FullName ?? Path.Combine(Prefs.DataFolder(), "server-saves");
            return Run(settings, result.GetValue(log), result.GetValue(frameTime), result.GetValue(maxFrames), saves);
        });
        var parsed = root.Parse(args);
        var code = parsed.Invoke();
        await MatchmakingClient.WhenWithdrawn(WithdrawLimit);
        // The parser reports its own errors with 1; a bad option is 2 for this program.
        return parsed.Errors.Count > 0 ? 2 : code;
    }

    /// <summary>The password from the file when one is given, else from the environment; null when the file cannot be read.</summary>
    private static string? ReadPassword(FileInfo? file)
    {
        if (file is null) return Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
        try
        {
            return File.ReadLines(file.FullName).FirstOrDefault()?.Trim() ?? "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the password file: {ex.Message}");
            return null;
        }
    }

    private static int Run(DedicatedSettings settings, string? logPath, float? frameTime, long? maxFrames, string saveFolder)
    {
        using var world = new World("server");
        world.Application.DeviceId = Environment.MachineName;
        GameContent.Register(world, settings.Apply);
        var levels = GameContent.Levels(world);
        if (settings.Level < 0 || settings.Level >= levels.Length)
        {
            Console.Error.WriteLine("--level must be one of: " + string.Join("; ", levels.Select(static (l, i) => $"{i} {l.LevelName}")) + ".");
            return 2;
        }
        logPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vorna", "server.log");
        Log.OpenFile(logPath);
        // Players' characters are kept here between matches and restarts, under the user id each connection announced.
        world.Prefs = Prefs.Open(Path.Combine(saveFolder, "saves.db"));
        Log.Info(Tag, $"Saved characters in '{saveFolder}'.");
        Log.Info(Tag, $"Dedicated server: {(settings.Online ? "online" : "local network")}, level {settings.Level}, port {settings.Port}.");
        world.Scenes.Load(GameContent.DedicatedScene);
        using var runner = new HeadlessRunner(world);
        // SIGTERM and SIGINT end the loop; the world then stops its host and leaves the matchmaker.
        using var stop = new StopSignals();
        var frames = runner.Run(maxFrames, frameTime, stop.Token);
        Log.Info(Tag, $"Stopped after {frames} frames.");
        Log.CloseFile();
        return 0;
    }
}
