using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Match;

namespace Vorna.Game.Net;

/// <summary>
/// The player object of a connection in a level. Its owner introduces itself (id, name, team, version)
/// and asks for its character: the server hands over the character it made for this user at match start,
/// or, with <see cref="AutoSpawn"/>, makes one. On a dedicated server the server's own connector only
/// registers with the dedicated manager.
/// </summary>
public sealed class PlayerConnector : NetBehaviour
{
    private const string LogTag = "PlayerConnector";
    /// <summary>Longest user id, name, team or version accepted from a client.</summary>
    public const int MaxTextLength = 64;

    /// <summary>Ask for a character by itself when none is waiting.</summary>
    public bool AutoSpawn = true;

    /// <summary>The character handed to this connection, on the server.</summary>
    public Entity? Character;

    protected override void OnStartLocalPlayer()
    {
        var net = Vorna.gameNetwork;
        if (Vorna.gameManager is { } game && ConnectionToServer is { } conn) game.PlayerNetID = conn.ConnectionId;
        if (net is { IsDedicatedServer: true } && IsServer)
        {
            if (Vorna.dedicatedManager is { } dedicated) dedicated.CurrentPlayer = this;
            return;
        }
        var g = Vorna.gameManager;
        // Cut here to what the server keeps, so that nothing it would refuse leaves this client.
        CallToServer(nameof(CmdTellServerMyInfo), MyId, MyName, PeerText.Cut(g?.Team, MaxTextLength), PeerText.Cut(Vorna.GameKeyVersion, MaxTextLength));
        if (!AutoSpawn || DeathMatchMod.PlayersChooseTeams(World)) return;
        var index = Vorna.characterManager?.CharacterIndex ?? 0;
        var key = PeerText.Cut(g?.CharacterKey, MaxTextLength);
        if (net?.ReconnectTicketHere() is { } ticket) CallToServer(nameof(CmdReclaimCharacter), ticket.Token, MyId, MyName, index, key);
        else CallToServer(nameof(CmdRequestCharacter), MyId, MyName, index, key);
    }

    [ToServer]
    public void CmdTellServerMyInfo(string userId, string name, string team, string gameKey)
    {
        if (ConnectionToClient is not { } conn || IdentityOf(conn, userId, name, 0) is not { } me) return;
        Vorna.NetworkGameplay?.playersManager?.UpdatePlayerInfo(conn.ConnectionId, 0, 0, me.Name, PeerText.Cut(team, MaxTextLength), PeerText.Cut(gameKey, MaxTextLength), true);
    }

    /// <summary>Hands this connection the character made for its lobby slot, or makes a new one at spawn point 0.</summary>
    [ToServer]
    public void CmdRequestCharacter(string userId, string name, int characterIndex, string characterKey)
    {
        // One character per connector: a repeated request makes nothing new.
        if (ConnectionToClient is not { } conn || Vorna.gameNetwork is not { } net || Character.Exists()) return;
        Character = net.RequestAuthorizedCharacter(PeerText.Cut(userId, MaxTextLength), conn.ConnectionId, conn);
        if (Character is null && IdentityOf(conn, userId, name, characterIndex) is { } me)
            Character = net.RequestSpawnPlayer(Vector3.Zero, conn.ConnectionId, me.UserId, me.Name, me.CharacterIndex, PeerText.Cut(characterKey, MaxTextLength), 0, 0, conn);
        if (Character is not null) net.IssueReconnect(this, conn, Character);
    }

    /// <summary>
    /// Takes back the character of a dropped connection whose reconnect token this is; a token that is wrong,
    /// spent, too late or still in use gets what <see cref="CmdRequestCharacter"/> gives.
    /// </summary>
    [ToServer]
    public void CmdReclaimCharacter(byte[] token, string userId, string name, int characterIndex, string characterKey)
    {
        if (ConnectionToClient is not { } conn || Vorna.gameNetwork is not { } net || Character.Exists()) return;
        Character = net.Reclaim(this, conn, token);
        if (Character is null) CmdRequestCharacter(userId, name, characterIndex, characterKey);
    }

    /// <summary>Server: tells this connection's own client its reconnect token.</summary>
    public void SendReconnectToken(byte[] token) => CallToOwner(ConnectionToClient, nameof(TargetReconnectToken), token);

    /// <summary>Server → owner: the token that takes this player's character back after a drop.</summary>
    [ToOwner]
    public void TargetReconnectToken(byte[] token)
    {
        if (token.Length == ReconnectDesk.TokenBytes) Vorna.gameNetwork?.KeepReconnectToken(token);
    }

    /// <summary>A new character of <paramref name="team"/> at <paramref name="spawnpoint"/>; the connection id, user id and name are the sender's own, whatever it names.</summary>
    [ToServer]
    public void CmdRequestSpawnWithTeam(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint)
    {
        if (ConnectionToClient is not { } conn || Vorna.gameNetwork is not { } net || IdentityOf(conn, userid, usename, characterindex) is not { } me) return;
        if (Character.Exists()) World.Destroy(Character);
        Character = net.RequestSpawnPlayer(position, conn.ConnectionId, me.UserId, me.Name, me.CharacterIndex, PeerText.Cut(characterkey, MaxTextLength), team, spawnpoint, conn);
        if (Character is not null) net.IssueReconnect(this, conn, Character);
    }

    /// <summary>
    /// Who the player on <paramref name="conn"/> is: its lobby record's id, name and skin. A connection without
    /// one (it joined after the lobby) keeps what it claims, unless another connection holds that user id.
    /// </summary>
    private PlayerIdentity? IdentityOf(NetConnection conn, string claimedId, string claimedName, int claimedIndex)
    {
        if (Vorna.gameNetwork is not { } net) return null;
        if (net.LobbyRecordOf(conn) is { } record) return new PlayerIdentity(record.PlayerID, record.playerName, record.CharacterIndex);
        var id = PeerText.Cut(claimedId, MaxTextLength);
        if (net.IsUserIdTakenByAnother(id, conn))
        {
            Log.Warn(LogTag, $"Connection {conn.ConnectionId} named the user id of another player; refused.");
            return null;
        }
        return new PlayerIdentity(id, PeerText.Name(claimedName, MaxTextLength), claimedIndex);
    }

    private static string MyId => PeerText.Cut(Vorna.gameManager?.UserID, MaxTextLength);

    private static string MyName => PeerText.Name(Vorna.gameManager?.UserName, MaxTextLength);

    private sealed record PlayerIdentity(string UserId, string Name, int CharacterIndex);

    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var g = Vorna.gameManager;
        CallToServer(nameof(CmdRequestSpawnWithTeam), Vector3.Zero, ConnectionToServer?.ConnectionId ?? 0, MyId, MyName,
            Vorna.characterManager?.CharacterIndex ?? 0, PeerText.Cut(g?.CharacterKey, MaxTextLength), team, spawnpoint);
    }

}
