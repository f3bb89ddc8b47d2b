/*
 * Lets a test inspect the 2D drawing of the latest frame without a graphics device. Rectangles,
 * outlines, textures and text are added to one list in the order drawn, and text is measured by a
 * null back end; scenes and lines leave no entry. BeginFrame empties the list, so it must be read
 * before the next frame begins.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.TestSupport;

/// <summary>The null back end's measuring with every 2D call kept for inspection.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly NullRenderBackend _measure;

    public RecordingBackend(int width, int height)
    {
        // The measuring back end keeps this size; setting Width or Height later does not reach it.
        _measure = new NullRenderBackend(width, height);
        Width = width;
        Height = height;
    }

    public List<(string Kind, RectF Rect, string? Text, Color Color)> Calls { get; } = new();
    public int Width { get; set; }
    public int Height { get; set; }
    public bool IsReal => false;
    public RenderStats Stats { get; } = new();
    /// <summary>
    /// Returns to 0 when pushes and pops balance. BeginFrame does not reset it, so an imbalance
    /// carries into later frames.
    /// </summary>
    public int ClipDepth { get; private set; }

    public void BeginFrame() => Calls.Clear();
    public void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent) { }
    public void DrawRect(RectF rect, Color color) => Calls.Add(("rect", rect, null, color));
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Calls.Add(("outline", rect, null, color));
    /// <summary>
    /// The texture's name goes in the Text slot; source and rotation are not kept.
    /// </summary>
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0) => Calls.Add(("texture", dest, texture.Name, tint));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    /// <summary>
    /// The recorded width is measured, but the height is simply the font size.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Calls.Add(("text", new RectF(position.X, position.Y, MeasureText(text, size, bold).X, size), text, color));
    public Vector2 MeasureText(string text, float size, bool bold = false) => _measure.MeasureText(text, size, bold);
    public void PushClip(RectF rect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}
