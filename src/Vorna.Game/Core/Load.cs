using System.Collections;
using Vorna.Engine.Core;

namespace Vorna.Game.Core;

/// <summary>
/// The start-up loader: loads "mainmenu" with activation held and shows a counter that climbs at most one
/// step per frame, so the menu appears no earlier than the hundredth frame. The meta-game's loading screen
/// builds on it with a scene name and a progress bar.
/// </summary>
public class Load : Component
{
    public SceneLoad? async_operation;
    public int curProgressVaule;

    protected override void OnStart() => StartRoutine(LoadScene("mainmenu"));

    public IEnumerator LoadScene(string scene_name)
    {
        async_operation = World.Scenes.LoadAsync(scene_name);
        if (async_operation is null) yield break;
        async_operation.AllowSceneActivation = false;
        yield return Wait.For(async_operation);
    }

    protected override void OnUpdate()
    {
        if (async_operation is null) return;
        if (curProgressVaule < Target(async_operation)) curProgressVaule++;
        if (curProgressVaule == 100) async_operation.AllowSceneActivation = true;
    }

    /// <summary>100 once the held load has reached 0.9, else the whole percent loaded.</summary>
    protected static int Target(SceneLoad load) => load.Progress >= 0.9f ? 100 : (int)(load.Progress * 100);
}
