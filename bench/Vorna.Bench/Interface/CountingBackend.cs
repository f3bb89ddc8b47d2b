/*
 * Stands in for a renderer in the benchmarks: it draws nothing, adds one to a counter for each 2D
 * draw call, and leaves text measuring to a null back end. Scene drawing, clipping and frame
 * boundaries do not touch the counter. BeginFrame does not clear it either, so a caller that wants
 * one frame's count calls Reset, renders once and reads Calls.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Bench.Interface;

/// <summary>The null back end's measuring, counting every 2D draw call since the last <see cref="Reset"/>.</summary>
internal sealed class CountingBackend : IRenderBackend
{
    private readonly NullRenderBackend _measure;

    public CountingBackend(int width, int height)
    {
        _measure = new NullRenderBackend(width, height);
        Width = width;
        Height = height;
    }

    public int Calls { get; private set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public bool IsReal => false;
    public RenderStats Stats { get; } = new();

    public void Reset() => Calls = 0;
    public void BeginFrame() { }
    public void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent) { }
    public void DrawRect(RectF rect, Color color) => Calls++;
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Calls++;
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0f) => Calls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) => Calls++;
    /// <summary>
    /// Layout depends on text sizes, so they come from the null back end and match those of a
    /// benchmark that uses it directly.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => _measure.MeasureText(text, size, bold);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}
