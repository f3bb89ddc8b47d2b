/*
 * Runs the main menu and turns its choices into a network session. OnStart resets the play state
 * and restores the stored level and matchmaker address, and LevelSelected keeps the level current.
 * The entries for single, LAN and online play first stop or start the matchmaker, then meet in
 * EnterGame, which applies the character, picks the listen address and has the network host or
 * join.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Platform;
using Vorna.Game.Bridges;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Meta;

namespace Vorna.Game.Net;

/// <summary>The main menu: its panels, the chosen level and the four ways into a match.</summary>
public sealed class MainMenuManager : PanelsManager
{
    private const string LogTag = "MainMenuManager";
    private static readonly WorldLocal<MainMenuManager> Menu = new();

    public int SceneStart;
    public VornaGameType StartType = VornaGameType.Single;
    public CharacterCreatorCanvas? characterCreator;

    /// <summary>The menu of the current scene, set when it starts.</summary>
    public static MainMenuManager? menu => Menu.Value;

    protected override void OnCreate()
    {
        if (Vorna.gameManager is { Load: { } cover } && cover.Exists()) cover.SetActive(false);
    }

    protected override void OnStart()
    {
        if (Vorna.gameManager is { } game) game.IsPlaying = false;
        Vorna.Hud?.ResetAllHud();
        // Until this runs, the static menu property does not return this instance, so readers such
        // as MenuStatus have to accept null.
        Menu.Set(World, this);
        MouseLock.MouseLocked = false;
        // The screen sits on a panel that is hidden at start, so the scene hands it over.
        characterCreator ??= World.FindFirst<CharacterCreatorCanvas>();
        SceneStart = World.Prefs.GetInt("StartScene");
        if (Vorna.gameNetwork is { } net) MatchmakerAddress.Restore(World.Prefs, net);
    }

    /// <summary>
    /// Writes the level twice: EnterGame hosts with the field, while OnStart reads the preference
    /// back the next time the menu starts.
    /// </summary>
    public void LevelSelected(int index)
    {
        SceneStart = index;
        World.Prefs.SetInt("StartScene", index);
    }

    /// <summary>
    /// The character and listen address are set before the switch because hosting begins inside it.
    /// Without a network object the type and character are still applied, but no session starts.
    /// </summary>
    public void EnterGame(VornaGameType type)
    {
        StartType = type;
        characterCreator?.SetCharacter();
        var net = Vorna.gameNetwork;
        // A game for one stays on this machine; every other host is open to the network.
        if (net is not null) net.ListenAddress = type == VornaGameType.Single ? LobbyCoordinator.LoopbackAddress : LobbyCoordinator.AnyAddress;
        switch (type)
        {
            case VornaGameType.Connect:
                Log.Info(LogTag, "Menu select > Connect Game");
                net?.JoinGame();
                break;
            case VornaGameType.HostOnline:
                Log.Info(LogTag, "Menu select > Host Game Online");
                net?.HostGame(SceneStart, true);
                break;
            case VornaGameType.HostLan:
                Log.Info(LogTag, "Menu select > Host Game ");
                net?.HostGame(SceneStart, false);
                break;
            case VornaGameType.Single:
                Log.Info(LogTag, "Menu select > Single Game");
                net?.HostGame(SceneStart, false, alone: true);
                // Only this case starts the game right after hosting, since a game for one has
                // nobody to wait for.
                net?.StartServerGame();
                break;
        }
    }

    public void ConnectIP() => EnterGame(VornaGameType.Connect);

    public void StartSinglePlayer()
    {
        if (Vorna.gameManager is null) return;
        Vorna.gameNetwork?.StopMatchMaker();
        EnterGame(VornaGameType.Single);
    }

    public void HostGameOnline()
    {
        if (Vorna.gameNetwork is not { } net) return;
        // Comes before EnterGame, so the matchmaker has been started by the time the match is
        // hosted online.
        net.StartMatchMaker();
        EnterGame(VornaGameType.HostOnline);
    }

    public void HostGame()
    {
        if (Vorna.gameNetwork is not { } net) return;
        net.StopMatchMaker();
        EnterGame(VornaGameType.HostLan);
    }

    /// <summary>
    /// The panel opens even when there is no network object; StopFindGame is the counterpart that
    /// stops the matchmaker again.
    /// </summary>
    public void FindInternetGame()
    {
        Vorna.gameNetwork?.StartMatchMaker();
        OpenPanelByName("FindGame");
    }

    public void StopFindGame() => Vorna.gameNetwork?.StopMatchMaker();

    public void ConnectingDeny() => Vorna.gameNetwork?.Disconnect();

    public void ExitGame() => Vorna.gameNetwork?.Disconnect();

    public void OpenWebsite(string url) => WebBrowser.Open(url);

    public void GiftClick() => AdMander.Instance?.ShowReward(MessageNames.GiftVideoCallBack, nameof(MainMenuManager), Entity, "");

    [Message]
    public void GiftVideo_CallBack() => Ruk_DataSave.AddGold(100);
}
