using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Items;

/// <summary>The view through a rifle scope: black round the lens, fine cross hairs and a thicker post below.</summary>
public static class ScopeOverlay
{
    private const int Strips = 96;
    private static readonly Color Black = new(0, 0, 0);
    private static readonly Color Hair = new(10, 10, 10, 230);

    /// <summary>Draws the scope over the whole screen in the interface pass.</summary>
    public static void Draw()
    {
        var size = Gui.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var r = size.Y * 0.46f;
        var cx = size.X / 2f;
        var cy = size.Y / 2f;
        Gui.DrawRect(new RectF(0, 0, cx - r, size.Y), Black);
        Gui.DrawRect(new RectF(cx + r, 0, size.X - cx - r, size.Y), Black);
        Gui.DrawRect(new RectF(cx - r, 0, 2 * r, cy - r), Black);
        Gui.DrawRect(new RectF(cx - r, cy + r, 2 * r, size.Y - cy - r), Black);
        // The round lens: each strip blacks out what lies outside the circle on its row.
        var h = 2 * r / Strips;
        for (var i = 0; i < Strips; i++)
        {
            var y = cy - r + i * h;
            var dy = MathF.Abs(y + h / 2 - cy);
            var half = MathF.Sqrt(MathF.Max(0, r * r - dy * dy));
            Gui.DrawRect(new RectF(cx - r, y, r - half, h + 0.5f), Black);
            Gui.DrawRect(new RectF(cx + half, y, r - half, h + 0.5f), Black);
        }
        Gui.DrawRect(new RectF(cx - r, cy - 0.75f, 2 * r, 1.5f), Hair);
        Gui.DrawRect(new RectF(cx - 0.75f, cy - r, 1.5f, r), Hair);
        Gui.DrawRect(new RectF(cx - 3f, cy + r * 0.08f, 6f, r * 0.92f), Hair);
    }
}
