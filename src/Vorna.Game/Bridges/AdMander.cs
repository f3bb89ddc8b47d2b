using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Platform;
using Vorna.Game.Core;

namespace Vorna.Game.Bridges;

/// <summary>
/// The bridge to the host activity: forwards events and rewarded-video requests, and takes the host's
/// callbacks (reward earned, store name, privacy address, age notice text). What the documented design keeps in statics
/// for the run lives on the one live bridge, so peers sharing a process keep their own.
/// </summary>
public sealed class AdMander : Component
{
    private const string LogTag = "AdMander";
    /// <summary>The privacy agreement's address until the host names another.</summary>
    public const string DefaultPrivacyUrl = "https://vorna.example/privacy";
    private static readonly WorldLocal<AdMander> Live = new();

    public static AdMander? Instance => Live.Value;

    /// <summary>Developer switch: no host calls; rewarded videos pay out at once.</summary>
    public bool cheating;
    /// <summary>Targets waiting for a rewarded-video callback, in request order.</summary>
    public readonly List<Entity> objects = [];
    /// <summary>The age notice may still open by itself this run.</summary>
    public bool showAge = true;
    public string platformString = "";
    public readonly List<Action<string>> platformChangeAction = [];
    public string PAURL = DefaultPrivacyUrl;
    public readonly List<Action<string>> ageTextAction = [];
    /// <summary>The first age text received this run.</summary>
    public string ageString = "";

    private HostActivityBridge? Bridge => World.GetSystem<HostActivityBridge>();

    protected override void OnCreate()
    {
        if (Live.Get(World) is null)
        {
            Live.Set(World, this);
            Entity.Persistent = true;
        }
        else
        {
            World.Destroy(this);
        }
        Bridge?.Call("GetName", Entity.Name);
    }

    public static void BtnClick(string ADname)
    {
        Log.Info(LogTag, "------点击按钮: " + ADname + "------");
        if (Instance is not { cheating: false } bridge) return;
        bridge.Bridge?.Call("BtnClick", ADname);
    }

    /// <summary>Asks the host activity to run <paramref name="method"/> with no arguments.</summary>
    public static void CallActivity(string method) => Instance?.Bridge?.Call(method);

    public void ShowReward(string functionName, string className, Entity target, string param)
    {
        Log.Info(LogTag, "----观看奖励视频----");
        objects.Add(target);
        var request = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", target.InstanceId, functionName, className);
        if (!string.IsNullOrEmpty(param)) request += "," + param;
        if (cheating) RewardCallBack(request);
        else Bridge?.Call("ShowReward", request);
    }

    /// <summary>The host's answer to a watched video: pays the reward named by the request text once.</summary>
    [Message(MessageNames.RewardCallBack)]
    public void RewardCallBack(string objectName)
    {
        var parts = objectName.Split(',');
        var param = parts.Length == 4 ? parts[3] : null;
        Log.Info(LogTag, "----视频奖励回调" + parts.ElementAtOrDefault(1) + "----");
        var id = int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (int?)null;
        var className = parts.ElementAtOrDefault(2);
        var target = objects.FirstOrDefault(o => o.Exists() && o.InstanceId == id);
        if (target is null || parts.Length < 3 || !target.Components.Any(c => c.GetType().Name == className))
        {
            Log.Error(LogTag, "No object waiting for a reward has the instance id " + parts[0]);
            return;
        }
        objects.Remove(target);
        target.SendMessage(parts[1], param);
    }

    [Message(MessageNames.PlatformChangeCallBack)]
    public void PlatformChangeCallBack(string name)
    {
        Log.Info(LogTag, "----切换平台至：" + name + "----");
        platformString = name;
        foreach (var handler in platformChangeAction.ToArray()) handler(name);
    }

    [Message(MessageNames.PAChangeCallBack)]
    public void PAChangeCallBack(string url) => PAURL = url;

    [Message(MessageNames.AgeTextCallBack)]
    public void AgeTextCallBack(string text)
    {
        foreach (var handler in ageTextAction.ToArray()) handler(text);
    }

    public void ChangePlatform()
    {
        Log.Info(LogTag, "----切换平台----");
        Bridge?.Call("ChangePlatform");
    }

    public void ChangePA()
    {
        Log.Info(LogTag, "----切换隐私协议----");
        Bridge?.Call("ChangePA");
    }

    /// <summary>Opens the privacy agreement in the browser; the opener takes only http and https addresses.</summary>
    public void PA() => WebBrowser.Open(PAURL);
}
