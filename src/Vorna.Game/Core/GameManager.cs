using Vorna.Engine.Core;
using Vorna.Game.Meta;

namespace Vorna.Game.Core;

/// <summary>The local player's identity and the match flags; lives across scene loads.</summary>
public sealed class GameManager : Component
{
    private const string LogTag = "GameManager";

    /// <summary>What the interface shows in place of an empty player name.</summary>
    public const string UnnamedPlayer = "无名氏";

    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public int PlayerNetID = -1;
    public int BotNumber = 1;
    /// <summary>Server: the battle royale's opponents made a frame at take-off; 0 makes them all in the take-off frame.</summary>
    public int OpponentsSpawnedPerFrame;
    public int BotMax = 30;
    /// <summary>
    /// Server: the battle royale's countdown and stage times are multiplied by this (1 plays them as the
    /// level sets them); a quick-match setting of the dedicated server and the simulator.
    /// </summary>
    public float StageTimeScale = 1;
    /// <summary>Loading cover shown while a level scene loads.</summary>
    public Entity? Load;
    public GameView GameViewType = GameView.FPS;
    public bool IsRefreshing;
    public SceneLoad? loadingScene;
    public bool IsPlaying;
    public bool IsBattleStart;

    protected override void OnCreate() => Entity.Persistent = true;

    protected override void OnStart()
    {
        UserName = World.Prefs.GetString("user_name");
        if (Vorna.characterManager is { } characters)
            characters.CharacterIndex = Ruk_DataSave.GetNowUse(PropsType.NowUseSkin);
    }

    /// <summary>A player's name as the interface shows it: the name, or <see cref="UnnamedPlayer"/> when it is empty.</summary>
    public static string ShownName(string name) => name.Length > 0 ? name : UnnamedPlayer;

    public void UpdateProfile() => World.Prefs.SetString("user_name", UserName);

    public void RestartGame() => Vorna.playerManager?.Reset();

    public void QuitGame()
    {
        Vorna.NetworkGameplay?.chatLog?.Clear();
        Vorna.playerManager?.Reset();
        Vorna.gameNetwork?.Disconnect();
        Vorna.aiManager?.Clear();
    }

    public void StartLoadLevel(string level)
    {
        Log.Info(LogTag, "StartLoadLevel: " + level);
        loadingScene = World.Scenes.LoadAsync(level);
    }
}
