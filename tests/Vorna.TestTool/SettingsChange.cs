using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.TestTool;

/// <summary>Changes every kind of setting and a key binding the way the settings screen does, then says so.</summary>
internal static class SettingsChange
{
    public static void Run(Prefs prefs)
    {
        // Never disposed: the process is killed with the world and its store open.
        var world = new World("settings") { Prefs = prefs };
        var s = PlayerSettings.Of(prefs);
        s.MouseDegreesPerPixel = 0.052f;
        s.InvertY = true;
        s.MusicVolume = 0.3f;
        s.Resolution = new DisplaySize(1600, 900);
        s.FrameRateCap = 144;
        s.Shadows = ShadowQuality.High;
        PlayerKeys.Attach(world).Bind(PlayerKeys.Reload, Key.G);
        Console.Out.WriteLine("changed");
        Console.Out.Flush();
    }
}
