using System.Collections;
using Vorna.Engine.Core;

namespace Vorna.Game.Core;

/// <summary>
/// The start-up loader: loads "mainmenu" with activation held and shows a counter that climbs at most one
/// step per frame, so the menu appears no earlier than the hundredth frame.
/// </summary>
public sealed class Load : Component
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
        var target = async_operation.Progress >= 0.9f ? 100 : (int)(async_operation.Progress * 100);
        if (curProgressVaule < target) curProgressVaule++;
        if (curProgressVaule == 100) async_operation.AllowSceneActivation = true;
    }
}
