using Vorna.Engine.Core;

namespace Vorna.Game.Core;

/// <summary>The level list and the covers shown while a game begins or loads.</summary>
public sealed class LevelManager : Component
{
    public LevelPreset?[] LevelPresets = [];
    /// <summary>Cover shown from the begin notice until the level is playing.</summary>
    public Entity? Preloader;
    /// <summary>Loading cover used when leaving a match.</summary>
    public Entity? Load;
    public string currentLevel = "";

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnLevelFinishedLoading;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public LevelPreset? GetLevel(int index) =>
        index >= 0 && index < LevelPresets.Length ? LevelPresets[index] : null;

    public LevelPreset? GetCurrentLevel()
    {
        foreach (var level in LevelPresets)
            if (level is not null && level.SceneName == currentLevel) return level;
        return null;
    }

    public void OnLevelFinishedLoading(string scene)
    {
        currentLevel = scene;
        HidePreloader();
    }

    [Message]
    public void OnGameIsBegin()
    {
        if (Preloader.Exists()) Preloader.SetActive(true);
    }

    public void OnGameplay() => HidePreloader();

    public bool isSceneCurrentlyLoaded(string sceneName_no_extention) => World.Scenes.IsLoaded(sceneName_no_extention);

    protected override void OnUpdate()
    {
        if (Vorna.gameManager is { IsPlaying: true }) HidePreloader();
    }

    private void HidePreloader()
    {
        if (Preloader.Exists()) Preloader.SetActive(false);
    }
}
