using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Storage;

namespace Vorna.Game.Core;

/// <summary>
/// Reading and writing one settings row of the profile's prefs: a stored value that is garbage or out of
/// range reads as the default with one warning; a written value is kept in range and committed at once.
/// </summary>
internal static class SettingRows
{
    private const string Tag = "Settings";
    private const string NotText = "\0";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The row as text; a row written as an integer (by hand, or an older build) reads as its number.</summary>
    public static string? Text(Prefs prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        return prefs.GetString(key, NotText) is var t && t != NotText ? t : prefs.GetInt(key).ToString(Inv);
    }

    public static float Number(Prefs prefs, string key, float fallback, float min, float max)
    {
        if (Text(prefs, key) is not { } text) return fallback;
        if (float.TryParse(text, NumberStyles.Float, Inv, out var value) && float.IsFinite(value) && value >= min && value <= max)
            return value;
        return Refused(key, text, $"not a number from {min.ToString(Inv)} to {max.ToString(Inv)}", fallback);
    }

    public static bool Flag(Prefs prefs, string key, bool fallback) => Number(prefs, key, fallback ? 1 : 0, 0, 1) switch
    {
        1f => true,
        0f => false,
        _ => Refused(key, Text(prefs, key) ?? "", "neither 0 nor 1", fallback),
    };

    /// <summary>A whole number that must be one of <paramref name="allowed"/>.</summary>
    public static int Choice(Prefs prefs, string key, int fallback, IReadOnlyList<int> allowed)
    {
        if (Text(prefs, key) is not { } text) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var value) && allowed.Contains(value)) return value;
        return Refused(key, text, $"not one of {string.Join(", ", allowed)}", fallback);
    }

    /// <summary>A text row read by <paramref name="parse"/>; null from it means the row is refused.</summary>
    public static T Parsed<T>(Prefs prefs, string key, T fallback, Func<string, T?> parse, string expected) where T : struct
    {
        if (Text(prefs, key) is not { } text) return fallback;
        return parse(text) is { } value ? value : Refused(key, text, expected, fallback);
    }

    public static T Refused<T>(string key, string text, string expected, T fallback)
    {
        Log.Warn(Tag, $"Setting '{key}' holds '{text}', {expected}; using the default {Convert.ToString(fallback, Inv)}.");
        return fallback;
    }

    /// <summary>Stores a number clamped into range and returns it; a non-number leaves the stored choice as it was.</summary>
    public static float Store(Prefs prefs, string key, float current, float value, float min, float max)
    {
        if (!float.IsFinite(value)) return current;
        var kept = Math.Clamp(value, min, max);
        prefs.SetString(key, kept.ToString("R", Inv));
        return kept;
    }

    public static bool Store(Prefs prefs, string key, bool value)
    {
        prefs.SetString(key, value ? "1" : "0");
        return value;
    }

    public static int Store(Prefs prefs, string key, int value)
    {
        prefs.SetString(key, value.ToString(Inv));
        return value;
    }

    public static void Store(Prefs prefs, string key, string text) => prefs.SetString(key, text);
}
