using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Bridges;
using Vorna.Game.Characters;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>
/// The local player's HUD: its panels ("Win", "Lose", "InGameMenu", ...), the health and pill bars, the
/// held weapon's info, the crosshair images, the map, the kill pop-up, the chat, the broadcast line and
/// the processing indicator. The match elements under <see cref="Canvas"/> show only while the local
/// character lives. Registers itself when created.
/// </summary>
public sealed class PlayerHUDCanvas : PanelsManager
{
    /// <summary>Seconds an item name stays after the aim leaves it.</summary>
    public const float InfoHold = 0.1f;

    /// <summary>Panel of the second inventory beside the player's own (a storage box).</summary>
    public const string TradePanel = "InventoryTrade";

    /// <summary>Grid of the second inventory in the panel <see cref="TradePanel"/>.</summary>
    public GUIIStockItemLoader? SecondItemLoader;
    /// <summary>The match elements; hidden while there is no living local character.</summary>
    public Rect? Canvas;
    public Slider? HpDer;
    public Slider? WaterDer;
    public Text? HpValue;
    public Minimap? Map;
    public Entity? MiniMap;
    /// <summary>The living player a dead local player watches (set by the spectator view); the match elements follow him.</summary>
    public CharacterSystem? Watched;
    /// <summary>The take-off countdown's pictures, shown by the battle royale as the seconds run down (spr1 first).</summary>
    public Entity? spr1, spr2, spr3, spr4;
    public Text? AmmoText;
    public Image? Crosshair;
    public Image? CrosshairHit;
    public Image? CrosshairScope;
    public Text? GameTime;
    public Image? ImageDrag;
    public KillFeedPopup? KillFeed;
    /// <summary>The quick-slot bar: the weapons worn, taken in hand by their keys.</summary>
    public GUIItemEquippedLoader? Equipped;
    public Text? Info;
    public Text? ChatText;
    public InputField? ChatField;
    /// <summary>Gives a held weapon without one its crosshair, scope and hit marker; the pictures belong to the HUD's look.</summary>
    public Action<FPSWeaponEquipment>? DressWeapon;
    /// <summary>Busy indicator shown while the network is hosting, joining or counting down.</summary>
    public Entity? ProcessPopup;
    public Text? CountdownText;
    public Text? AliveText;
    public Text? BroadcastLine;
    /// <summary>The profile panel the HUD refreshes when a game starts.</summary>
    public RukHeadUI? HeadUI;
    /// <summary>The daily coin gift window, offered at creation while today's gift is not taken.</summary>
    public Entity? Vip;

    public bool isShowinfo;
    public float timeInfo = float.NegativeInfinity;

    public string BroadcastText = "";
    public float BroadcastDuration;
    public float BroadcastStart;

    protected override void OnCreate()
    {
        Vorna.Hud = this;
        if (Vip.Exists()) Vip.SetActive(!Ruk_Vip.IsOneDay(World.Prefs));
    }

    /// <summary>Shows <paramref name="text"/> on the broadcast line for <paramref name="sec"/> seconds from now.</summary>
    public void BroadcastingText(string text, float sec)
    {
        BroadcastText = text;
        BroadcastDuration = sec;
        BroadcastStart = Time.Time;
    }

    /// <summary>Shows a hint about the thing at <paramref name="position"/> (asked every frame while it is looked at).</summary>
    public void ShowInfo(string text, Vector3 position)
    {
        if (!Info.Exists()) return;
        isShowinfo = true;
        Info.Entity.SetActive(true);
        Info.Rect.AnchoredPosition = GetWorldSpaceUIposition(position);
        Info.Value = RichText.Escape(text);
        timeInfo = Time.Time;
    }

    /// <summary>The HUD point of a world position from the canvas centre, y up; the centre when there is no camera.</summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        if (Camera.Main(World) is not { } camera || !Canvas.Exists()) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(position);
        var size = Canvas.Size;
        return new Vector2(v.X * size.X - size.X / 2, size.Y / 2 - v.Y * size.Y);
    }

    public bool IsBroadcasting => BroadcastText.Length > 0 && Time.Time < BroadcastStart + BroadcastDuration;

    private bool _showsLobbyCountdown;
    private bool _vipWaitsForMenu;

    /// <summary>Shows or hides the busy indicator; hiding it also takes away a lobby countdown shown with it.</summary>
    public void ShowProcess(bool show)
    {
        if (ProcessPopup.Exists()) ProcessPopup.SetActive(show);
        if (show || !_showsLobbyCountdown) return;
        _showsLobbyCountdown = false;
        if (CountdownText.Exists()) CountdownText.Value = "";
    }

    /// <summary>
    /// The lobby's start countdown: the busy indicator with the seconds left. The server sends them rounded
    /// down; the screen shows them rounded up, so the last second reads 1 rather than 0.
    /// </summary>
    public void ShowLobbyCountdown(int wholeSecondsLeft)
    {
        ShowProcess(true);
        _showsLobbyCountdown = true;
        if (CountdownText.Exists()) CountdownText.Value = (Math.Max(0, wholeSecondsLeft) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Clears the countdown, its pictures and the players-alive line, as a match starts and ends.</summary>
    public void ClearMatchTexts()
    {
        _showsLobbyCountdown = false;
        if (CountdownText.Exists()) CountdownText.Value = "";
        if (AliveText.Exists()) AliveText.Value = "";
        foreach (var picture in (ReadOnlySpan<Entity?>)[spr1, spr2, spr3, spr4])
            if (picture.Exists()) picture.SetActive(false);
    }

    /// <summary>Clears the equipped-item shortcuts and closes every HUD panel.</summary>
    public void ResetAllHud()
    {
        if (Equipped.Exists()) Equipped.RestEquipShortcut();
        CloseAllPanels();
    }

    /// <summary>Opens the trade panel on <paramref name="inventory"/> (a storage box), or closes it when it is open.</summary>
    public void OpenSecondInventory(CharacterInventory inventory, string type)
    {
        if (IsPanelOpened(TradePanel)) CloseSecondInventory();
        else
        {
            if (SecondItemLoader.Exists()) SecondItemLoader.OpenInventory(inventory, type);
            OpenPanelByName(TradePanel);
        }
        AdMander.BtnClick("OpenSecondInventory");
    }

    public void CloseSecondInventory() => ClosePanelByName(TradePanel);

    protected override void OnUpdate()
    {
        if (BroadcastLine.Exists()) BroadcastLine.Value = IsBroadcasting ? BroadcastText : "";
        HoldDailyGiftDuringMatches();
        if (Info.Exists())
        {
            Info.Entity.SetActive(isShowinfo);
            if (Time.Time >= timeInfo + InfoHold) isShowinfo = false;
        }
        if (Vorna.playerManager is not { } players) return;
        var character = LivingCharacter(players);
        var watched = character is null && Watched.Exists() && Watched.IsAlive ? Watched : null;
        if (character is not null) ShowCharacter(character);
        else if (watched is not null) ShowWatched(watched);
        else HideMatchElements();
        // The pointer is locked exactly while the local character lives and no open panel needs the
        // pointer, so closing a panel by its key locks it again.
        var lockMouse = character is not null && !Pages.Any(static p => p.Exists() && p.Entity.ActiveSelf && !p.LockMouse);
        // The map would cover the scope's view while aiming through it.
        var scoped = CrosshairScope.Exists() && CrosshairScope.Entity.ActiveSelf;
        if (MiniMap.Exists()) MiniMap.SetActive((lockMouse || watched is not null) && !scoped && Vorna.NetworkGameplay is not { MapEnabled: false });
        MouseLock.MouseLocked = lockMouse;
    }

    /// <summary>An untaken daily gift does not cover a match: it waits and comes back with the menu.</summary>
    private void HoldDailyGiftDuringMatches()
    {
        if (!Vip.Exists()) return;
        var playing = Vorna.gameManager is { IsPlaying: true };
        if (playing && Vip.ActiveSelf)
        {
            Vip.SetActive(false);
            _vipWaitsForMenu = true;
        }
        else if (!playing && _vipWaitsForMenu)
        {
            _vipWaitsForMenu = false;
            Vip.SetActive(!Ruk_Vip.IsOneDay(World.Prefs));
        }
    }

    private static HumanCharacter? LivingCharacter(PlayerManager players) =>
        players.PlayingCharacter is HumanCharacter { IsAlive: true } character && character.Exists() ? character : null;

    private void ShowCharacter(HumanCharacter character)
    {
        if (Canvas.Exists()) Canvas.Entity.SetActive(true);
        if (Map.Exists()) Map.Player = character.Entity;
        SetBar(HpDer, character.HP, character.HPmax);
        SetBar(WaterDer, character.Pill, character.PillMax);
        if (HpValue.Exists()) HpValue.Value = character.HP.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var held = character.GetComponent<CharacterInventory>()?.FPSEquipment;
        if (!held.Exists()) held = null;
        if (AmmoText.Exists()) AmmoText.Value = held?.Info ?? "";
        if (held is FPSWeaponEquipment gun && gun.GetComponent<Crosshair>() is null) DressWeapon?.Invoke(gun);
        if (held?.GetComponent<Crosshair>() is null)
        {
            // Bare hands and tools aim at nothing: only a weapon's crosshair shows.
            if (Crosshair.Exists()) Crosshair.Entity.SetActive(false);
            if (CrosshairScope.Exists()) CrosshairScope.Entity.SetActive(false);
        }
        if (GameTime.Exists()) GameTime.Value = MatchClock(Time.TimeSinceLevelLoad);
    }

    /// <summary>A dead player watching another: the match elements follow the watched one; his gun is his own business.</summary>
    private void ShowWatched(CharacterSystem watched)
    {
        if (Canvas.Exists()) Canvas.Entity.SetActive(true);
        if (Map.Exists()) Map.Player = watched.Entity;
        SetBar(HpDer, watched.HP, watched.HPmax);
        if (watched is PlayableCharacter playable) SetBar(WaterDer, playable.Pill, playable.PillMax);
        if (HpValue.Exists()) HpValue.Value = watched.HP.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (AmmoText.Exists()) AmmoText.Value = "";
        if (Crosshair.Exists()) Crosshair.Entity.SetActive(false);
        if (CrosshairScope.Exists()) CrosshairScope.Entity.SetActive(false);
        if (GameTime.Exists()) GameTime.Value = MatchClock(Time.TimeSinceLevelLoad);
    }

    private void HideMatchElements()
    {
        if (Canvas.Exists()) Canvas.Entity.SetActive(false);
        if (Crosshair.Exists()) Crosshair.Entity.SetActive(false);
        if (CrosshairHit.Exists()) CrosshairHit.Entity.SetActive(false);
        if (CrosshairScope.Exists()) CrosshairScope.Entity.SetActive(false);
    }

    private static void SetBar(Slider? bar, float value, float max)
    {
        if (!bar.Exists()) return;
        bar.MaxValue = Math.Max(1, max);
        bar.Value = value;
    }

    /// <summary>Time in the match as minutes and two-digit seconds.</summary>
    public static string MatchClock(float seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return (whole / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
