using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// The loading screen: loads <see cref="NeedLoadSceneName"/> in the background with activation held, shows
/// the load's progress on <see cref="slider"/> (0..100) and switches once the smoothed counter, one step a
/// frame, has reached 100.
/// </summary>
public sealed class Ruk_LoadGame : Load
{
    private const string TAG = "Ruk_LoadGame: ";

    public Slider? slider;
    public string NeedLoadSceneName = "";

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(NeedLoadSceneName))
        {
            Log.Error(TAG, "需要加载场景名为空");
            return;
        }
        Log.Info(TAG, TAG + NeedLoadSceneName);
        StartRoutine(LoadScene(NeedLoadSceneName));
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (async_operation is not null && slider.Exists()) slider.Value = Target(async_operation);
    }
}
