using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>
/// The back end of servers and tests: no device, a fixed screen size, text measured by a simple
/// per-character rule so layout code still gets sensible sizes.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool IsReal => false;
    public RenderStats Stats { get; } = new();
    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.Medium;
    public bool AntiAliasing { get; set; } = true;

    public void BeginFrame() => Stats.Reset();

    public void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent)
    {
        Stats.DrawCalls += opaque.Count + transparent.Count;
        foreach (var c in opaque) Stats.Triangles += c.Mesh.TriangleCount;
        foreach (var c in transparent) Stats.Triangles += c.Mesh.TriangleCount;
    }

    public void DrawRect(RectF rect, Color color) { }
    public void DrawRectOutline(RectF rect, float thickness, Color color) { }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0f) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }

    /// <summary>Latin characters are half as wide as the size, CJK and other wide ones as wide as it.</summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        var width = 0f;
        foreach (var r in text.EnumerateRunes())
            width += r.Value < 0x1100 ? size * 0.5f : size;
        return new Vector2(width, size);
    }

    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}
