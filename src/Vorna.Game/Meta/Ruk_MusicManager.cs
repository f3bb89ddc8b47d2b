using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// The background music and the click of every button. Buttons present when it is created get the click,
/// and so do those of every scene loaded later (the manager outlives scenes, the buttons do not).
/// </summary>
public sealed class Ruk_MusicManager : Component
{
    public AudioSource? BGM;
    public AudioSource? Click;

    private readonly HashSet<Button> _hooked = new();

    protected override void OnCreate()
    {
        HookButtons();
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene) => HookButtons();

    /// <summary>Adds the click to every active button not yet hooked.</summary>
    public void HookButtons()
    {
        _hooked.RemoveWhere(static b => !b.Exists());
        foreach (var button in World.FindAll<Button>())
            if (_hooked.Add(button)) button.OnClick.AddListener(PlayClick);
    }

    /// <summary>Plays the music, resuming it where it was paused.</summary>
    public void PlayBGM()
    {
        if (!BGM.Exists()) return;
        if (BGM.IsPaused) BGM.UnPause();
        else if (!BGM.IsPlaying) BGM.Play();
    }

    public void StopBGM()
    {
        if (BGM.Exists()) BGM.Pause();
    }

    public bool IsBGMPlaying => BGM.Exists() && BGM.IsPlaying;

    public void PlayClick()
    {
        if (Click.Exists()) Click.Play();
    }
}
