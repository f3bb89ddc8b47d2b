/*
 * Declares the server's options on a shared ServiceSettings, which supplies their configured
 * defaults and range checks, and gathers them in one root command. Program sets the action on Root
 * and parses the arguments, then calls Problems and, only when that list is empty, Settings.
 * Settings packs the match's values into a DedicatedSettings. Program reads the remaining options,
 * such as the log, status port, save folder and frame limits, straight from the parse result.
 */
using System.CommandLine;
using System.Net;
using Vorna.Service;

namespace Vorna.Server;

/// <summary>The dedicated server's settings as options of its command line, each with its file key and environment variable.</summary>
internal sealed class ServerCommand
{
    /// <summary>
    /// Kept after construction because creating the options registers their keys and checks in it,
    /// and Problems reads both back.
    /// </summary>
    private readonly ServiceSettings _settings;

    public ServerCommand(ServiceSettings settings)
    {
        _settings = settings;
        var s = settings;
        Online = s.Flag("--online", "Host through the matchmaker (otherwise on the local network).");
        Name = s.Text("--server-name", "Vorna BG dedicated server", "Match name to host under.");
        // The minimum is opened to int.MinValue so that any whole number passes here; Program.Run
        // compares the index with the level list once the content is registered.
        Level = s.WholeNumber("--level", 0, "Index of the level to host in the level list.", int.MinValue);
        // With no bounds given the range is 0 and up, so -1 is reported as "--min-players -1: must
        // be 0 or more."
        MinPlayers = s.WholeNumber("--min-players", 1, "Players needed (besides the server) to start a match.");
        Bots = s.WholeNumber("--bots", 1, "Computer opponents per match.", 0, 100);
        Port = s.WholeNumber("--port", 7777, "UDP port for local-network hosting.", 1, 65535);
        Matchmaker = s.Text("--matchmaker", null, "Base address of the matchmaker, e.g. http://127.0.0.1:8787.");
        NoRestart = s.Flag("--no-restart", "Stay idle after a match instead of hosting a new lobby.");
        RelayOnly = s.Flag("--relay-only", "Online: keep this server's address out of the matchmaker's list (players time it through the relay).");
        PasswordFile = s.Text("--password-file", null, $"File whose first line is the match password (or set {PasswordVariable}).");
        LogFile = s.Text("--log", null, "Log file (default: the user's data folder).");
        LogFormat = s.Text("--log-format", ServiceLogs.Text, "Console log: text or json (one JSON object a line).", ServiceLogs.CheckFormat);
        Kit = s.Text("--kit", null, "Items every player is given on taking a character, e.g. rifle:1,ammo556:120 (item keys of the catalogue).");
        MaxPlayers = s.OptionalWholeNumber("--max-players", "Players a match holds (default from the level: 8 in the arena, 32 on the islands); the server itself takes no place.",
            2, DedicatedSettings.MaxPlayerLimit);
        SaveFolder = s.Text("--save-folder", null, "Folder of the players' saved characters (default: server-saves in the user's data folder).");
        StatusPort = s.WholeNumber("--status-port", 0, "TCP port of GET /metrics (Prometheus text); 0 serves none.", 0, 65535);
        StatusBind = s.Text("--status-bind", "127.0.0.1", "Address the status port listens on.", v => IPAddress.TryParse(v, out _) ? null : "is not an IP address");
        TickRate = s.WholeNumber("--tick-rate", 30, "Network ticks a second: what is queued for a client leaves together this often, one datagram each (0 sends every frame).", 0, 120);
        StageTimeScale = s.Number("--stage-time-scale", 1, "Battle-royale countdown and zone stage times are multiplied by this (0.01 to 1; quick matches and tests).", 0.01);
        Profile = s.Flag("--profile", "Add to each load line where the frame's time went, by component and system (the timing costs a little).");
        // This option and the next bypass ServiceSettings, so they work from the command line
        // only: no variable sets them, Problems checks no range for them, and their keys in the
        // settings file count as unknown.
        FrameTime = new Option<float?>("--frame-time") { Description = "Simulated seconds per frame, run as fast as possible (tests)." };
        MaxFrames = new Option<long?>("--max-frames") { Description = "Stop after this many frames." };
        // An option must also be listed here for the parser to accept it. The settings file option
        // is included although ServiceSettings.Load has already picked its path out of the raw
        // arguments.
        Root = new RootCommand("Vorna dedicated server: hosts lobbies and matches by itself.")
        {
            settings.File, Online, Name, Level, MinPlayers, Bots, Port, Matchmaker, NoRestart, PasswordFile, LogFile, LogFormat, StatusPort, StatusBind,
            FrameTime, MaxFrames, MaxPlayers, Kit, SaveFolder, StageTimeScale, Profile, RelayOnly, TickRate,
        };
    }

    /// <summary>
    /// Not an option, so the password is not shown among them. It shares the VORNA_ prefix, yet is
    /// never reported as unknown, since only the file's keys are checked for that.
    /// </summary>
    public const string PasswordVariable = "VORNA_SERVER_PASSWORD";

    public RootCommand Root { get; }
    public Option<bool> Online { get; }
    public Option<string?> Name { get; }
    public Option<int> Level { get; }
    public Option<int> MinPlayers { get; }
    public Option<int> Bots { get; }
    public Option<int> Port { get; }
    public Option<string?> Matchmaker { get; }
    public Option<bool> NoRestart { get; }
    public Option<bool> Profile { get; }
    public Option<bool> RelayOnly { get; }
    public Option<string?> PasswordFile { get; }
    public Option<string?> LogFile { get; }
    public Option<string?> LogFormat { get; }
    public Option<string?> Kit { get; }
    public Option<int?> MaxPlayers { get; }
    public Option<string?> SaveFolder { get; }
    public Option<int> StatusPort { get; }
    public Option<string?> StatusBind { get; }
    public Option<float?> FrameTime { get; }
    public Option<long?> MaxFrames { get; }
    public Option<double> StageTimeScale { get; }
    public Option<int> TickRate { get; }

    /// <summary>
    /// Must come before Settings: a configured value that does not parse is replaced by the
    /// built-in one, and one out of range is returned as it is, so only this list reveals either.
    /// </summary>
    public IReadOnlyList<string> Problems(ParseResult parse) => _settings.Problems(parse);

    /// <summary>
    /// The password is passed in because Program reads it from a file or the environment. NoRestart
    /// is inverted here: without the flag, true is handed over.
    /// </summary>
    public DedicatedSettings Settings(ParseResult parse, string password) => new(
        parse.GetValue(Online), parse.GetValue(Name) ?? "", parse.GetValue(Level), parse.GetValue(MinPlayers), parse.GetValue(Bots), parse.GetValue(Port),
        parse.GetValue(Matchmaker), !parse.GetValue(NoRestart), password, parse.GetValue(MaxPlayers), parse.GetValue(Kit), (float)parse.GetValue(StageTimeScale),
        parse.GetValue(RelayOnly), parse.GetValue(TickRate));
}
