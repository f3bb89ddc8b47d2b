namespace Vorna.Game.Net;

/// <summary>The server browser's columns, each one a way to sort the list.</summary>
public enum BrowserColumn
{
    Name,
    Level,
    Players,
    Private,
    RoundTrip,
}
