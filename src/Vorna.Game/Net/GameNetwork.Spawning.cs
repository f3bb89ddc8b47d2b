using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Net;

public sealed partial class GameNetwork
{
    /// <summary>Server: builds a copy of <paramref name="template"/> at the pose and spawns it on the network; none elsewhere.</summary>
    public Entity? RequestSpawnObject(Template? template, Vector3 position, Quaternion rotation) =>
        ItemSpawner.Spawn(World, template, position, rotation);

    /// <summary>Server: as <see cref="RequestSpawnObject"/>, first giving the item its extra number and quantity.</summary>
    public Entity? RequestSpawnItem(Template? template, int numtag, int num, Vector3 position, Quaternion rotation) =>
        ItemSpawner.SpawnItem(World, template, numtag, num, position, rotation);

    /// <summary>Server: as <see cref="RequestSpawnObject"/>, first giving the backpack its inventory text.</summary>
    public Entity? RequestSpawnBackpack(Template? template, string backpackdata, Vector3 position, Quaternion rotation) =>
        ItemSpawner.SpawnBackpack(World, template, backpackdata, position, rotation);

    /// <summary>
    /// Server: asks the player registry for the character of this player and spawns it; its network id
    /// becomes <paramref name="connectid"/>.
    /// </summary>
    public Entity? RequestSpawnPlayerObject(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint) =>
        SpawnPlayer(connectid, userid, usename, characterindex, characterkey, team, spawnpoint, null);

    /// <summary>As <see cref="RequestSpawnPlayerObject"/>, and the new character becomes the player object of <paramref name="conn"/>.</summary>
    public Entity? RequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetConnection? conn) =>
        SpawnPlayer(connectid, userid, usename, characterindex, characterkey, team, spawnpoint, conn);

    /// <summary>Server: the character made at match start for each lobby slot's connection, until that connection takes it.</summary>
    private readonly Dictionary<NetConnection, Entity> _reservedCharacters = new();

    /// <summary>Server: the waiting players whose characters are still to be made, in list order.</summary>
    private readonly Queue<PlayerSpawnInfo> _toSpawn = new();
    private Routine? _spawning;

    /// <summary>
    /// Server, play scene loaded: makes a character for every waiting player in list order, all at once or
    /// <see cref="PlayersSpawnedPerFrame"/> a frame from the next frame on.
    /// </summary>
    private void SpawnWaitingPlayers()
    {
        StopRoutine(_spawning);
        _spawning = null;
        _reservedCharacters.Clear();
        _toSpawn.Clear();
        if (DeathMatchMod.PlayersChooseTeams(World)) return;
        foreach (var p in playerWaitingSpawn) _toSpawn.Enqueue(p);
        if (PlayersSpawnedPerFrame > 0) _spawning = StartRoutine(SpawningOverFrames());
        else
            while (_toSpawn.Count > 0) SpawnWaiting(_toSpawn.Dequeue());
    }

    // From the next frame on: the one that finished the scene has paid for it.
    private IEnumerator SpawningOverFrames()
    {
        while (_toSpawn.Count > 0)
        {
            yield return Wait.NextFrame;
            for (var i = 0; i < PlayersSpawnedPerFrame && _toSpawn.Count > 0; i++) SpawnWaiting(_toSpawn.Dequeue());
        }
        _spawning = null;
    }

    private void SpawnWaiting(PlayerSpawnInfo p)
    {
        var character = RequestSpawnPlayerObject(Vector3.Zero, 0, p.UserID, p.PlayerName, p.CharacterIndex, p.CharacterKey, p.PlayerTeam, 0);
        if (character is not null && p.Owner is { } owner) _reservedCharacters[owner] = character;
    }

    /// <summary>A connection asking for its character before its turn came gets it made now, out of turn.</summary>
    private void SpawnNowFor(NetConnection conn)
    {
        if (_toSpawn.Count == 0 || !_toSpawn.Any(p => p.Owner == conn)) return;
        var waiting = _toSpawn.ToArray();
        _toSpawn.Clear();
        foreach (var p in waiting)
        {
            if (p.Owner == conn) SpawnWaiting(p);
            else _toSpawn.Enqueue(p);
        }
    }

    /// <summary>
    /// Server: hands <paramref name="conn"/> the character made at match start for its own lobby slot; none
    /// when there is none. The user id a client names picks nothing: every user id is known to every
    /// client in the lobby, so a character goes only to the connection whose slot it was made for.
    /// </summary>
    public Entity? RequestAuthorizedCharacter(string userID, int connectID, NetConnection conn)
    {
        SpawnNowFor(conn);
        if (Net is not { IsServerActive: true } net || !_reservedCharacters.Remove(conn, out var entity)) return null;
        if (!entity.Exists() || entity.GetComponent<CharacterSystem>() is not { } character || character.Identity is not { IsSpawned: true, Owner: null }) return null;
        if (userID != character.UserID) Log.Warn(LogTag, $"Connection {connectID} named user id '{userID}'; it gets the character of its own lobby slot.");
        character.NetID = connectID;
        net.ReplacePlayerForConnection(conn, character.Entity, 1);
        Log.Info(LogTag, "Player Authorized " + connectID);
        foreach (var kit in PlayerKit)
            if (kit.item is { } item) character.GiveItem(item.ItemID, -1, kit.Num);
        return character.Entity;
    }

    /// <summary>Server: the lobby record of the player on <paramref name="conn"/>, where the server takes that player's id and name from.</summary>
    public PlayerLobby? LobbyRecordOf(NetConnection conn) => OccupiedSlots().FirstOrDefault(p => p.Connection == conn);

    /// <summary>Server: whether a connection other than <paramref name="conn"/> holds <paramref name="userId"/> (in its lobby record or its character).</summary>
    public bool IsUserIdTakenByAnother(string userId, NetConnection conn) =>
        OccupiedSlots().Any(p => p.Connection != conn && p.PlayerID == userId)
        || World.FindAll<CharacterSystem>().Any(c => c.UserID == userId && (c.Identity is { Owner: { } owner } && owner != conn || Reconnects.IsHeld(c.Entity)));

    private Entity? SpawnPlayer(int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetConnection? conn)
    {
        if (Net is not { IsServerActive: true } net || Vorna.playerManager is not { } players) return null;
        var character = players.InstantiatePlayer(connectid, userid, usename, characterkey, characterindex, team, spawnpoint);
        if (character is null) return null;
        var spawned = conn is null ? net.Spawn(character) : net.AddPlayerForConnection(conn, character, 1);
        if (!spawned)
        {
            World.Destroy(character);
            return null;
        }
        character.SendMessage(MessageNames.OnSpawned, null);
        return character;
    }
}
