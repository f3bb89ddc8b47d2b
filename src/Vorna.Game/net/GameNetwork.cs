/*
 * Keeps the connection and match settings as mutable public fields with starting values, beside
 * the calls for hosting, joining and the lobby. The calls in this part of the partial class change
 * nothing: StartServerGame and IsOnLobby answer false, and GetLobbyPlayerCount answers 0.
 */
using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>The network lobby manager.</summary>
public sealed partial class GameNetwork : Component
{
    private const string LogTag = "GameNetwork";

    public string NetworkAddress = "localhost";
    public int NetworkPort = 7777;
    public string MatchName = "default";
    public string HostPassword = "";
    public string HostNameFillter = "";
    public bool IsDedicatedServer;

    public void HostGame(int levelindex, bool online) { }
    public void JoinGame() { }
    public bool StartServerGame() => false;
    public void StartMatchMaker() { }
    public void StopMatchMaker() { }
    public void Disconnect() { }
    public void LeaveMatch() { }
    public void AssignPlayersToSpawn(PlayerLobby[] players) { }
    public int GetLobbyPlayerCount() => 0;
    public bool IsOnLobby(string scenename) => false;
    public void StartCountdown() { }
}
