using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Desktop.Screens;

/// <summary>
/// What the sun's shadows at each quality and the edge smoothing cost a frame: the over-the-shoulder view on
/// the island with a character walking past, drawn in turn without either, with each shadow quality and with
/// smoothing alone, in short blocks that go round again and again so a change of the machine's load falls on
/// every setting alike. Prints each setting's median frame time and its ratio to the frame without either.
/// </summary>
public static class RenderCostScreen
{
    [Screen("render-cost", "Frame cost of each shadow quality and of anti-aliasing against neither, printed as ratios when --frames runs out")]
    public static void Open(World world)
    {
        CharacterScreens.Third(world);
        var probe = world.CreateEntity("RenderCost");
        probe.Persistent = true;
        world.Build(() => probe.AddComponent<RenderCostProbe>());
    }
}

/// <summary>Cycles the settings block by block and keeps every frame's time under the setting it was drawn with.</summary>
internal sealed class RenderCostProbe : Component
{
    /// <summary>Frames per block; the first ones after a change are not counted (a new shadow map is made).</summary>
    private const int BlockFrames = 24;
    private const int SettleFrames = 6;

    private static readonly (string Name, ShadowQuality Shadows, bool Smoothing)[] Settings =
    [
        ("neither", ShadowQuality.Off, false),
        ("default: medium and anti-aliasing", ShadowQuality.Medium, true),
        ("shadows low", ShadowQuality.Low, false),
        ("shadows medium (default)", ShadowQuality.Medium, false),
        ("shadows high", ShadowQuality.High, false),
        ("anti-aliasing alone", ShadowQuality.Off, true),
    ];

    private readonly List<double>[] _frames = Settings.Select(static _ => new List<double>()).ToArray();
    private int _frame;
    private double _last = -1;

    protected override void OnStart()
    {
        var s = PlayerSettings.Of(World.Prefs);
        // Nothing may hold a frame back but its own work.
        s.VSync = false;
        s.FrameRateCap = 0;
    }

    protected override void OnUpdate()
    {
        var now = Time.RealtimeSinceStartup;
        var setting = _frame / BlockFrames % Settings.Length;
        // The time since the last update is one whole frame; the first ones of a block still show the change.
        if (_last >= 0 && _frame % BlockFrames >= SettleFrames) _frames[setting].Add(now - _last);
        _last = now;
        if (_frame % BlockFrames == 0)
        {
            var s = PlayerSettings.Of(World.Prefs);
            s.Shadows = Settings[setting].Shadows;
            s.AntiAliasing = Settings[setting].Smoothing;
        }
        _frame++;
    }

    protected override void OnApplicationQuit()
    {
        var baseline = Median(_frames[0]);
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < Settings.Length; i++)
        {
            var median = Median(_frames[i]);
            Console.WriteLine(string.Create(inv, $"render-cost: {Settings[i].Name}: {median * 1000:0.00} ms median of {_frames[i].Count} frames = {median / baseline:0.000} x neither; share of its frame {(median - baseline) / median:0.000}"));
        }
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
