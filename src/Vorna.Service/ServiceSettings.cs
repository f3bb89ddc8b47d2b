using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Vorna.Service;

/// <summary>
/// The settings of one service program. Each setting is a command-line option whose default comes from the
/// environment (VORNA_ and the option's name in capitals, dashes as underscores) or else from the settings
/// file (appsettings.json beside the program, or <c>--settings FILE</c>, keys in PascalCase), or else from
/// the built-in value: command line over environment over file. Unknown keys in the file, values that do
/// not parse and values out of range are problems the program reports before it starts anything.
/// </summary>
public sealed class ServiceSettings
{
    public const string EnvironmentPrefix = "VORNA_";
    private const string FileOption = "--settings";

    private readonly Dictionary<string, (string Value, string Source)> _configured = new();
    private readonly List<string> _problems = new();
    private readonly List<Func<ParseResult, string?>> _checks = new();
    private readonly HashSet<string> _known = new();

    /// <summary>The option naming the settings file; listed by --help like every other.</summary>
    public Option<string?> File { get; }

    private ServiceSettings(string path, IReadOnlyList<IConfigurationProvider> providers, IReadOnlyList<string> sources)
    {
        File = new Option<string?>(FileOption) { Description = "Settings file (JSON, keys as the option names in PascalCase).", DefaultValueFactory = _ => path };
        _known.Add(Key(FileOption));
        for (var i = 0; i < providers.Count; i++)
            foreach (var key in providers[i].GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
                if (providers[i].TryGet(key, out var value) && value is not null)
                    // Later providers (the environment) override earlier ones (the file).
                    _configured[Key(key)] = (value, sources[i] == "env" ? EnvironmentPrefix + key : $"{Path.GetFileName(path)}: {key}");
        FileKeys = providers.Count > 0 && sources[0] == "file" ? providers[0].GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase).ToArray() : [];
    }

    private string[] FileKeys { get; }

    /// <summary>Reads the settings file named by <c>--settings</c> in <paramref name="args"/> (else appsettings.json beside the program) and the environment.</summary>
    public static ServiceSettings Load(string[] args)
    {
        var at = Array.IndexOf(args, FileOption);
        var explicitPath = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var path = Path.GetFullPath(explicitPath ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var builder = new ConfigurationBuilder();
        var sources = new List<string>();
        string? fileProblem = null;
        if (System.IO.File.Exists(path) || explicitPath is not null)
        {
            builder.AddJsonFile(path, optional: false, reloadOnChange: false);
            sources.Add("file");
        }
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        sources.Add("env");
        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            fileProblem = $"{path}: {ex.Message}";
            root = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build();
            sources = ["env"];
        }
        var settings = new ServiceSettings(path, root.Providers.ToArray(), sources);
        if (fileProblem is not null) settings._problems.Add(fileProblem);
        return settings;
    }

    /// <summary>Case, dashes and underscores do not matter: --expiry-seconds, ExpirySeconds and VORNA_EXPIRY_SECONDS are one setting.</summary>
    private static string Key(string name) => name.TrimStart('-').Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).ToUpperInvariant();

    /// <summary>The environment variable that sets the option <paramref name="flag"/>.</summary>
    public static string VariableOf(string flag) => EnvironmentPrefix + flag.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    public Option<int> WholeNumber(string flag, int fallback, string description, int min = 0, int max = int.MaxValue) =>
        Add(flag, fallback, description, static (string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v),
            v => v < min || v > max ? (max == int.MaxValue ? $"must be {min} or more" : $"must be {min} to {max}") : null);

    /// <summary>A whole number that may be left unset (null: the program decides).</summary>
    public Option<int?> OptionalWholeNumber(string flag, string description, int min, int max) =>
        Add<int?>(flag, null, description, static (string s, out int? v) =>
        {
            var ok = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
            v = ok ? n : null;
            return ok;
        }, v => v is { } n && (n < min || n > max) ? $"must be {min} to {max}" : null);

    public Option<double> Number(string flag, double fallback, string description, double min = 0) =>
        Add(flag, fallback, description, static (string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v),
            v => v < min ? $"must be {min.ToString(CultureInfo.InvariantCulture)} or more" : null);

    public Option<bool> Flag(string flag, string description) =>
        Add(flag, false, description, static (string s, out bool v) => bool.TryParse(s, out v), static _ => null);

    /// <param name="check">Says what is wrong with a value; null when it is fine.</param>
    public Option<string?> Text(string flag, string? fallback, string description, Func<string, string?>? check = null) =>
        Add<string?>(flag, fallback, description, static (string s, out string? v) => (v = s) is not null, v => v is null || check is null ? null : check(v));

    private delegate bool Parser<T>(string text, out T value);

    private Option<T> Add<T>(string flag, T fallback, string description, Parser<T> parse, Func<T, string?> check)
    {
        var key = Key(flag);
        _known.Add(key);
        var option = new Option<T>(flag) { Description = $"{description} ({VariableOf(flag)})" };
        option.DefaultValueFactory = _ =>
        {
            if (!_configured.TryGetValue(key, out var configured)) return fallback;
            if (parse(configured.Value, out var value))
            {
                if (check(value) is { } problem) _problems.Add($"{configured.Source}: '{configured.Value}' {problem}.");
                return value;
            }
            _problems.Add($"{configured.Source}: '{configured.Value}' is not {Kind<T>()} for {flag}.");
            return fallback;
        };
        _checks.Add(result =>
        {
            var value = result.GetValue(option);
            if (result.GetResult(option) is not { Implicit: false }) return null;
            return check(value!) is { } problem ? $"{flag} {value}: {problem}." : null;
        });
        return option;
    }

    private static string Kind<T>() => typeof(T) == typeof(int) ? "a whole number" : typeof(T) == typeof(double) ? "a number" : typeof(T) == typeof(bool) ? "true or false" : "a text";

    /// <summary>
    /// Everything wrong with the settings after the command line was parsed: unknown keys in the file, values
    /// that did not parse, values out of range. Empty when the program may start.
    /// </summary>
    public IReadOnlyList<string> Problems(ParseResult result)
    {
        // The checks read every value, so the configured defaults are parsed (and their problems known) first.
        var range = _checks.Select(check => check(result)).OfType<string>().ToArray();
        var problems = new List<string>(_problems);
        foreach (var key in FileKeys)
            if (!_known.Contains(Key(key))) problems.Add($"{Path.GetFileName(result.GetValue(File) ?? "")}: unknown setting '{key}'.");
        problems.AddRange(range);
        return problems.Distinct().ToArray();
    }
}
