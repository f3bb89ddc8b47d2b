namespace Vorna.Game.Net;

/// <summary>Bounds on the texts a peer sends: names, ids and teams are cut to a fixed length.</summary>
public static class PeerText
{
    /// <summary><paramref name="text"/> cut to <paramref name="max"/> characters; "" for none.</summary>
    public static string Cut(string? text, int max) => string.IsNullOrEmpty(text) ? "" : text.Length <= max ? text : text[..max];
}
