using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The dedicated server's cycle: host a lobby, start the match once enough players are ready, stop the
/// host <see cref="DisconnectTime"/> seconds after the battle has ended and host a fresh lobby
/// <see cref="RestartTime"/> seconds later. All settings are fields, set by the server program.
/// </summary>
public sealed class DedicatedManager : Component
{
    private const string LogTag = "DedicatedManager";

    /// <summary>The process's exit code when its port is taken.</summary>
    public const int ListenFailedExitCode = 3;

    public PlayerLobby? CurrentPlayerLobby;
    public PlayerConnector? CurrentPlayer;
    public bool Online = true;
    public string ServerName = "Vorna BG dedicated server";
    /// <summary>Match password; never logged.</summary>
    public string ServerPassword = "";
    public int SceneStartIndex;
    public int MinimumPlayer = 1;
    public int BotNumber = 1;
    public float UpdateTime = 1;
    public float RestartTime = 5;
    public float DisconnectTime = 5;
    public bool AutoRestart = true;
    /// <summary>An online server answers pings on its own port, so browsers time the way to it rather than through the relay.</summary>
    public bool DirectPings = true;
    public float timeTmp;
    public bool isServerRestarting;
    public bool isGameEnded;
    public bool isStarted;
    public Entity? lobbyInstance;

    private bool _matchHadPlayers;
    private bool _settleWhenPrepared;
    private Routine? _warmingUp;
    // The code and the caches a warm-up fills are the process's: its first lobby warms up, later ones need not.
    private static int _warmedUp;

    protected override void OnStart()
    {
        Log.Info(LogTag, "Device " + World.Application.DeviceId);
        // The match's first calls of each kind would otherwise compile their invokers in its first frames.
        _ = NetSystem.PrepareRemoteCalls(typeof(DedicatedManager).Assembly);
        // And a path first taken mid-match would have its code compiled in that frame.
        _ = Engine.Hosting.CodeWarmup.Compile(typeof(DedicatedManager).Assembly);
        StartDedicated();
        if (World.GetSystem<Engine.Audio.AudioSystem>() is { } audio) audio.Paused = true;
    }

    public void StartDedicated()
    {
        if (lobbyInstance.Exists()) World.Destroy(lobbyInstance);
        lobbyInstance = World.CreateEntity("LobbyInstance");
        lobbyInstance.Persistent = true;

        if (Vorna.gameNetwork is { } net)
        {
            net.IsDedicatedServer = true;
            // A server started while the matchmaker is down registers once it is back.
            net.KeepTryingCreate = true;
            // A match start makes two characters a frame, not every player's in one long frame.
            net.PlayersSpawnedPerFrame = 2;
            // A client becoming ready is sent the level's hundreds of objects over frames, a few milliseconds a frame.
            net.Net.JoinBudget = 0.004;
            net.MatchName = ServerName;
            net.HostPassword = ServerPassword;
            net.AnswersDirectPings = DirectPings;
        }
        if (Vorna.gameManager is { } game)
        {
            game.BotNumber = BotNumber;
            // Thirty opponents made and seated in the take-off frame made it long; nobody sees them before the jump.
            game.OpponentsSpawnedPerFrame = 2;
        }
        isServerRestarting = false;
        isGameEnded = false;
        isStarted = false;
        _matchHadPlayers = false;

        if (Vorna.gameNetwork is not { } network) return;
        if (Online)
        {
            network.HostGame(SceneStartIndex, true);
            ServerLog.instance?.Log("Starting new lobby using Corvid Relay Server");
        }
        else
        {
            network.HostGame(SceneStartIndex, false);
            if (!network.Net.IsServerActive)
            {
                // An idle process that serves nobody would look healthy to its supervisor.
                Log.Error(LogTag, $"Cannot listen on UDP port {network.NetworkPort}: another program holds it. The server stops.");
                World.Application.Quit(ListenFailedExitCode);
                return;
            }
            ServerLog.instance?.Log("Starting new lobby on Local network : " + network.NetworkAddress);
        }
        // The level's data, collision and walkable grid are made while the lobby waits, not when the match begins.
        if (Interlocked.Exchange(ref _warmedUp, 1) == 0) _warmingUp = StartRoutine(WarmUp());
        if (network.PlayScene.Length == 0) return;
        World.Scenes.PrepareAhead(network.PlayScene);
        _settleWhenPrepared = true;
    }

    /// <summary>A template a lobby frame (see <see cref="TemplateWarmUp"/>); a match that begins meanwhile ends it, its frames being the ones to keep short.</summary>
    private System.Collections.IEnumerator WarmUp()
    {
        using (var warmUp = new TemplateWarmUp(World))
        {
            while (warmUp.Step())
            {
                yield return Wait.NextFrame;
                if (Vorna.gameManager is { IsPlaying: true }) break;
            }
            Log.Info(LogTag, FormattableString.Invariant($"Warmed up {warmUp.Built} of {warmUp.Total} templates in {warmUp.Seconds * 1000:0} ms."));
        }
        _warmingUp = null;
    }

    /// <summary>
    /// The level made ahead is a hundred megabytes of young objects: left to the collector, promoting them held
    /// every thread for 40-90 ms in the frames that build the level. Collected once while the lobby waits (and the
    /// last match's level with them), they are old by the time the match begins.
    /// </summary>
    private void SettleHeap()
    {
        var before = GC.GetTotalPauseDuration();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Log.Info(LogTag, FormattableString.Invariant(
            $"Level prepared; the heap was collected in {(GC.GetTotalPauseDuration() - before).TotalMilliseconds:0} ms and holds {GC.GetTotalMemory(false) / (1 << 20)} MB."));
    }

    public void findAllPlayers() => Vorna.gameNetwork?.AssignPlayersToSpawn(World.FindAll<PlayerLobby>().ToArray());

    protected override void OnUpdate()
    {
        var now = Time.Time;
        if (Vorna.gameManager is { IsPlaying: true })
        {
            // A match that began before the level was prepared has waited for it: no collection now.
            _settleWhenPrepared = false;
            if (RemotePlayers() > 0) _matchHadPlayers = true;
            if (CurrentPlayer.Exists() && CurrentPlayer.IsServer && (Vorna.NetworkGameplay is { IsBattleStart: true, IsBattleEnded: true } || EveryPlayerHasLeft()))
            {
                if (!isGameEnded)
                {
                    Log.Info(LogTag, "Game is over");
                    ServerLog.instance?.Log("Match is over");
                    isGameEnded = true;
                    timeTmp = now;
                }
                else if (!isServerRestarting && now >= timeTmp + DisconnectTime)
                {
                    Vorna.gameNetwork?.Disconnect();
                    Log.Info(LogTag, "Stop host!");
                    isServerRestarting = true;
                    timeTmp = now;
                }
            }
            if (Vorna.playerManager is { Spectre: { } spectre } && spectre.Exists()) World.Destroy(spectre);
            return;
        }

        if (isServerRestarting)
        {
            if (now < timeTmp + RestartTime) return;
            if (AutoRestart)
            {
                Log.Info(LogTag, "Restart!");
                StartDedicated();
                isServerRestarting = false;
                ServerLog.instance?.Log("Restart hosting..");
            }
            else
            {
                ServerLog.instance?.Log("No restart");
            }
            timeTmp = now;
            return;
        }

        // After the warm-up, whose garbage goes with the rest.
        if (_settleWhenPrepared && _warmingUp is null && Vorna.gameNetwork is { PlayScene: var scene } && World.Scenes.IsPreparedAhead(scene))
        {
            _settleWhenPrepared = false;
            SettleHeap();
        }
        if (now <= timeTmp + UpdateTime) return;
        if (Vorna.gameNetwork is { } net && CurrentPlayerLobby.Exists() && CurrentPlayerLobby.IsServer
            && net.GetLobbyPlayerCount() - 1 >= MinimumPlayer && net.IsOnLobby("") && !isStarted)
        {
            Log.Info(LogTag, "Start Server");
            findAllPlayers();
            isStarted = net.StartServerGame();
            // Players who leave during the countdown still leave an empty match behind.
            _matchHadPlayers = isStarted && RemotePlayers() > 0;
        }
        timeTmp = now;
    }

    /// <summary>
    /// A match that had players and has none left is over too: modes without a winner (the sandbox) would
    /// otherwise keep an empty server in its level for ever.
    /// </summary>
    private bool EveryPlayerHasLeft()
    {
        // A player whose link failed may still come back to his held character: the match waits for him.
        if (!_matchHadPlayers || RemotePlayers() > 0 || Vorna.gameNetwork?.Reconnects.AnyHeld == true) return false;
        if (!isGameEnded) Log.Info(LogTag, "Every player has left");
        return true;
    }

    // Asked every frame of a match, so counted without walking the connections (which allocates an enumerator).
    private static int RemotePlayers() => Vorna.gameNetwork?.Net is not { } net ? 0
        : net.Connections.Count - (net.LocalConnection is { } local && net.Connections.ContainsKey(local.ConnectionId) ? 1 : 0);

    /// <summary>
    /// Called by the lobby manager when the host or server stops; schedules the restart. A host's stop is
    /// told twice (its server, then the host), so a notice while the restart is pending changes nothing.
    /// </summary>
    public void OnDisconnect()
    {
        if (!IsActiveAndEnabled || isServerRestarting) return;
        if (Vorna.gameManager is { } game) game.IsPlaying = false;
        Log.Info(LogTag, "Server disconnected, Restarting..");
        isServerRestarting = true;
        timeTmp = Time.Time;
        ServerLog.instance?.Log("Stopped Host.");
    }

    public void ForceStartServer()
    {
        ServerLog.instance?.Log("Force start match");
        Vorna.gameNetwork?.StartCountdown();
    }
}
