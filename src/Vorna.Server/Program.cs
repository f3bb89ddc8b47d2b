using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Storage;
using Vorna.Game.Content;
using Vorna.Game.Net;
using Vorna.Service;

namespace Vorna.Server;

/// <summary>
/// The dedicated server: the game without a window, whose start scene carries the dedicated manager.
/// Settings set the manager's fields; the match password comes from VORNA_SERVER_PASSWORD or a file.
/// </summary>
internal static class Program
{
    private const string Tag = "Server";

    /// <summary>
    /// Seconds of a level's build the server spends per frame: a match's level joins physics over a second
    /// or so of short frames instead of in one long one, while players wait for the server to be ready.
    /// </summary>
    private const double SceneBuildBudget = 0.012;

    /// <summary>How long a stopping server waits for the matchmaker to take its match off the list.</summary>
    private static readonly TimeSpan WithdrawLimit = TimeSpan.FromSeconds(1);

    private static async Task<int> Main(string[] args)
    {
        if (SimulateCommand.TryRun(args, Console.Out, Console.Error) is { } simulated) return simulated;
        var command = new ServerCommand(ServiceSettings.Load(args));
        command.Root.SetAction(result =>
        {
            if (command.Problems(result) is { Count: > 0 } problems)
            {
                foreach (var p in problems) Console.Error.WriteLine(p);
                return 2;
            }
            var password = ReadPassword(result.GetValue(command.PasswordFile));
            if (password is null) return 2;
            var settings = command.Settings(result, password);
            if (settings.Validate() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            using var logs = ServiceLogs.Create(result.GetValue(command.LogFormat) ?? ServiceLogs.Text);
            using var bridge = new EngineLogBridge(logs);
            ServerMetrics metrics;
            try
            {
                metrics = new ServerMetrics(result.GetValue(command.StatusBind) ?? "127.0.0.1", result.GetValue(command.StatusPort));
            }
            catch (System.Net.HttpListenerException ex)
            {
                Console.Error.WriteLine($"Cannot serve the status port: {ex.Message}");
                return 1;
            }
            using (metrics)
            {
                var saves = result.GetValue(command.SaveFolder) is { } folder ? Path.GetFullPath(folder) : Path.Combine(Prefs.DataFolder(), "server-saves");
                return Run(settings, metrics, result.GetValue(command.LogFile), result.GetValue(command.FrameTime), result.GetValue(command.MaxFrames), saves,
                    result.GetValue(command.Profile));
            }
        });
        var parsed = command.Root.Parse(args);
        var code = parsed.Invoke();
        await MatchmakingClient.WhenWithdrawn(WithdrawLimit);
        // The parser reports its own errors with 1; a bad option is 2 for this program.
        return parsed.Errors.Count > 0 ? 2 : code;
    }

    /// <summary>The password from the file when one is given, else from the environment; null when the file cannot be read.</summary>
    private static string? ReadPassword(string? file)
    {
        if (file is null) return Environment.GetEnvironmentVariable(ServerCommand.PasswordVariable) ?? "";
        try
        {
            return File.ReadLines(file).FirstOrDefault()?.Trim() ?? "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the password file: {ex.Message}");
            return null;
        }
    }

    private static int Run(DedicatedSettings settings, ServerMetrics metrics, string? logPath, float? frameTime, long? maxFrames, string saveFolder, bool profile)
    {
        // A full blocking collection of the match's heap held the frame for 55 ms; in a match the collector keeps
        // to young generations and collects the old one in the background (the lobby settles it, see DedicatedManager).
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        using var world = new World("server");
        world.Profile.Enabled = profile;
        // The frames that make the p99: those over the aim of a tenth of a 60 Hz frame.
        world.Profile.SpikeSeconds = 0.1 / 60;
        world.Application.DeviceId = Environment.MachineName;
        world.Scenes.BuildBudget = SceneBuildBudget;
        // No one hears a server: its characters' steps, shots and engines start no voices.
        AudioSystem.Of(world).Silent = true;
        GameContent.Register(world, server =>
        {
            settings.Apply(server);
            server.AddComponent<ServerTelemetry>().Metrics = metrics;
            if (server.GetComponent<ServerStatus>() is { } status) status.ProfileLines = profile;
        });
        var levels = GameContent.Levels(world);
        if (settings.Level < 0 || settings.Level >= levels.Length)
        {
            Console.Error.WriteLine("--level must be one of: " + string.Join("; ", levels.Select(static (l, i) => $"{i} {l.LevelName}")) + ".");
            return 2;
        }
        logPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vorna", "server.log");
        Log.OpenFile(logPath);
        // Players' characters are kept here between matches and restarts, under the user id each connection announced.
        // Each player is stored every few seconds: a killed server keeps every save, a power cut may lose the
        // last seconds of them, and no frame waits for the disk.
        world.Prefs = Prefs.Open(Path.Combine(saveFolder, "saves.db"), syncEveryCommit: false);
        Log.Info(Tag, $"Saved characters in '{saveFolder}'.");
        Log.Info(Tag, $"Dedicated server: {(settings.Online ? "online" : "local network")}, level {settings.Level}, port {settings.Port}.");
        world.Scenes.Load(GameContent.DedicatedScene);
        using var runner = new HeadlessRunner(world);
        // SIGTERM and SIGINT end the loop; the world then stops its host and leaves the matchmaker.
        using var stop = new StopSignals();
        var frames = runner.Run(maxFrames, frameTime, stop.Token);
        Log.Info(Tag, $"Stopped after {frames} frames.");
        Log.CloseFile();
        return world.Application.ExitCode;
    }
}
