using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Items;
using Vorna.Protocol;

namespace Vorna.Game.Net;

// Reconnecting: the server keeps a dropped player's character for its reconnect token; the client keeps
// the token in its profile and offers "重新连接" while it is fresh.
public sealed partial class GameNetwork
{
    /// <summary>Seconds between a client's notes that it is still in its match.</summary>
    private const double TouchSeconds = 5;

    private double _nextTouch;
    private string _joinedServer = "";

    /// <summary>Server: the reconnect tickets of the match in play.</summary>
    public ReconnectDesk Reconnects { get; } = new();

    private readonly List<Entity> _expired = new();

    /// <summary>Client: the stored ticket when it is fresh and for the server this client is joining or in.</summary>
    public ReconnectTicket? ReconnectTicketHere() =>
        ReconnectTicket.Load(World) is { } ticket && ticket.Server == _joinedServer ? ticket : null;

    /// <summary>Client: keeps the token the server just issued for the server this client is in.</summary>
    public void KeepReconnectToken(byte[] token)
    {
        if (_joinedServer.Length == 0) return;
        ReconnectTicket.Save(World, _joinedServer, token);
        Log.Info(LogTag, "Reconnect token kept for the match in play");
        _nextTouch = Time.RealtimeSinceStartup + TouchSeconds;
    }

    /// <summary>Client: joins the server of the stored ticket again; false when there is no fresh ticket.</summary>
    public bool Reconnect()
    {
        if (ReconnectTicket.Load(World) is not { } ticket) return false;
        var space = ticket.Server.IndexOf(' ', StringComparison.Ordinal);
        var parts = (space < 0 ? ticket.Server : ticket.Server[..space]).Split(':');
        if (parts is ["match", var id, ..] && ulong.TryParse(id, out var networkId))
        {
            // Back to the matchmaker the match is listed by, whatever this run was told to use.
            if (space >= 0 && ticket.Server[(space + 1)..] is var url && MatchmakerAddress.IsValid(url) && url != MatchmakerUrl)
            {
                MatchmakerUrl = url;
                StopMatchMaker();
            }
            MatchSelected = new MatchInfoSnapshot(networkId, "", 0, 0, parts.Length > 2 && parts[2] == "private");
        }
        else if (parts[0] == "udp" && PlayOptions.TryParseAddress(ticket.Server[4..], out var host, out var port))
        {
            MatchSelected = null;
            NetworkAddress = host;
            NetworkPort = port;
        }
        else
        {
            return false;
        }
        Log.Info(LogTag, "Reconnecting to the match in play");
        JoinGame();
        return true;
    }

    /// <summary>Server: gives <paramref name="conn"/> a reconnect token for the character it just took.</summary>
    internal void IssueReconnect(PlayerConnector connector, NetConnection conn, Entity character)
    {
        if (conn.IsLocal || IsInLobbyScene()) return;
        connector.SendReconnectToken(Reconnects.Issue(conn, character));
    }

    /// <summary>
    /// Server: hands <paramref name="conn"/> the held character whose token <paramref name="token"/> is, with
    /// its place in the player list and its items; none when the desk refuses the token.
    /// </summary>
    internal Entity? Reclaim(PlayerConnector connector, NetConnection conn, byte[] token)
    {
        var claim = Reconnects.Claim(token, conn, Time.RealtimeSinceStartup, out var refusal);
        if (claim is not { } taken || taken.Character.GetComponent<CharacterSystem>() is not { } character)
        {
            Net.PeerLog.Warn($"Reconnect of connection {conn.ConnectionId} refused ({refusal}): it gets a character of its own.");
            return null;
        }
        // A silent old connection the desk has just closed still owns it: the server takes it over first.
        if (character.Identity?.Owner is not null) Release(character.Entity);
        var oldId = character.NetID;
        character.NetID = conn.ConnectionId;
        Net.ReplacePlayerForConnection(conn, character.Entity, 1);
        if (Vorna.NetworkGameplay?.playersManager is { } players && oldId != conn.ConnectionId)
        {
            var old = players.GetPlayerData(oldId);
            players.RemovePlayer(oldId);
            players.AddScore(conn.ConnectionId, old.Score, old.Dead);
        }
        character.GetComponent<CharacterInventory>()?.HandKeptItems(conn);
        connector.SendReconnectToken(taken.Token);
        var at = character.Transform.Position;
        Log.Info(LogTag, FormattableString.Invariant($"Connection {conn.ConnectionId} took back the character of {character.UserName} (was connection {oldId}) at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})."));
        return character.Entity;
    }

    /// <summary>Server: a connection dropped mid-match; its character waits for its token instead of going with it.</summary>
    private void HoldCharacterOf(NetConnection conn)
    {
        if (Reconnects.Hold(conn, Time.RealtimeSinceStartup) is not { } held) return;
        Release(held);
        var at = held.Transform.Position;
        Log.Info(LogTag, FormattableString.Invariant($"The character of connection {conn.ConnectionId} waits {Reconnects.Window:0} s for its player at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})."));
    }

    /// <summary>Server: the character belongs to nobody, and the server holds the items its player last reported.</summary>
    private void Release(Entity character)
    {
        if (character.GetComponent<NetIdentity>() is { } identity) Net.SetOwner(identity, null);
        character.GetComponent<CharacterInventory>()?.HoldKeptItems();
    }

    protected override void OnUpdate()
    {
        var now = Time.RealtimeSinceStartup;
        if (Net.IsServerActive)
        {
            Reconnects.TakeExpired(now, _expired);
            foreach (var gone in _expired)
            {
                Log.Info(LogTag, $"Nobody came back for {gone.Name}; it leaves the match.");
                Net.Destroy(gone);
            }
            _expired.Clear();
        }
        else if (Net.IsClientConnected && now >= _nextTouch && World.Prefs.GetString(ReconnectTicket.ServerKey) == _joinedServer && _joinedServer.Length > 0)
        {
            _nextTouch = now + TouchSeconds;
            ReconnectTicket.Touch(World);
        }
    }
}
