using System.Globalization;

namespace Vorna.Server;

/// <summary>
/// <c>--simulate N [--bots B] [--seed S] [--frame-time F] [--stage-time-scale K] [--player] [--profile]</c>: battle royales
/// with nobody but computer opponents (or one scripted player as well), as fast as the machine allows; <c>--profile</c>
/// adds where the server's frame time went. Exit code 0 when every match ended with a
/// winner and the log had no error, 1 otherwise, 2 for a bad option.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>The run's exit code when <paramref name="args"/> ask for a simulation; null when they do not.</summary>
    public static int? TryRun(string[] args, TextWriter output, TextWriter error)
    {
        if (!args.Contains("--simulate")) return null;
        if (Parse(args, error) is not { } settings) return 2;
        if (settings.Validate() is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }
        Engine.Core.Log.ConsoleLevel = Engine.Core.LogLevel.Warn;
        return new MatchSimulator(settings).Run(output) ? 0 : 1;
    }

    private static SimulationSettings? Parse(string[] args, TextWriter error)
    {
        int matches = 1, bots = 30, seed = 1;
        float frameTime = 1f / 60, scale = 1;
        bool player = false, profile = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--player" or "--profile")
            {
                player |= args[i] == "--player";
                profile |= args[i] == "--profile";
                continue;
            }
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = args[i] switch
            {
                "--simulate" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out matches),
                "--bots" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out bots),
                "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "--frame-time" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out frameTime),
                "--stage-time-scale" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out scale),
                _ => (bool?)null,
            };
            if (ok is null)
            {
                error.WriteLine($"{args[i]} is not an option of --simulate (it takes --bots, --seed, --frame-time, --stage-time-scale, --player and --profile).");
                return null;
            }
            if (ok == false)
            {
                error.WriteLine($"{args[i]} needs a number.");
                return null;
            }
            i++;
        }
        return new SimulationSettings(matches, bots, seed, frameTime, scale, player, profile);
    }
}
