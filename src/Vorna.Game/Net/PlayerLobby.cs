using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>
/// A player in the lobby. Replicated after the lobby's slot and ready flag: <see cref="playerName"/>
/// (hook <see cref="OnMyName"/>), <see cref="CharacterIndex"/>, <see cref="PlayerID"/> and
/// <see cref="playerTeam"/> (hook <see cref="OnMyTeam"/>). Its row on the lobby screen is a separate
/// interface element whose texts it keeps current.
/// </summary>
public sealed partial class PlayerLobby : LobbyMember
{
    private const string LogTag = "PlayerLobby";
    /// <summary>Longest name or id accepted from a client.</summary>
    public const int MaxTextLength = 32;

    public Button? RemoveButton;
    public new Text? Name;
    public Text? Status;
    public bool IsReady;

    [Replicated(0, Hook = nameof(OnMyName))]
    private string _playerName = "";

    [Replicated(1)]
    private int _characterIndex;

    [Replicated(2)]
    private string _playerId = "";

    [Replicated(3, Hook = nameof(OnMyTeam))]
    private byte _playerTeam;

    public string playerName { get => _playerName; set => SetPlayerName(value ?? ""); }
    public int CharacterIndex { get => _characterIndex; set => SetCharacterIndex(value); }
    public string PlayerID { get => _playerId; set => SetPlayerId(value ?? ""); }
    public byte playerTeam { get => _playerTeam; set => SetPlayerTeam(value); }

    /// <summary>The name as the row shows it: a player who has not chosen one still has a name.</summary>
    public string ShownName => GameManager.ShownName(playerName);

    /// <summary>The connection this record belongs to, seen from the server.</summary>
    public NetConnection? Connection => ConnectionToClient;

    protected override void OnStartLocalPlayer()
    {
        if (IsServer) SendReadyToBeginMessage();
        if (Vorna.gameNetwork is { IsDedicatedServer: true } && IsServer)
        {
            if (Vorna.dedicatedManager is { } dedicated)
            {
                Log.Info(LogTag, "adding player lobby");
                dedicated.CurrentPlayerLobby = this;
            }
            CallToServer(nameof(CmdNameChanged), "Server");
            return;
        }
        var game = Vorna.gameManager;
        // Cut here to what the server keeps, so that nothing it would refuse leaves this client.
        CallToServer(nameof(CmdUpdatePlayerInfo), PeerText.Name(game?.UserName, MaxTextLength), Vorna.characterManager?.CharacterIndex ?? 0, PeerText.Cut(game?.UserID, MaxTextLength));
        if (GameLobby.instance is { } lobby) lobby.currentPlayerLobby = this;
        CallToServer(nameof(CmdTeamChange));
        ShowRow();
    }

    public override void OnClientEnterLobby()
    {
        if (GameLobby.instance is { } lobby)
        {
            // Only this client's own record takes the local skin; the others carry their owners' choices.
            if (IsLocalPlayer && Vorna.characterManager is { } characters)
            {
                Log.Info(LogTag, "增加了自己，皮肤编号：" + characters.CharacterIndex);
                if (IsServer) CharacterIndex = characters.CharacterIndex;
            }
            lobby.AddPlayer(this);
            lobby.ShowDirectPlayWarning(IsServer && Vorna.gameNetwork?.Matchmaker is null);
        }
        ShowRow();
    }

    public override void OnClientExitLobby() => GameLobby.instance?.RemovePlayer(this);

    public override void OnClientReady(bool readyState)
    {
        IsReady = readyState;
        if (Status.Exists()) Status.Value = readyState ? "Ready" : "Waiting";
    }

    public void OnMyName(string newName)
    {
        if (Name.Exists()) Name.Value = GameManager.ShownName(newName);
    }

    public void OnMyTeam(byte team)
    {
    }

    [ToServer]
    public void CmdUpdatePlayerInfo(string name, int characterIndex, string playerID)
    {
        playerName = PeerText.Name(name, MaxTextLength);
        CharacterIndex = characterIndex;
        PlayerID = PeerText.Cut(playerID, MaxTextLength);
    }

    [ToServer]
    public void CmdNameChanged(string name) => playerName = PeerText.Name(name, MaxTextLength);

    [ToServer]
    public void CmdTeamChange() => playerTeam = 0;

    /// <summary>Server: shows the countdown on every client.</summary>
    public void SendCountdown(int countdown) => CallToClients(nameof(RpcUpdateCountdown), countdown);

    /// <summary>Server: makes every client re-evaluate its rows.</summary>
    public void SendRefresh() => CallToClients(nameof(RpcUpdatePlayerLobby));

    /// <summary>
    /// Shows the busy indicator with the countdown. The last call reaches a host's own client after the play
    /// scene has loaded; there it shows nothing, so nothing covers the level.
    /// </summary>
    [ToClients]
    public void RpcUpdateCountdown(int countdown)
    {
        if (Vorna.gameNetwork is { } net && !net.IsInLobbyScene()) return;
        Vorna.Hud?.ShowLobbyCountdown(countdown);
    }

    [ToClients]
    public void RpcUpdatePlayerLobby() => ShowRow();

    /// <summary>The row's remove control: leave when it is one's own row, kick when the host uses it on another's.</summary>
    public void OnRemoveClicked()
    {
        if (Vorna.gameNetwork is not { } net) return;
        if (IsLocalPlayer) net.LeaveMatch();
        else if (IsServer && Connection is { } conn) net.KickPlayer(conn);
    }

    /// <summary>The row's ready control.</summary>
    public void OnReadyClicked()
    {
        if (IsLocalPlayer) SendReadyToBeginMessage();
    }

    private void ShowRow()
    {
        if (Name.Exists()) Name.Value = ShownName;
        if (Status.Exists()) Status.Value = IsReady || ReadyToBegin ? "Ready" : "Waiting";
        if (!RemoveButton.Exists()) return;
        // A phone has one player: its own row cannot remove it; the host may remove others.
        var localPlayers = ConnectionToServer?.Players.Count ?? 0;
        RemoveButton.Entity.SetActive(IsLocalPlayer ? localPlayers > 1 : IsServer);
    }

    protected override void OnDestroy() => GameLobby.instance?.RemovePlayer(this);
}
