using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Platform;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Core;

namespace Vorna.Game.Bridges;

/// <summary>
/// The desktop's stand-in for a rewarded video: a panel that counts down <see cref="Seconds"/> and then
/// offers a close button; closing answers the request through the host bridge like a watched video.
/// </summary>
public sealed class RewardedAdvertPanel : Component
{
    public const float Seconds = 5;
    public const int SortingOrder = 100;

    public Text? Countdown;
    public Button? Close;
    /// <summary>The object the answer goes to and the request text it carries back.</summary>
    public string Target = "";
    public string Request = "";
    private double _opened;

    protected override void OnStart()
    {
        _opened = Time.RealtimeSinceStartup;
        Close?.OnClick.AddListener(Finish);
        Tick();
    }

    protected override void OnUpdate() => Tick();

    private double Left => Math.Max(0, Seconds - (Time.RealtimeSinceStartup - _opened));

    private void Tick()
    {
        var left = Left;
        if (Countdown.Exists()) Countdown.Value = left > 0 ? Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " 秒后可领取奖励" : "奖励已就绪";
        if (Close.Exists()) Close.Interactable = left <= 0;
    }

    /// <summary>Closes the panel; once the countdown has run out, the reward is paid through the bridge.</summary>
    public void Finish()
    {
        if (Left > 0) return;
        World.GetSystem<HostActivityBridge>()?.Post(Target, MessageNames.RewardCallBack, Request);
        World.Destroy(Entity);
    }

    /// <summary>Opens the panel over everything for the request text <paramref name="request"/>.</summary>
    public static RewardedAdvertPanel Open(World world, string target, string request)
    {
        var root = world.CreateEntity("RewardedAdvert");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var dim = UiKit.Fill(canvas.Rect.Transform, "Dim");
        UiKit.Paint(dim, new Color(0, 0, 0, 190));
        var card = UiKit.Centre(dim.Transform, "Card", 900, 560);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        var t = card.Transform;
        UiKit.Label(t, "Title", "奖励视频", 0, 30, 900, 70, 48, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        var screen = UiKit.Place(t, "Screen", 100, 120, 700, 220);
        UiKit.Paint(screen, new Color(30, 44, 66), UiKit.Rounded);
        UiKit.Label(screen.Transform, "Text", "广告播放中（桌面版示意）", 0, 0, 700, 220, 34, TextAlignment.MiddleCenter, UiKit.Muted);
        var panel = root.AddComponent<RewardedAdvertPanel>();
        panel.Target = target;
        panel.Request = request;
        panel.Countdown = UiKit.Label(t, "Countdown", "", 0, 360, 900, 50, 32, TextAlignment.MiddleCenter, UiKit.Ink);
        panel.Close = UiKit.Button(t, "Close", "关闭", static () => { }, 330, 440, 240, 84, primary: true);
        panel.Close.OnClick.RemoveAllListeners();
        panel.Close.Cancels = true;
        return panel;
    }
}
