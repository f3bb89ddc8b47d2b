using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>The lobby screen: one row per lobby player, the host's start and bot controls, a client's ready control.</summary>
public sealed class GameLobby : Component
{
    private const string LogTag = "GameLobby";
    private static readonly WorldLocal<GameLobby> Instance = new();

    public Rect? playerListContentTransform;
    public Entity? warningDirectPlayServer;
    public Entity? addButtonRow;
    public readonly List<PlayerLobby> players = new();
    public PlayerLobby? currentPlayerLobby;
    public InputField? BotNumber;
    public Entity? StartButton;
    public Entity? ReadyButton;
    public Entity? ReadyIcon;
    /// <summary>Builds one row: a <see cref="LobbyRow"/> with its texts and controls.</summary>
    public Template? RowTemplate;

    private readonly Dictionary<PlayerLobby, Entity> _rows = new();
    private bool _botsOffered;

    public static GameLobby? instance => Instance.Value;

    protected override void OnStart() => Instance.Set(World, this);

    protected override void OnEnable() => Instance.Set(World, this);

    public void AddPlayer(PlayerLobby player)
    {
        Log.Info(LogTag, "增加了玩家 " + player.CharacterIndex);
        if (players.Contains(player)) return;
        players.Add(player);
        if (playerListContentTransform.Exists() && RowTemplate is not null)
        {
            var row = World.Instantiate(RowTemplate, Vector3.Zero, Quaternion.Identity, playerListContentTransform.Transform);
            _rows[player] = row;
            row.GetComponent<LobbyRow>()?.Bind(player);
            if (row.GetComponent<Rect>() is { } rect)
            {
                rect.SizeDelta = new Vector2(playerListContentTransform.Width, rect.SizeDelta.Y);
                playerListContentTransform.SizeDelta = new Vector2(playerListContentTransform.SizeDelta.X, rect.Height * players.Count);
            }
        }
        if (addButtonRow.Exists()) addButtonRow.Transform.SetSiblingIndex(int.MaxValue);
        PlaceRows();
    }

    public void RemovePlayer(PlayerLobby player)
    {
        if (!players.Remove(player)) return;
        if (_rows.Remove(player, out var row)) World.Destroy(row);
        if (currentPlayerLobby == player) currentPlayerLobby = null;
        PlaceRows();
    }

    public void ShowDirectPlayWarning(bool show)
    {
        if (warningDirectPlayServer.Exists()) warningDirectPlayServer.SetActive(show);
    }

    private void PlaceRows()
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (!_rows.TryGetValue(players[i], out var row) || row.GetComponent<Rect>() is not { } rect) continue;
            rect.AnchoredPosition = new Vector2(0, -(rect.Height + 3) * i);
        }
    }

    protected override void OnUpdate()
    {
        if (!currentPlayerLobby.Exists()) return;
        var host = currentPlayerLobby.IsServer;
        if (BotNumber.Exists())
        {
            BotNumber.Entity.SetActive(host);
            // A dedicated server's opponents are its operator's setting, not its lobby screen's.
            if (host && Vorna.dedicatedManager is null) OfferBots(BotNumber);
        }
        if (StartButton.Exists()) StartButton.SetActive(host);
        if (ReadyButton.Exists()) ReadyButton.SetActive(!host);
        if (ReadyIcon.Exists()) ReadyIcon.SetActive(currentPlayerLobby.IsReady);
    }

    /// <summary>
    /// The host's field starts at <see cref="DefaultBots"/>; what the host types then applies, and a number
    /// beyond the limits is shown as the count the match will really get.
    /// </summary>
    private void OfferBots(InputField field)
    {
        if (!_botsOffered)
        {
            field.SetValueWithoutNotify(DefaultBots.ToString(CultureInfo.InvariantCulture));
            _botsOffered = true;
        }
        var applied = ApplyBotNumber(field.Value);
        if (int.TryParse(field.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed) && typed != applied)
            field.SetValueWithoutNotify(applied.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The opponents a lobby offers before the host types a number.</summary>
    public const int DefaultBots = 30;

    /// <summary>Reads the typed bot count into the match (0 when it is not a number), limited to 0..<see cref="GameManager.BotMax"/>; returns the count applied.</summary>
    public static int ApplyBotNumber(string text)
    {
        if (Vorna.gameManager is not { } game) return 0;
        var n = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed) ? typed : 0;
        game.BotNumber = Math.Clamp(n, 0, game.BotMax);
        return game.BotNumber;
    }

    public void GetReady() => currentPlayerLobby?.SendReadyToBeginMessage();

    /// <summary>Host: the players of the lobby become the players to create, then the countdown starts.</summary>
    public void StartMatch()
    {
        if (Vorna.gameNetwork is not { } net) return;
        net.AssignPlayersToSpawn(players.ToArray());
        if (!net.StartServerGame()) Popup.Tell(PlayerNotices.NotEveryoneReady);
    }

    public void DisconnectMatch()
    {
        if (Vorna.gameNetwork is not { } net) return;
        if (net.IsServer)
        {
            Log.Info(LogTag, "stop lobby");
            net.DestroyMatch();
        }
        else
        {
            Log.Info(LogTag, "leave lobby");
            net.LeaveMatch();
        }
    }
}
