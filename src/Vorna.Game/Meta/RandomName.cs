using Vorna.Engine.Platform;

namespace Vorna.Game.Meta;

/// <summary>
/// Random two-part names, an adjective then a noun, drawn from the packaged resources "adjective" and
/// "name" (one entry per CR LF line, empty lines dropped, entries kept as written).
/// </summary>
public static class RandomName
{
    public static string[]? names { get; private set; }
    public static string[]? adjectives { get; private set; }
    public static Random? nameRandom { get; private set; }
    public static Random? adjectiveRandom { get; private set; }
    public static int nameIndex { get; private set; }
    public static int adjIndex { get; private set; }

    public static void LoadPlayerNameText()
    {
        names = Split(TextResources.Load("name"));
        adjectives = Split(TextResources.Load("adjective"));
        if (names is { Length: > 0 }) nameRandom = new Random();
        if (adjectives is { Length: > 0 }) adjectiveRandom = new Random();
    }

    /// <summary>An adjective followed by a noun, or the empty text when either list is missing or empty.</summary>
    public static string getRandomName()
    {
        if (nameRandom is null) LoadPlayerNameText();
        if (names is not { Length: > 0 } || adjectives is not { Length: > 0 } || nameRandom is null || adjectiveRandom is null) return "";
        nameIndex = nameRandom.Next(0, names.Length);
        adjIndex = adjectiveRandom.Next(0, adjectives.Length);
        return adjectives[adjIndex] + names[nameIndex];
    }

    /// <summary>Entries of a resource text; only CR LF separates them.</summary>
    public static string[]? Split(string? text) =>
        string.IsNullOrEmpty(text) ? null : text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
}
