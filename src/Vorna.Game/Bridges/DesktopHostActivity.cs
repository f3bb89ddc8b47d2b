using Vorna.Engine.Core;
using Vorna.Engine.Platform;
using Vorna.Game.Core;

namespace Vorna.Game.Bridges;

/// <summary>
/// The desktop's stand-in for the phone's host activity: a rewarded video is a short panel; the store name
/// comes from a setting (none: the generic buttons show); the age notice text is the game's own.
/// </summary>
public sealed class DesktopHostActivity(World world, HostActivityBridge bridge, string store) : IHostActivity
{
    /// <summary>The environment variable naming the store the build stands for ("huawei", "oppo", "vivo"...).</summary>
    public const string StoreSetting = "VORNA_STORE";
    public const string AgeNotice = "适龄提示：本游戏适合12周岁以上的用户。游戏中有射击对抗内容，请合理安排游戏时间，注意休息，享受健康生活。";

    private string _target = "";

    /// <summary>Makes a stand-in the host of <paramref name="world"/>'s bridge, its store read from <see cref="StoreSetting"/>.</summary>
    public static DesktopHostActivity Install(World world)
    {
        var bridge = HostActivityBridge.Of(world);
        var host = new DesktopHostActivity(world, bridge, Environment.GetEnvironmentVariable(StoreSetting) ?? "");
        bridge.Activity = host;
        return host;
    }

    public void Call(string method, IReadOnlyList<string> args)
    {
        var text = args.Count > 0 ? args[0] : "";
        Log.Info("DesktopHostActivity", "Host activity call " + method + (args.Count > 0 ? " " + text : ""));
        switch (method)
        {
            case "GetName":
                _target = text;
                break;
            case "ShowReward":
                RewardedAdvertPanel.Open(world, _target, text);
                break;
            case "ChangePA":
                bridge.Post(_target, MessageNames.PAChangeCallBack, AdMander.DefaultPrivacyUrl);
                break;
            case "ChangePlatform":
                bridge.Post(_target, MessageNames.PlatformChangeCallBack, store);
                break;
            case "BtnClick" when text == "ChangeAgeText":
                bridge.Post(_target, MessageNames.AgeTextCallBack, AgeNotice);
                break;
        }
    }
}
