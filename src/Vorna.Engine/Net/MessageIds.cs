namespace Vorna.Engine.Net;

/// <summary>
/// The one registry of message types. The engine's own stay below <see cref="Highest"/>; 48 and 49 are
/// the game's kick and begin messages, and the game may use any type from 48 up.
/// </summary>
public static class MessageIds
{
    /// <summary>Bumped whenever any engine message changes shape; peers with another version are refused.</summary>
    public const ushort ProtocolVersion = 6;

    /// <summary>Client → server, first message: <see cref="HelloMessage"/>.</summary>
    public const short Hello = 1;
    /// <summary>Server → client: the connection id and the server's scene (<see cref="WelcomeMessage"/>).</summary>
    public const short Welcome = 2;
    /// <summary>Server → client before closing: why (<see cref="RefuseMessage"/>).</summary>
    public const short Refuse = 3;
    /// <summary>Server → client: load this scene, then report ready (<see cref="SceneMessage"/>).</summary>
    public const short Scene = 4;
    /// <summary>Client → server: the client's scene is loaded; send it the objects. Empty.</summary>
    public const short Ready = 5;
    /// <summary>Client → server: add a player object for this connection (<see cref="AddPlayerMessage"/>).</summary>
    public const short AddPlayer = 6;
    /// <summary>Client → server: remove one of this connection's players (<see cref="AddPlayerMessage"/>).</summary>
    public const short RemovePlayer = 7;
    /// <summary>Server → client: an object with its complete state (<see cref="SpawnMessage"/>).</summary>
    public const short Spawn = 8;
    /// <summary>Server → client: an object is gone (packed network id).</summary>
    public const short Destroy = 9;
    /// <summary>Server → client: one object's changed state (<see cref="NetIdentity"/> update).</summary>
    public const short State = 10;
    /// <summary>Client → server: a command on an object the connection owns.</summary>
    public const short ToServerCall = 11;
    /// <summary>Server → clients: a call to every client.</summary>
    public const short ToClientsCall = 12;
    /// <summary>Server → one client: a targeted call.</summary>
    public const short ToOwnerCall = 13;
    /// <summary>Server → client: the client's ownership of an object changed (<see cref="OwnerMessage"/>).</summary>
    public const short Owner = 14;
    /// <summary>Client → server: a lobby player's ready-to-begin flag (<see cref="LobbyReadyMessage"/>).</summary>
    public const short LobbyReady = 15;
    /// <summary>Server → client: every object of the current scene has been sent. Empty.</summary>
    public const short SpawnFinished = 16;
    /// <summary>
    /// Server → client, on the superseding channel: an object's superseding fields (a pose), written as a
    /// <see cref="State"/> update; a lost one is not sent again, the next takes its place.
    /// </summary>
    public const short Pose = 17;

    /// <summary>Types from here up belong to the game.</summary>
    public const short Highest = 47;

    /// <summary>The game's kick message (empty body).</summary>
    public const short Kick = 48;

    /// <summary>The game's begin message (empty body).</summary>
    public const short Begin = 49;
}
