/*
 * Runs the service programs through ServiceProcess.Run and judges them only by exit code and
 * printed output. One test asks for --help with a settings file and an environment variable in
 * place, and reads the resulting defaults off the option lines. The theory gives a program one bad
 * setting per row, as an argument, a variable or JSON, and expects exit code 2 with a message that
 * points to it. Both get their JSON to the program through SettingsFile and the --settings
 * argument.
 */
namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>The services' settings: file under environment under command line, listed by --help, bad ones refused with exit code 2 before anything starts.</summary>
[Collection(Fleet.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// A fresh folder for each call lets the file keep the fixed name appsettings.json, which some
    /// expected messages quote.
    /// </summary>
    private static string SettingsFile(string json)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vorna-settings").FullName, "appsettings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task Help_lists_every_limit_with_the_value_the_file_and_the_environment_give()
    {
        // MaxMatches is the one value that the environment sets too, so 5 instead of 3 proves the
        // order of the layers, while 40 and 12 can come only from the file.
        var file = SettingsFile("""{ "ExpirySeconds": 40, "MaxMatches": 3, "JoinWindowSeconds": 12 }""");
        var (code, output) = await ServiceProcess.Run("Vorna.Matchmaker", ["--settings", file, "--help"], new Dictionary<string, string> { ["VORNA_MAX_MATCHES"] = "5" });
        Assert.Equal(0, code);
        // The space after the option keeps a longer option with the same beginning from matching.
        // Single throws if no line or more than one line starts with the option, so a missing or
        // repeated entry fails here.
        string Line(string option) => output.Split('\n').Single(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        Assert.Contains("[default: 40]", Line("--expiry-seconds"), StringComparison.Ordinal);
        Assert.Contains("[default: 12]", Line("--join-window-seconds"), StringComparison.Ordinal);
        // The environment is over the file.
        Assert.Contains("[default: 5]", Line("--max-matches"), StringComparison.Ordinal);
        // What nobody set keeps today's value, and each line names its variable.
        Assert.Contains("[default: 10]", Line("--creates-per-window"), StringComparison.Ordinal);
        foreach (var limit in new[] { "--join-attempts-per-window", "--max-request-bytes", "--max-match-size", "--relay-bytes-per-second", "--redis", "--log-format" })
            Assert.Contains(limit, output, StringComparison.Ordinal);
        Assert.Contains("VORNA_MAX_REQUEST_BYTES", Line("--max-request-bytes"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null variable adds nothing to the environment, and null JSON leaves out --settings
    /// altogether.
    /// </summary>
    public static TheoryData<string, string[], string?, string?, string> BadSettings => new()
    {
        // program, arguments, environment "NAME=value", settings file, what the message must say
        { "Vorna.Matchmaker", ["--expiry-seconds", "-5"], null, null, "--expiry-seconds -5: must be 1 or more" },
        { "Vorna.Matchmaker", [], "VORNA_MAX_MATCHES=-1", null, "VORNA_MAX_MATCHES: '-1' must be 1 or more" },
        { "Vorna.Matchmaker", [], "VORNA_JOIN_WINDOW_SECONDS=soon", null, "'soon' is not a number for --join-window-seconds" },
        { "Vorna.Matchmaker", [], null, """{ "ExpirySecs": 30 }""", "unknown setting 'ExpirySecs'" },
        { "Vorna.Matchmaker", [], null, """{ "MaxMatchSize": 1 }""", "appsettings.json: MaxMatchSize: '1' must be 2 or more" },
        { "Vorna.Matchmaker", [], null, "{ not json", "appsettings.json" },
        { "Vorna.Matchmaker", ["--redis", "localhost"], null, null, "--redis localhost: is not HOST:PORT" },
        { "Vorna.Matchmaker", ["--redis", "127.0.0.1:99999"], null, null, "is not HOST:PORT" },
        { "Vorna.Matchmaker", ["--log-format", "xml"], null, null, "must be 'text' or 'json'" },
        { "Vorna.Matchmaker", ["--no-such-setting", "1"], null, null, "--no-such-setting" },
        { "Vorna.Server", ["--bots", "-1"], null, null, "--bots -1: must be 0 to 100" },
        { "Vorna.Server", [], "VORNA_STATUS_PORT=70000", null, "VORNA_STATUS_PORT: '70000' must be 0 to 65535" },
        { "Vorna.Server", [], null, """{ "Bots": 3, "Opponents": 3 }""", "unknown setting 'Opponents'" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_stops_the_program_at_start_with_exit_code_2_and_says_which(string program, string[] args, string? variable, string? json, string expected)
    {
        // Splits at the first '=' only: "VORNA_MAX_MATCHES=-1" becomes the name VORNA_MAX_MATCHES
        // and the value "-1". A row without '=' would throw here.
        var environment = variable is null ? null : new Dictionary<string, string> { [variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..] };
        string[] all = json is null ? args : ["--settings", SettingsFile(json), .. args];
        var (code, output) = await ServiceProcess.Run(program, all, environment);
        Assert.Equal(2, code);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so a message that came with a trace fails even
        // when the expected text is present.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", output, StringComparison.Ordinal);
    }
}
