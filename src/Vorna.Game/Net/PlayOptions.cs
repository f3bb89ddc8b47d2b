namespace Vorna.Game.Net;

/// <summary>
/// Scripted play from the command line, for tests and for people: what to do once the main menu is up.
/// A password for a private match comes from the environment, never from the command line.
/// </summary>
public sealed record PlayOptions
{
    public bool HostLan { get; init; }
    /// <summary>"HOST:PORT" to join by address.</summary>
    public string? Connect { get; init; }
    /// <summary>Joins the first listed internet match whose name contains this.</summary>
    public string? JoinMatch { get; init; }
    /// <summary>Marks the player ready in the lobby; a host starts once every player is ready and someone joined.</summary>
    public bool Ready { get; init; }
    public string? MatchmakerUrl { get; init; }
    /// <summary>A main-menu panel to open at start.</summary>
    public string? Panel { get; init; }
    /// <summary>The password typed into the password dialog, if any.</summary>
    public string? JoinPassword { get; init; }
    /// <summary>The UDP port to host on with <see cref="HostLan"/>; the lobby manager's own when not given.</summary>
    public int? Port { get; init; }
    /// <summary>The player's display name for this run.</summary>
    public string? Name { get; init; }
    /// <summary>The local character plays by itself in a match (walks the spawn points, faces enemies).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Uses the menu's "重新连接" card once it is offered.</summary>
    public bool Reconnect { get; init; }

    public bool IsEmpty => !HostLan && Connect is null && JoinMatch is null && !Ready && MatchmakerUrl is null && Panel is null && Name is null && Port is null && !Autopilot && !Reconnect;

    /// <summary>Splits "HOST:PORT"; false when the port is not a port number or the host is empty.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !ConnectionInfo.TryParsePort(text[(colon + 1)..], out port)) return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0;
    }
}
