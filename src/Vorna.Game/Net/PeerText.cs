using Vorna.Protocol;

namespace Vorna.Game.Net;

/// <summary>Bounds on the texts a peer sends: names, ids and teams are cut to a fixed length; names are cleaned to what can be shown.</summary>
public static class PeerText
{
    /// <summary>A player name as others see it: composed, without bidirectional controls or invisible characters, cut to <paramref name="max"/>; "" when nothing visible remains.</summary>
    public static string Name(string? text, int max) => DisplayName.Clean(text, max);

    /// <summary><paramref name="text"/> cut to <paramref name="max"/> characters; "" for none.</summary>
    public static string Cut(string? text, int max) => string.IsNullOrEmpty(text) ? "" : text.Length <= max ? text : text[..max];
}
