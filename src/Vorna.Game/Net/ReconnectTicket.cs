using System.Globalization;
using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>
/// Client: the reconnect token the server gave this player for the match in play, the server it is for,
/// and when the player was last seen in that match. Kept in the profile's preferences so that a client
/// that crashed or was killed can take its character back when it starts again; forgotten when the
/// player leaves on purpose, and worthless once <see cref="Freshness"/> has passed.
/// </summary>
public sealed record ReconnectTicket(string Server, byte[] Token, DateTimeOffset Seen)
{
    public const string TokenKey = "ReconnectToken";
    public const string ServerKey = "ReconnectServer";
    public const string SeenKey = "ReconnectSeen";

    /// <summary>How long after the player was last seen in the match the offer stands (the server's own wait).</summary>
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(60);

    /// <summary>The stored ticket, when there is one that is well-formed and still fresh.</summary>
    public static ReconnectTicket? Load(World world)
    {
        var prefs = world.Prefs;
        var server = prefs.GetString(ServerKey);
        var token = ParseToken(prefs.GetString(TokenKey));
        if (server.Length == 0 || token is null) return null;
        if (!long.TryParse(prefs.GetString(SeenKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seenSeconds)) return null;
        var seen = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seenSeconds, 0, 253_402_300_799));
        var age = world.Application.Clock.GetUtcNow() - seen;
        return age < TimeSpan.Zero || age > Freshness ? null : new ReconnectTicket(server, token, seen);
    }

    /// <summary>Stores a token just issued for <paramref name="server"/>.</summary>
    public static void Save(World world, string server, byte[] token)
    {
        world.Prefs.Atomically(() =>
        {
            world.Prefs.SetString(ServerKey, server);
            world.Prefs.SetString(TokenKey, Convert.ToHexString(token));
            Touch(world);
        });
    }

    /// <summary>The player is still in the match now.</summary>
    public static void Touch(World world) =>
        world.Prefs.SetString(SeenKey, world.Application.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));

    public static void Forget(World world)
    {
        if (!world.Prefs.HasKey(TokenKey)) return;
        world.Prefs.Atomically(() =>
        {
            world.Prefs.DeleteKey(TokenKey);
            world.Prefs.DeleteKey(ServerKey);
            world.Prefs.DeleteKey(SeenKey);
        });
    }

    /// <summary>The server of a match joined by address.</summary>
    public static string AddressServer(string address, int port) => "udp:" + address + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server of a match of the matchmaker at <paramref name="matchmakerUrl"/>, which a client started again goes back to.</summary>
    public static string MatchServer(ulong networkId, bool isPrivate, string matchmakerUrl) =>
        "match:" + networkId.ToString(CultureInfo.InvariantCulture) + (isPrivate ? ":private" : "") + " " + matchmakerUrl;

    private static byte[]? ParseToken(string text)
    {
        if (text.Length != ReconnectDesk.TokenBytes * 2) return null;
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
