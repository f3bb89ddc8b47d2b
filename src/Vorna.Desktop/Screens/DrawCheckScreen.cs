using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>
/// The 2D calls with known results, for the window tests: a red square clipped to its top-left quarter,
/// nested clips that leave only their overlap, a texture drawn at an exact place, a rotated one, and a
/// line mixing a Latin and a Chinese glyph.
/// </summary>
internal static class DrawCheckScreen
{
    [Screen("draw-check", "2D rectangles, clipping and textures at known pixels")]
    public static void Open(World world) => world.CreateEntity("Painter").AddComponent<Painter>();

    private sealed class Painter : Component
    {
        private readonly Texture _checker = Checker();

        protected override void OnGui()
        {
            if (World.GetSystem<RenderSystem>()?.Backend is not { } b) return;
            b.DrawRect(new RectF(0, 0, b.Width, b.Height), Color.Black);

            b.PushClip(new RectF(100, 100, 50, 50));
            b.DrawRect(new RectF(100, 100, 100, 100), new Color(255, 0, 0));
            b.PopClip();

            b.PushClip(new RectF(300, 100, 100, 100));
            b.PushClip(new RectF(350, 150, 100, 100));
            b.DrawRect(new RectF(250, 50, 300, 300), new Color(0, 255, 0));
            b.PopClip();
            b.PopClip();

            b.DrawTexture(_checker, new RectF(0, 0, 2, 2), new RectF(500, 100, 100, 100), Color.White);
            b.DrawTexture(_checker, new RectF(0, 0, 2, 2), new RectF(650, 100, 100, 100), Color.White, 90f);

            b.DrawText("H 国", new Vector2(100, 300), 48f, Color.White);
        }

        /// <summary>2 × 2 texels: blue top left, white elsewhere.</summary>
        private static Texture Checker()
        {
            var t = new Texture(2, 2) { Smooth = false };
            t.SetPixel(0, 0, new Color(0, 0, 255));
            t.SetPixel(1, 0, Color.White);
            t.SetPixel(0, 1, Color.White);
            t.SetPixel(1, 1, Color.White);
            return t;
        }
    }
}
