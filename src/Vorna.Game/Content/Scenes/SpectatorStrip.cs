using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;

namespace Vorna.Game.Content.Scenes;

/// <summary>The spectator's strip at the bottom of the HUD: the watched name and how to switch.</summary>
public static class SpectatorStrip
{
    public static SpectatorView Build(Entity hud, Transform root)
    {
        var view = hud.AddComponent<SpectatorView>();
        // Between the broadcast line and the countdown, clear of the result panel and the quick bar below.
        var strip = UiKit.Centre(root, "Spectator", 760, 110, 0, -330);
        UiKit.Paint(strip, UiKit.Sheet, UiKit.Rounded);
        view.WatchedName = UiKit.Label(strip.Transform, "Watched", "", 20, 8, 720, 56, 36, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        UiKit.Label(strip.Transform, "Hint", "鼠标左键：下一位玩家　　鼠标右键：上一位玩家", 20, 62, 720, 40, 24, TextAlignment.MiddleCenter, UiKit.Muted);
        view.Strip = strip.Entity;
        strip.Entity.SetActive(false);
        return view;
    }
}
