using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;

namespace Vorna.Game.Hud;

/// <summary>
/// The frame-time overlay (F3, rebindable): frames per second, the average and longest frame, the network round
/// trip, bytes in and out per second and the number of entities, measured over half-second windows of the real clock.
/// </summary>
public sealed class FrameStatsOverlay : Component
{
    /// <summary>Seconds of frames each figure is taken over.</summary>
    public const double Window = 0.5;

    private double _windowStart = -1;
    private double _lastFrame;
    private double _longest;
    private int _frames;
    private long _inMark;
    private long _outMark;
    private GuiStyle? _style;
    private float _styleScale;

    public bool Shown { get; set; }

    /// <summary>The lines shown, worked out at the end of each window (also while hidden, so it opens with figures).</summary>
    public string Text { get; private set; } = "";

    protected override void OnCreate() => PlayerKeys.Attach(World);

    protected override void OnUpdate()
    {
        // Keys typed into a text line (the chat) are letters, not commands.
        if (World.Input.GetActionDown(PlayerKeys.FrameStats) && World.GetSystem<InterfaceSystem>()?.Focused is not InputField) Shown = !Shown;
        var now = Time.RealtimeSinceStartup;
        var net = World.GetSystem<NetSystem>();
        if (_windowStart < 0)
        {
            Mark(now, net);
            return;
        }
        _frames++;
        _longest = Math.Max(_longest, now - _lastFrame);
        _lastFrame = now;
        var span = now - _windowStart;
        if (span < Window) return;
        Text = Describe(span, net);
        Mark(now, net);
    }

    private void Mark(double now, NetSystem? net)
    {
        _windowStart = _lastFrame = now;
        _frames = 0;
        _longest = 0;
        _inMark = net?.Statistics.TotalBytesReceived ?? 0;
        _outMark = net?.Statistics.TotalBytesSent ?? 0;
    }

    private string Describe(double span, NetSystem? net)
    {
        var inv = CultureInfo.InvariantCulture;
        var fps = _frames / span;
        var frameMs = span / Math.Max(1, _frames) * 1000;
        var bytesIn = ((net?.Statistics.TotalBytesReceived ?? 0) - _inMark) / span;
        var bytesOut = ((net?.Statistics.TotalBytesSent ?? 0) - _outMark) / span;
        return string.Join('\n',
            string.Create(inv, $"帧率  {fps:0} FPS"),
            string.Create(inv, $"帧时间  {frameMs:0.0} ms（最长 {_longest * 1000:0.0} ms）"),
            "网络延迟  " + RoundTrip(net),
            "下行  " + Rate(bytesIn) + "    上行  " + Rate(bytesOut),
            string.Create(inv, $"实体  {World.EntityCount}"));
    }

    private static string RoundTrip(NetSystem? net)
    {
        if (net is null || (!net.IsClientActive && !net.IsServerActive)) return "未连接";
        if (net.IsHost || net.ClientConnection is null or { IsLocal: true }) return "本机主机";
        return net.ClientConnection.RoundTripMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    private static string Rate(double bytesPerSecond) => bytesPerSecond >= 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{bytesPerSecond / 1024:0.0} KB/s")
        : string.Create(CultureInfo.InvariantCulture, $"{bytesPerSecond:0} B/s");

    protected override void OnGui()
    {
        if (!Shown || Text.Length == 0) return;
        var scale = Math.Max(1f, Gui.ScreenSize.Y / 1080f);
        var box = new RectF(12 * scale, 12 * scale, 470 * scale, 170 * scale);
        Gui.DrawRect(box, new Color(8, 12, 20, 200));
        Gui.Label(new RectF(box.X + 14 * scale, box.Y + 10 * scale, box.Width - 28 * scale, box.Height - 20 * scale), Text, Style(scale));
    }

    private GuiStyle Style(float scale)
    {
        if (_style is null || _styleScale != scale)
        {
            _style = new GuiStyle { FontSize = 24 * scale, RichText = false }.WithTextColor(new Color(238, 242, 247));
            _styleScale = scale;
        }
        return _style;
    }
}
