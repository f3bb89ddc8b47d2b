using Vorna.Engine.Core;
using Vorna.Game.Net;

namespace Vorna.Server;

/// <summary>The dedicated manager's fields as the command line gives them.</summary>
internal sealed record DedicatedSettings(bool Online, string ServerName, int Level, int MinimumPlayers, int Bots, int Port,
    string? MatchmakerUrl, bool AutoRestart, string Password, int? MaxPlayers = null)
{
    // The password stays out of every printed form.
    public override string ToString() => $"{(Online ? "online" : "local network")} '{ServerName}', level {Level}, port {Port}";

    /// <summary>The most players a match may hold (the matchmaker's largest match).</summary>
    public const int MaxPlayerLimit = 64;

    public string? Validate()
    {
        if (Port is < 1 or > 65535) return "--port must be 1 to 65535.";
        if (MinimumPlayers < 0) return "--min-players must be 0 or more.";
        if (Bots is < 0 or > 100) return "--bots must be 0 to 100.";
        if (MaxPlayers is < 2 or > MaxPlayerLimit) return $"--max-players must be 2 to {MaxPlayerLimit}.";
        if (ServerName.Length is 0 or > 64) return "--server-name must be 1 to 64 characters.";
        if (MatchmakerUrl is { } url && !Uri.TryCreate(url, UriKind.Absolute, out _)) return "--matchmaker must be an absolute address.";
        return null;
    }

    /// <summary>Sets the dedicated manager on <paramref name="server"/> and its lobby manager.</summary>
    public void Apply(Entity server)
    {
        if (server.GetComponent<DedicatedManager>() is { } dedicated)
        {
            dedicated.Online = Online;
            dedicated.ServerName = ServerName;
            dedicated.ServerPassword = Password;
            dedicated.SceneStartIndex = Level;
            dedicated.MinimumPlayer = MinimumPlayers;
            dedicated.BotNumber = Bots;
            dedicated.AutoRestart = AutoRestart;
        }
        if (server.GetComponentInParent<GameNetwork>() is { } net)
        {
            net.NetworkPort = Port;
            if (MatchmakerUrl is { } url) net.MatchmakerUrl = url;
            net.PlayerLimit = MaxPlayers;
        }
    }
}
