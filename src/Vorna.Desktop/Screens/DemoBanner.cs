/*
 * Measures the text on each GUI pass and draws a dark panel, an offset shadow and the white text
 * over one another, so a changed Text or Size stays centred. Without a render system it draws
 * nothing.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>Draws a large line of text centred near the top, with a shadow, and a small status line.</summary>
internal sealed class DemoBanner : Component
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 56f;

    protected override void OnGui()
    {
        var render = World.GetSystem<RenderSystem>();
        if (render is null) return;
        var b = render.Backend;
        var size = b.MeasureText(Text, Size, bold: true);
        // Half the leftover width goes on each side: a 400 wide text in a 1280 wide window starts
        // at x = 440.
        var at = new Vector2((b.Width - size.X) * 0.5f, b.Height * 0.12f);
        b.DrawRect(new RectF(at.X - 24f, at.Y - 12f, size.X + 48f, size.Y + 24f), new Color(0, 0, 0, 110));
        b.DrawText(Text, at + new Vector2(3f, 3f), Size, new Color(0, 0, 0, 160), bold: true);
        b.DrawText(Text, at, Size, Color.White, bold: true);
        var status = $"Vorna {World.Application.Version}  ·  {b.Stats.DrawCalls} draws, {b.Stats.Triangles} triangles";
        b.DrawText(status, new Vector2(16f, b.Height - 32f), 18f, new Color(20, 24, 30));
    }
}
