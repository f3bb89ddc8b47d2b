using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;

namespace Vorna.Game.Match;

/// <summary>
/// The match rules base, one networked object per match created by the server from the level preset.
/// Replicated: <see cref="View"/> (bit 0), <see cref="PlayersAlive"/> (bit 1), <see cref="PlayersAliveMax"/>
/// (bit 2), <see cref="IsBattleStart"/> (bit 3); the complete state is View as int32, the two counts packed,
/// then the flag; an update is the packed mask and the changed fields in that order. Modes append their
/// own fields after these, from bit 4.
/// </summary>
public partial class NetworkGameplayManager : NetBehaviour
{
    private const string LogTag = "NetworkGameplayManager";

    public PlayersManager? playersManager;
    public ScoreManager? scoreManager;
    public EnvironmentManager? environment;
    public ChatLog? chatLog;
    /// <summary>When false the HUD's map objects are hidden every frame.</summary>
    public bool MapEnabled = true;
    /// <summary>The local player's final rank, 1 for the winner; set by the target calls.</summary>
    public int EndgameRanked;
    /// <summary>Server: the winner has been decided.</summary>
    public bool IsBattleEnded;
    /// <summary>Client: results (a death's rank or a win) received in this match.</summary>
    public int ResultCount { get; private set; }
    /// <summary>Client: results whose coins the end-of-match screen has granted; each result pays once, however often it is shown.</summary>
    public int RewardedResults;

    [Replicated(0)]
    private GameView _view = GameView.FPS;

    [Replicated(1, Packed = true, Check = nameof(Count))]
    private int _playersAlive;

    [Replicated(2, Packed = true, Check = nameof(Count))]
    private int _playersAliveMax;

    [Replicated(3)]
    private bool _isBattleStart;

    public GameView View { get => _view; set => SetView(value); }
    public int PlayersAlive { get => _playersAlive; set => SetPlayersAlive(Math.Max(0, value)); }
    public int PlayersAliveMax { get => _playersAliveMax; set => SetPlayersAliveMax(Math.Max(0, value)); }
    public bool IsBattleStart { get => _isBattleStart; set => SetIsBattleStart(value); }

    protected override void OnCreate()
    {
        Vorna.NetworkGameplay = this;
        if (Vorna.gameManager is { } game)
        {
            game.IsBattleStart = false;
            game.IsPlaying = true;
        }
        playersManager ??= GetComponent<PlayersManager>();
        scoreManager ??= GetComponent<ScoreManager>();
        chatLog ??= GetComponent<ChatLog>();
    }

    protected override void OnStart()
    {
        if (Vorna.Hud is { } hud) hud.ClearMatchTexts();
        // Only the host's choice counts: a client copying its own choice here would never see the host's.
        if (IsServer && Vorna.gameManager is { } game) View = game.GameViewType;
    }

    // The HUD outlives the match: what the rules wrote on it goes with them, or the menu would show it.
    protected override void OnDestroy()
    {
        if (Vorna.Hud is { } hud) hud.ClearMatchTexts();
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        if (IsClient && Vorna.gameManager is { } game) game.GameViewType = View;
        if (!MapEnabled && Vorna.Hud is { } hud)
        {
            if (hud.Map.Exists()) hud.Map.Entity.SetActive(false);
            if (hud.MiniMap.Exists()) hud.MiniMap.SetActive(false);
        }
    }

    /// <summary>
    /// Server: tells <paramref name="target"/> its player died, with rank = players alive + 1 once a battle
    /// counts them; where none does (sandbox, deathmatch) the rank is his place by kills among the listed players.
    /// </summary>
    public void PlayerKilled(NetConnection? target)
    {
        if (!IsServer) return;
        // The death reaches here a frame after it happened (a call to every client, the host's own among them):
        // one in the zone came after that frame's count, which still holds the dead player.
        if (IsBattleStart) RecountPlayersAlive();
        var rank = IsBattleStart || playersManager is null || target is null ? PlayersAlive + 1 : playersManager.PlaceByKills(target.ConnectionId);
        CallToOwner(target, nameof(TargetPlayerKilled), rank);
    }

    /// <summary>Server: brings <see cref="PlayersAlive"/> up to date before a death's rank is read from it; a mode that counts its players does it here.</summary>
    protected virtual void RecountPlayersAlive() { }

    /// <summary>Server: tells <paramref name="target"/> its player won.</summary>
    public void PlayerWin(NetConnection? target)
    {
        if (!IsServer) return;
        CallToOwner(target, nameof(TargetPlayerWin));
    }

    /// <summary>Server: shows <paramref name="text"/> on every client's broadcast line for <paramref name="sec"/> seconds.</summary>
    public void Broadcast(string text, float sec) => CallToClients(nameof(RpcBroadcastText), text, sec);

    /// <summary>Client: opens the HUD's "Win" or "Lose" panel.</summary>
    public void GameOver(bool isWin) => Vorna.Hud?.OpenPanelByName(isWin ? "Win" : "Lose");

    [ToClients]
    public void RpcBroadcastText(string text, float sec) => Vorna.Hud?.BroadcastingText(text, sec);

    [ToOwner]
    public void TargetPlayerKilled(int currentRank)
    {
        Log.Info(LogTag, "*** You got kill at rank " + currentRank);
        EndgameRanked = currentRank;
        ResultCount++;
        GameOver(false);
    }

    [ToOwner]
    public void TargetPlayerWin()
    {
        EndgameRanked = 1;
        ResultCount++;
        GameOver(true);
    }

    /// <summary>A count sent beyond the largest int (read back as negative) keeps the largest instead.</summary>
    private static int Count(int read) => read < 0 ? int.MaxValue : read;
}
