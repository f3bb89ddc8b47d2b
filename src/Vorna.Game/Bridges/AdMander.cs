using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Bridges;

/// <summary>
/// The bridge to the phone's host activity. The desktop has no such host: calls are logged, and a
/// rewarded video pays out at once by sending the named message to its target.
/// </summary>
public sealed class AdMander : Component
{
    private const string LogTag = "AdMander";
    private static readonly WorldLocal<AdMander> Live = new();

    public static AdMander? Instance => Live.Value;

    protected override void OnCreate()
    {
        Live.Set(World, this);
        Entity.Persistent = true;
    }

    public static void BtnClick(string ADname) => Log.Info(LogTag, "------点击按钮: " + ADname + "------");

    /// <summary>Asks the host activity to run <paramref name="method"/>; the desktop stand-in only logs it.</summary>
    public static void CallActivity(string method) => Log.Info(LogTag, "Host activity call " + method);

    public void ShowReward(string functionName, string className, Entity target, string param)
    {
        Log.Info(LogTag, $"Rewarded video for {className}.{functionName}");
        if (target.Exists()) target.SendMessage(functionName, param.Length > 0 ? param : null);
    }
}
