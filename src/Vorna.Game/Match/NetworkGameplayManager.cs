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
public class NetworkGameplayManager : NetBehaviour
{
    private const string LogTag = "NetworkGameplayManager";

    /// <summary>Bits of the base state; derived modes use the bits above.</summary>
    protected const uint BaseBits = 0b1111;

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

    private GameView _view = GameView.FPS;
    private int _playersAlive;
    private int _playersAliveMax;
    private bool _isBattleStart;

    public GameView View { get => _view; set => SetReplicated(ref _view, value, 1u); }
    public int PlayersAlive { get => _playersAlive; set => SetReplicated(ref _playersAlive, Math.Max(0, value), 2u); }
    public int PlayersAliveMax { get => _playersAliveMax; set => SetReplicated(ref _playersAliveMax, Math.Max(0, value), 4u); }
    public bool IsBattleStart { get => _isBattleStart; set => SetReplicated(ref _isBattleStart, value, 8u); }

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

    protected override void OnUpdate()
    {
        if (IsClient && Vorna.gameManager is { } game) game.GameViewType = View;
        if (!MapEnabled && Vorna.Hud is { } hud)
        {
            if (hud.Map.Exists()) hud.Map.SetActive(false);
            if (hud.MiniMap.Exists()) hud.MiniMap.SetActive(false);
        }
    }

    /// <summary>Server: tells <paramref name="target"/> its player died, with rank = players alive + 1.</summary>
    public void PlayerKilled(NetConnection? target)
    {
        if (!IsServer) return;
        CallToOwner(target, nameof(TargetPlayerKilled), PlayersAlive + 1);
    }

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

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteInt32((int)_view);
            writer.WritePackedUInt32((uint)_playersAlive);
            writer.WritePackedUInt32((uint)_playersAliveMax);
            writer.WriteBool(_isBattleStart);
            return;
        }
        var mask = DirtyBits;
        writer.WritePackedUInt32(mask);
        if ((mask & 1u) != 0) writer.WriteInt32((int)_view);
        if ((mask & 2u) != 0) writer.WritePackedUInt32((uint)_playersAlive);
        if ((mask & 4u) != 0) writer.WritePackedUInt32((uint)_playersAliveMax);
        if ((mask & 8u) != 0) writer.WriteBool(_isBattleStart);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? BaseBits : reader.ReadPackedUInt32();
        if ((mask & 1u) != 0) ApplyReplicated(ref _view, ReadView(reader), initialState);
        if ((mask & 2u) != 0) ApplyReplicated(ref _playersAlive, ReadCount(reader), initialState);
        if ((mask & 4u) != 0) ApplyReplicated(ref _playersAliveMax, ReadCount(reader), initialState);
        if ((mask & 8u) != 0) ApplyReplicated(ref _isBattleStart, reader.ReadBool(), initialState);
    }

    private static GameView ReadView(NetReader reader)
    {
        var v = reader.ReadInt32();
        if (v is < 0 or > (int)GameView.Both) throw new MalformedMessageException($"camera view {v}");
        return (GameView)v;
    }

    private static int ReadCount(NetReader reader) => (int)Math.Min(reader.ReadPackedUInt32(), int.MaxValue);
}
