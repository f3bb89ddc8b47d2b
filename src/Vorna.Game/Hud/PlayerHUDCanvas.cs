using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>
/// The local player's HUD: its panels ("Win", "Lose", "InGameMenu", ...), the broadcast line, the
/// processing indicator and the map objects. Registers itself when created.
/// </summary>
public sealed class PlayerHUDCanvas : PanelsManager
{
    public Entity? Map;
    public Entity? MiniMap;
    /// <summary>The take-off countdown's pictures, shown by the battle royale as the seconds run down (spr1 first).</summary>
    public Entity? spr1, spr2, spr3, spr4;
    /// <summary>Busy indicator shown while the network is hosting, joining or counting down.</summary>
    public Entity? ProcessPopup;
    public Text? CountdownText;
    public Text? AliveText;
    public Text? BroadcastLine;
    /// <summary>Shows the hint of what the information ray looks at.</summary>
    public Text? InfoLine;
    /// <summary>The profile panel the HUD refreshes when a game starts.</summary>
    public RukHeadUI? HeadUI;
    /// <summary>The daily coin gift window, offered at creation while today's gift is not taken.</summary>
    public Entity? Vip;

    /// <summary>The hint of what the information ray looks at, for the frame it was shown in.</summary>
    public string InfoText = "";
    public Vector3 InfoPosition;
    public long InfoFrame = -1;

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
        InfoText = text;
        InfoPosition = position;
        InfoFrame = Time.FrameCount;
    }

    /// <summary>The hint shown this frame, empty when nothing is looked at.</summary>
    public string CurrentInfo => InfoFrame >= Time.FrameCount - 1 ? InfoText : "";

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

    /// <summary>Clears the countdown and players-alive lines at the start of a match.</summary>
    public void ClearMatchTexts()
    {
        _showsLobbyCountdown = false;
        if (CountdownText.Exists()) CountdownText.Value = "";
        if (AliveText.Exists()) AliveText.Value = "";
    }

    /// <summary>Clears the equipped-item shortcuts and closes every HUD panel.</summary>
    public void ResetAllHud() => CloseAllPanels();

    protected override void OnUpdate()
    {
        if (BroadcastLine.Exists()) BroadcastLine.Value = IsBroadcasting ? BroadcastText : "";
        HoldDailyGiftDuringMatches();
        if (InfoLine.Exists()) InfoLine.Value = CurrentInfo;
        if (Vorna.playerManager is not { } players) return;
        var lockMouse = WantsPointerLocked(players);
        if (MiniMap.Exists()) MiniMap.SetActive(lockMouse);
        MouseLock.MouseLocked = lockMouse;
    }

    /// <summary>
    /// Every peer, every frame: the pointer is locked exactly while the local character lives and no open
    /// panel needs the pointer, so closing a panel by its key locks it again.
    /// </summary>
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

    private bool WantsPointerLocked(PlayerManager players) =>
        players.PlayingCharacter is PlayableCharacter { IsAlive: true } character && character.Exists()
        && !Pages.Any(static p => p.Exists() && p.Entity.ActiveSelf && !p.LockMouse);
}
