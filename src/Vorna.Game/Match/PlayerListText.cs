using System.Globalization;
using System.Text;

namespace Vorna.Game.Match;

/// <summary>
/// The replicated text form of the player list: ids, teams, scores, deaths and names of every player
/// (each item followed by ","), then the known team names, the six parts joined by "|".
/// Names and teams are percent-encoded for exactly "%", "," and "|", so any name round-trips and none
/// can split the text; a name without those characters is written as it is.
/// </summary>
public static class PlayerListText
{
    private const int Parts = 6;

    public static string Write(IReadOnlyList<PlayerData> players, IReadOnlyList<string> teams)
    {
        var ids = new StringBuilder();
        var teamNames = new StringBuilder();
        var scores = new StringBuilder();
        var deaths = new StringBuilder();
        var names = new StringBuilder();
        foreach (var p in players)
        {
            if (p.ID == -1) continue;
            ids.Append(p.ID.ToString(CultureInfo.InvariantCulture)).Append(',');
            teamNames.Append(Encode(p.Team)).Append(',');
            scores.Append(p.Score.ToString(CultureInfo.InvariantCulture)).Append(',');
            deaths.Append(p.Dead.ToString(CultureInfo.InvariantCulture)).Append(',');
            names.Append(Encode(p.Name)).Append(',');
        }
        var known = new StringBuilder();
        foreach (var t in teams) known.Append(Encode(t)).Append(',');
        return string.Join('|', ids, teamNames, scores, deaths, names, known);
    }

    /// <summary>
    /// Rebuilds both lists from <paramref name="data"/>. Text with fewer than six parts leaves both empty;
    /// items missing from a part read as empty text or 0, as do numbers that do not parse.
    /// </summary>
    public static void Read(string? data, List<PlayerData> players, List<string> teams)
    {
        players.Clear();
        teams.Clear();
        var parts = (data ?? "").Split('|');
        if (parts.Length < Parts) return;
        var items = parts.Select(static p => p.Split(',')).ToArray();
        for (var i = 0; i < items[0].Length; i++)
        {
            if (items[0][i].Length == 0) continue;
            players.Add(new PlayerData(
                Number(items[0], i),
                Number(items[2], i),
                Decode(Item(items[1], i)),
                Number(items[3], i),
                Decode(Item(items[4], i))));
        }
        foreach (var team in items[5]) AddTeam(teams, Decode(team));
    }

    /// <summary>Appends <paramref name="team"/> unless it is already known.</summary>
    public static void AddTeam(List<string> teams, string team)
    {
        if (!teams.Contains(team)) teams.Add(team);
    }

    public static string Encode(string? text)
    {
        text ??= "";
        if (text.AsSpan().IndexOfAny("%,|") < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '%' => "%25",
                ',' => "%2C",
                '|' => "%7C",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>Undoes <see cref="Encode"/>; a "%" not followed by one of the three codes stays as it is.</summary>
    public static string Decode(string text)
    {
        if (!text.Contains('%')) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length)
            {
                var code = text.Substring(i + 1, 2).ToUpperInvariant();
                var c = code switch { "25" => '%', "2C" => ',', "7C" => '|', _ => '\0' };
                if (c != '\0')
                {
                    sb.Append(c);
                    i += 2;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static string Item(string[] part, int i) => i < part.Length ? part[i] : "";

    private static int Number(string[] part, int i) =>
        int.TryParse(Item(part, i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
