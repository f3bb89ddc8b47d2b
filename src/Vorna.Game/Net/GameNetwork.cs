using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Protocol;

namespace Vorna.Game.Net;

/// <summary>
/// The game's network lobby manager: hosting on the local network or through the matchmaker, joining by
/// address or by match (with the password dialog for private ones), the lobby and its start countdown,
/// the begin and kick messages, and the creation of the match rules and the waiting players' characters
/// when the play scene has loaded.
/// </summary>
public sealed partial class GameNetwork : LobbyCoordinator
{
    private const string LogTag = "GameNetwork";

    /// <summary>Message type of the kick message (empty body).</summary>
    public const short MsgKicked = MessageIds.Kick;
    /// <summary>Message type of the begin message (empty body).</summary>
    public const short MsgBegin = MessageIds.Begin;

    public bool IsDedicatedServer;
    /// <summary>Players a hosted match holds; unset, the level's own number.</summary>
    public int? PlayerLimit;
    /// <summary>Server: items every player's character is given when its player takes it (a server setting).</summary>
    public Items.ItemDataPackage[] PlayerKit = [];
    /// <summary>Server: the waiting players' characters made per frame when the play scene has loaded; 0 makes them all in that frame.</summary>
    public int PlayersSpawnedPerFrame;
    public List<MatchInfoSnapshot>? MatchListResponse;
    public MatchInfoSnapshot? MatchSelected;
    public Template? NetworkGamePlay;
    /// <summary>Password of a hosted internet match; never logged.</summary>
    public string HostPassword = "";
    public string HostNameFillter = "";
    public bool AutoStart;
    public ulong currentMatchID;
    public bool isMatchMaking;
    public List<PlayerSpawnInfo> playerWaitingSpawn = new();
    public bool startingServer;

    /// <summary>Seconds the start countdown runs.</summary>
    public float Countdown = 1f;

    /// <summary>Transport a local-network host listens on; a UDP listener on the port unless set (tests host in memory).</summary>
    public Func<NetTransport>? HostTransport;
    /// <summary>Transport a client joins by address with; UDP towards address and port unless set.</summary>
    public Func<NetTransport>? ClientTransport;

    private static PlayerHUDCanvas? Hud => Vorna.Hud;
    private static MainMenuManager? Menu => MainMenuManager.menu;

    // ---- hosting ----

    /// <summary>
    /// Hosts the level for others to join, through the matchmaker when <paramref name="online"/>, else on the
    /// local network; <paramref name="alone"/> opens no way in at all, so playing alone needs no free port.
    /// </summary>
    public void HostGame(int levelindex, bool online, bool alone = false)
    {
        if (Vorna.levelManager?.GetLevel(levelindex) is not { } level) return;
        PlayScene = level.SceneName;
        MatchLevel = level.LevelName;
        NetworkGamePlay = level.GamePlayObject;
        HoldPlayers(PlayerLimit ?? level.MaxPlayers);
        // The password guards every way in: the matchmaker checks it for its matches, the host for everyone.
        Net.ServerPassword = HostPassword;
        isMatchMaking = online;
        startingServer = false;
        if (!online)
        {
            Log.Info(LogTag, "测试");
            var hosting = alone ? StartHostOn() : HostTransport is { } make ? StartHostOn(make()) : StartHost();
            if (!hosting && !IsDedicatedServer) Popup.Tell(PlayerNotices.CannotHostLan(NetworkPort));
        }
        else
        {
            Hud?.ShowProcess(true);
            StartMatchMaker();
            CreateMatch(MatchName, (uint)MaxConnections, true, HostPassword);
        }
        Log.Info(LogTag, "Host game Max " + (online ? "True" : "False"));
    }

    /// <summary>
    /// Sizes the lobby for <paramref name="players"/> players. A host is one of them; a dedicated server's
    /// own lobby player is not, so it gets a slot of its own besides theirs.
    /// </summary>
    private void HoldPlayers(int players)
    {
        players = Math.Max(1, players);
        MaxConnections = IsDedicatedServer ? players : Math.Max(1, players - 1);
        MaxPlayers = IsDedicatedServer ? players + 1 : players;
        MatchSize = (uint)players;
    }

    public override void OnMatchCreate(bool success, string extendedInfo, MatchInfo? matchInfo)
    {
        Hud?.ShowProcess(false);
        Log.Info(LogTag, "On Match created!! " + success + " " + extendedInfo);
        base.OnMatchCreate(success, extendedInfo, matchInfo);
        if (matchInfo is not null) currentMatchID = matchInfo.NetworkId;
        if (!success && !IsDedicatedServer) Popup.Tell(PlayerNotices.CannotHostOnline);
    }

    public override void OnMatchRenewed(MatchInfo matchInfo) => currentMatchID = matchInfo.NetworkId;

    public override void OnStartHost()
    {
        Log.Info(LogTag, "On Start Host 测试 111");
        Menu?.OpenPanelByName("Lobby");
        Log.Info(LogTag, "Received server info " + "Hosting" + " " + NetworkAddress);
    }

    // ---- joining ----

    public void JoinGame()
    {
        if (Menu is { } menu) menu.SetPreviousPanel(menu.currentPanel);
        if (MatchSelected is not { } match)
        {
            JoinByAddress("");
            return;
        }
        _joinedServer = ReconnectTicket.MatchServer(match.NetworkId, match.IsPrivate, MatchmakerUrl);
        if (!match.IsPrivate)
        {
            Hud?.ShowProcess(true);
            Net.ClientPassword = "";
            JoinMatch(match.NetworkId, "");
            Log.Info(LogTag, "Connecting to matchMaker");
            return;
        }
        Log.Info(LogTag, "Need password");
        if (Popup.Pop is not { } pop) return;
        pop.AskingPassword("", () =>
        {
            var password = pop.PopupPasswordObject?.Password ?? "";
            pop.HidePassword();
            Hud?.ShowProcess(true);
            Net.ClientPassword = password;
            JoinMatch(match.NetworkId, password);
        }, () =>
        {
            LeaveMatch();
            pop.HidePassword();
        });
    }

    /// <summary>Joins the lobby manager's address and port, giving <paramref name="password"/> to a server that asks for one.</summary>
    private void JoinByAddress(string password)
    {
        Net.ClientPassword = password;
        _joinedServer = ReconnectTicket.AddressServer(NetworkAddress, NetworkPort);
        if (ClientTransport is { } make) StartClientOn(make());
        else StartClient();
        Log.Info(LogTag, "Connecting to IP : " + NetworkAddress);
    }

    /// <summary>
    /// A server joined by address refused for its password: as with a private internet match, the player is
    /// asked for it; a typed password refused gives the matchmaker's refusal, "Unable to connect".
    /// </summary>
    private void OnPasswordRefused(string refusal)
    {
        if (Popup.Pop is not { } pop) return;
        if (refusal == NetSystem.WrongPassword)
        {
            pop.Asking("Unable to connect", null, static () => { });
            return;
        }
        Log.Info(LogTag, "Need password");
        pop.AskingPassword("", () =>
        {
            var password = pop.PopupPasswordObject?.Password ?? "";
            pop.HidePassword();
            JoinByAddress(password);
        }, () =>
        {
            LeaveMatch();
            pop.HidePassword();
        });
    }

    public override void OnMatchJoined(bool success, string extendedInfo, MatchInfo? matchInfo)
    {
        Hud?.ShowProcess(false);
        Log.Info(LogTag, "Connecting success " + success + " " + extendedInfo + " " + matchInfo);
        if (!success)
        {
            Popup.Pop?.Asking("Unable to connect", null, static () => { });
            return;
        }
        base.OnMatchJoined(success, extendedInfo, matchInfo);
        Log.Info(LogTag, "Connected!");
    }

    public void FindInternetMatch()
    {
        MatchListResponse = null;
        MatchListError = null;
        StartMatchMaker();
        Hud?.ShowProcess(true);
        ListMatches(0, 50, HostNameFillter, true);
    }

    public override void OnMatchList(bool success, string extendedInfo, List<MatchInfoSnapshot>? matches)
    {
        Hud?.ShowProcess(false);
        base.OnMatchList(success, extendedInfo, matches);
        MatchListResponse = matches;
        MatchListError = success && matches is not null ? null : PlayerNotices.MatchListFailed;
        if (!success || matches is null) Log.Error(LogTag, "Couldn't connect to match maker");
        else if (matches.Count == 0) Log.Info(LogTag, "No matches in requested room!");
    }

    public void MatchSelect(MatchInfoSnapshot match)
    {
        MatchSelected = match;
        currentMatchID = match.NetworkId;
    }


    public override void OnClientConnect(NetConnection conn)
    {
        conn.RegisterHandler(MsgKicked, OnKicked);
        conn.RegisterHandler(MsgBegin, OnBegin);
        if (!IsServer)
        {
            Menu?.OpenPanelByName("Lobby");
            Log.Info(LogTag, "Received server info " + "Client" + " " + NetworkAddress);
        }
        ServerLog.instance?.LogPeer(" Client:" + conn.Address + " connected", Net.PeerLog);
        base.OnClientConnect(conn);
    }

    private void OnKicked(NetConnection conn, NetReader body)
    {
        Log.Info(LogTag, "Kicked by Server");
        conn.Disconnect("kicked");
    }

    private void OnBegin(NetConnection conn, NetReader body)
    {
        Log.Info(LogTag, "Game is begin..");
        Entity.SendMessage(MessageNames.OnGameIsBegin);
    }

    // ---- the lobby ----

    public int GetLobbyPlayerCount() => LobbyPlayerCount;

    public bool IsOnLobby(string scenename) => IsInLobbyScene(scenename);

    /// <summary>Starts the countdown when every occupied slot is ready; returns whether all were.</summary>
    public bool StartServerGame()
    {
        var allReady = true;
        foreach (var slot in LobbySlots)
        {
            if (!slot.Exists() || slot.ReadyToBegin) continue;
            Log.Info(LogTag, "Can't Start!, Someone is not ready");
            allReady = false;
        }
        if (allReady && !startingServer)
        {
            StartCountdown();
            Hud?.ShowProcess(true);
        }
        return allReady;
    }

    /// <summary>Starts the countdown routine without any readiness check.</summary>
    public void StartCountdown() => StartRoutine(ServerCountdown());

    private IEnumerator ServerCountdown()
    {
        startingServer = true;
        var remaining = Countdown;
        var shown = (int)MathF.Floor(remaining);
        while (remaining > 0)
        {
            yield return Wait.NextFrame;
            remaining -= Time.DeltaTime;
            // The last frame may overshoot below zero; the shown value never goes under 0.
            var now = Math.Max(0, (int)MathF.Floor(remaining));
            if (now == shown) continue;
            shown = now;
            ServerLog.instance?.Log("Starting match.." + shown);
            foreach (var slot in OccupiedSlots()) slot.SendCountdown(shown);
        }
        foreach (var slot in OccupiedSlots())
        {
            slot.SendCountdown(0);
            if (slot.ConnectionToClient is { } conn) Begin(conn);
        }
        startingServer = false;
        Hud?.ShowProcess(false);
        ServerChangeScene(PlayScene);
    }

    private IEnumerable<PlayerLobby> OccupiedSlots()
    {
        foreach (var slot in LobbySlots.ToArray())
            if (slot.Exists() && slot is PlayerLobby p) yield return p;
    }

    public void AssignPlayersToSpawn(PlayerLobby[] players)
    {
        playerWaitingSpawn = new List<PlayerSpawnInfo>();
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i];
            Log.Info(LogTag, "增加玩家 " + i);
            if (!p.Exists() || p.PlayerID.Length == 0) continue;
            Log.Info(LogTag, "玩家ID不为空 " + p.CharacterIndex);
            playerWaitingSpawn.Add(new PlayerSpawnInfo(p.PlayerID, p.playerName, p.CharacterIndex, p.playerTeam, "") { Owner = p.Connection });
        }
    }

    public override void OnServerAddPlayer(NetConnection conn, short playerControllerId)
    {
        var before = LobbyPlayerCount;
        base.OnServerAddPlayer(conn, playerControllerId);
        if (LobbyPlayerCount == before) return;
        ServerLog.instance?.LogPeer("Player lobby:" + conn.Address + " created", Net.PeerLog);
        RefreshLobbyPlayers();
    }

    public override bool OnLobbyServerSceneLoadedForPlayer(Entity lobbyPlayer, Entity gamePlayer)
    {
        GetComponent<LobbyHook>()?.OnLobbyServerSceneLoadedForPlayer(this, lobbyPlayer, gamePlayer);
        return true;
    }

    public override void OnLobbyServerPlayersReady()
    {
        if (AutoStart) StartServerGame();
    }

    public override void OnLobbyServerSceneChanged(string sceneName)
    {
        Reconnects.Clear();
        if (IsInLobbyScene(sceneName)) return;
        if (IsServer && NetworkGamePlay is not null && Vorna.NetworkGameplay is null)
        {
            var rules = World.Instantiate(NetworkGamePlay, Vector3.Zero, Quaternion.Identity);
            if (!Net.Spawn(rules)) World.Destroy(rules);
        }
        SceneLoadedForWaitingPlayers();
        Log.Info(LogTag, "Server scene loaded, spawn all players object *" + playerWaitingSpawn.Count);
        SpawnWaitingPlayers();
    }

    public override void OnClientSceneChanged(NetConnection conn)
    {
        Hud?.ShowProcess(false);
        base.OnClientSceneChanged(conn);
        if (IsInLobbyScene()) Menu?.OpenPanelByName("Home");
    }

    // ---- leaving ----

    public void Disconnect()
    {
        ReconnectTicket.Forget(World);
        MatchSelected = null;
        if (Net.IsServerActive && Net.Connections.Count >= 1) StopHost();
        else StopClient();
    }

    public void DestroyMatch()
    {
        if (!isMatchMaking) StopHost();
        else DestroyMatch(currentMatchID);
        Menu?.OpenPreviousPanel();
    }

    public override void OnDestroyMatch(bool success, string extendedInfo)
    {
        Log.Info(LogTag, "On Destroy match");
        StopMatchMaker();
        StopHost();
    }

    public void LeaveMatch()
    {
        ReconnectTicket.Forget(World);
        MatchSelected = null;
        StopClient();
        if (isMatchMaking) StopMatchMaker();
        Menu?.OpenPreviousPanel();
    }

    /// <summary>Asks the lobby to remove <paramref name="player"/>.</summary>
    public void RemovePlayer(PlayerLobby player)
    {
        if (!player.Exists() || player.Identity is not { } identity) return;
        if (IsServer && player.ConnectionToClient is { } conn) OnServerRemovePlayer(conn, identity);
        else Net.ClientRemovePlayer(identity.PlayerControllerId);
    }

    public void KickPlayer(NetConnection conn) => conn.SendBytes(MsgKicked, ReadOnlySpan<byte>.Empty);

    public void Begin(NetConnection conn) => conn.SendBytes(MsgBegin, ReadOnlySpan<byte>.Empty);

    public override void OnClientDisconnect(NetConnection conn, string? error)
    {
        Log.Info(LogTag, "on client disconnected");
        Menu?.OpenPanelByName("Home");
        Hud?.ShowProcess(false);
        ServerLog.instance?.Log(conn.Address + " disconnected");
        base.OnClientDisconnect(conn, error);
        StopClient();
        if (error is not null) Log.Error(LogTag, "ClientDisconnected due to error: " + error);
        // A server that closed the connection on purpose (it stopped, kicked, or the match ended) takes nobody back.
        else ReconnectTicket.Forget(World);
        if (error is NetSystem.PasswordRequired or NetSystem.WrongPassword) OnPasswordRefused(error);
        else TellDisconnected(conn);
    }

    public override void OnServerDisconnect(NetConnection conn)
    {
        ServerLog.instance?.LogPeer(" Client:" + conn.Address + " disconnected", Net.PeerLog);
        Net.PeerLog.Write(LogLevel.Info, LogTag, "on server disconnected");
        // A player who left on purpose is gone; one whose link failed may come back for his character.
        if (conn.DroppedByError && !IsInLobbyScene()) HoldCharacterOf(conn);
        base.OnServerDisconnect(conn);
    }

    public override void OnLobbyServerDisconnect(NetConnection conn)
    {
        Net.PeerLog.Write(LogLevel.Info, LogTag, "On lobby disconnect");
        ServerLog.instance?.LogPeer("Player lobby:" + conn.Address + " disconnected", Net.PeerLog);
        RefreshLobbyPlayers();
    }

    public override void OnLobbyServerPlayerRemoved(NetConnection conn, short playerControllerId)
    {
        Net.PeerLog.Write(LogLevel.Info, LogTag, "On Lobby server remove lobby player");
        RefreshLobbyPlayers();
        ServerLog.instance?.LogPeer("Player lobby:" + conn.Address + " removed", Net.PeerLog);
    }

    public override void OnStopHost() => Stopped();

    public override void OnStopServer() => Stopped();

    public override void OnStopClient()
    {
        // Whoever leaves a match goes back to the lobby scene, the main menu.
        if (!Net.IsServerActive && !IsInLobbyScene() && World.Scenes.Contains(LobbyScene)) World.Scenes.Load(LobbyScene);
    }

    private void Stopped()
    {
        Reconnects.Clear();
        Hud?.ShowProcess(false);
        Vorna.dedicatedManager?.OnDisconnect();
        if (!IsInLobbyScene() && World.Scenes.Contains(LobbyScene)) World.Scenes.Load(LobbyScene);
    }

    private void RefreshLobbyPlayers()
    {
        foreach (var p in OccupiedSlots()) p.SendRefresh();
    }
}
