using System.Collections;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Bridges;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Game.Meta;

/// <summary>
/// The meta-game main screen, the first screen after loading. It lies over the match menu of the same
/// scene: "start" hides it and opens the match menu's "Home" panel, and it also steps aside by itself
/// once the match menu is in use (a panel other than "Home", or hosting or joining under way). The
/// match menu's back button brings it back. It also runs the quick start, the music switch and the
/// coin hook. Registered at start-up.
/// </summary>
public sealed class RukMainUI : Component
{
    private const string LogTag = "RukMainUI";
    public const string MatchMenuHome = "Home";

    public GameLobby? GL;
    public Entity? PlaneXX;
    public Entity? planeMain;
    public Entity? planeCharacter;
    public Entity? load;
    public Button? music;
    public Sprite?[] MusicSprite = new Sprite?[2];
    public string Music = "Music";
    public bool isStart;

    /// <summary>The whole main screen (the window registered as "MainUI"), hidden while the match menu is in use.</summary>
    public Entity? Screen;

    public bool IsShown => Screen.Exists() && Screen.ActiveSelf;

    protected override void OnStart()
    {
        isStart = false;
        if (PlaneXX.Exists()) PlaneXX.SetActive(true);
        GetGameLobby();
        // The switch follows the stored choice: music that a match paused comes back unless it was turned off.
        if (!World.Prefs.HasKey(Music) || World.Prefs.GetInt(Music) != 0) Vorna.musicManager?.PlayBGM();
        else Mute(true);
        Init();
        if (load.Exists()) load.SetActive(true);
        if (MatchMenuInUse()) OpenMatchMenu();
    }

    protected override void OnUpdate()
    {
        if (IsShown && MatchMenuInUse()) OpenMatchMenu();
    }

    /// <summary>The match menu has been taken into use by someone else: a panel other than "Home" is open, or the network is busy.</summary>
    private static bool MatchMenuInUse()
    {
        if (Vorna.gameNetwork is { } net && (net.Net.IsServerActive || net.Net.IsClientActive)) return true;
        return MainMenuManager.menu is { currentPanel: { } panel } && panel.Exists() && panel.Entity.Name != MatchMenuHome;
    }

    public void Init()
    {
        if (planeMain.Exists()) planeMain.SetActive(true);
        if (planeCharacter.Exists()) planeCharacter.SetActive(false);
        SetMusicUI(music);
        if (Vorna.levelManager is { Load: { } cover } && cover.Exists()) cover.SetActive(false);
    }

    public void GetGameLobby()
    {
        if (!GL.Exists()) GL = World.FindFirst<GameLobby>() ?? World.FindAll<GameLobby>(includeInactive: true).FirstOrDefault();
    }

    public void UpdateUI()
    {
        Log.Info(LogTag, "this is Main UI UpdateUI");
        Init();
    }

    /// <summary>Back from the match menu: the main screen shows again with fresh coins, head and name.</summary>
    public void OnBackToMain()
    {
        Log.Info(LogTag, "OnBackToMain");
        Init();
        if (Screen.Exists()) Screen.SetActive(true);
        World.FindFirst<RukHeadUI>()?.Init();
    }

    /// <summary>"Start": the main screen steps aside for the match menu, open on "Home".</summary>
    public void OpenMatchMenu()
    {
        if (Screen.Exists()) Screen.SetActive(false);
        var menu = MainMenuManager.menu;
        if (menu is not null && menu.currentPanel is null) menu.OpenPanelByName(MatchMenuHome);
    }

    public void ShowCharacter()
    {
        if (planeMain.Exists()) planeMain.SetActive(false);
        if (planeCharacter.Exists()) planeCharacter.SetActive(true);
    }

    /// <summary>Quick start: hosts on the local network and starts the match as soon as the lobby has the local player.</summary>
    public void StartGame()
    {
        if (isStart) return;
        isStart = true;
        if (Vorna.gameNetwork is { } net)
        {
            net.StopMatchMaker();
            Vorna.mainMenuManager?.EnterGame(VornaGameType.HostLan);
        }
        if (load.Exists()) load.SetActive(false);
        if (Vorna.gameManager is { Load: { } gameCover } && gameCover.Exists()) gameCover.SetActive(true);
        if (Vorna.levelManager is { Load: { } levelCover } && levelCover.Exists()) levelCover.SetActive(true);
        Vorna.Hud?.HeadUI?.Init();
        Vorna.musicManager?.StopBGM();
        StartRoutine(JoinWhenInLobby());
        AdMander.BtnClick("StartGame");
    }

    private IEnumerator JoinWhenInLobby()
    {
        while (true)
        {
            yield return Wait.Seconds(0.3f);
            if (GameLobby.instance is { currentPlayerLobby: not null } lobby)
            {
                lobby.StartMatch();
                yield break;
            }
        }
    }

    public void OnJoinGameClick() => GameLobby.instance?.StartMatch();

    public void AddGold(int value) => Ruk_DataSave.AddGold(value);

    public void OnMusicClick(Button? musicButton)
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(Music)) prefs.SetInt(Music, 1);
        if (prefs.GetInt(Music) != 0)
        {
            prefs.SetInt(Music, 0);
            Vorna.musicManager?.StopBGM();
            Mute(true);
        }
        else
        {
            prefs.SetInt(Music, 1);
            Vorna.musicManager?.PlayBGM();
            Mute(false);
        }
        SetMusicUI(musicButton);
    }

    /// <summary>Stores whether the music is playing and shows the matching face on the switch.</summary>
    public void SetMusicUI(Button? musicBtn)
    {
        if (Vorna.musicManager is { BGM: { } bgm } player && bgm.Exists()) World.Prefs.SetInt(Music, player.IsBGMPlaying ? 1 : 0);
        if (musicBtn.Exists() && musicBtn.TargetGraphic is Image face)
            face.Sprite = MusicSprite.ElementAtOrDefault(World.Prefs.GetInt(Music) != 0 ? 1 : 0) ?? face.Sprite;
    }

    public void Show(Entity? go)
    {
        AdMander.BtnClick("Show");
        if (go.Exists()) go.SetActive(true);
    }

    public void Hide(Entity? go)
    {
        AdMander.BtnClick("Hide");
        if (go.Exists()) go.SetActive(false);
    }

    // Sound comes back at the player's master volume, not louder.
    private void Mute(bool mute) => AudioSystem.Of(World).Volume = mute ? 0f : PlayerSettings.Of(World.Prefs).MasterVolume;
}
