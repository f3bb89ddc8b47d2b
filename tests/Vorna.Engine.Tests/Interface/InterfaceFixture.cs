using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Interface;

/// <summary>A headless world with a render system, an interface system and a back end that records 2D calls.</summary>
internal sealed class InterfaceFixture : IDisposable
{
    public InterfaceFixture(int width = 1280, int height = 720)
    {
        Backend = new RecordingBackend(width, height);
        Harness.World.AddSystem(new RenderSystem(Backend));
        Ui = Harness.World.AddSystem(new InterfaceSystem());
    }

    public Harness Harness { get; } = new("ui");
    public World World => Harness.World;
    public RecordingBackend Backend { get; }
    public InterfaceSystem Ui { get; }
    public ScriptedInput Input => Harness.Input;

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = World.CreateEntity(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child element with a rectangle placed by anchors at one point.</summary>
    public Rect Element(Entity parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var e = World.CreateEntity(name, parent.Transform);
        var r = e.AddComponent<Rect>();
        var a = anchor ?? new Vector2(0.5f);
        r.SetAnchors(a, a);
        r.Pivot = pivot ?? new Vector2(0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public void MoveTo(Vector2 p)
    {
        Input.MousePosition = p;
        Harness.Step();
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Input.Press(MouseButton.Left);
        Harness.Step();
        Input.Release(MouseButton.Left);
        Harness.Step();
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>The null back end's measuring with every 2D call kept for inspection.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    private readonly NullRenderBackend _measure;

    public RecordingBackend(int width, int height)
    {
        _measure = new NullRenderBackend(width, height);
        Width = width;
        Height = height;
    }

    public List<(string Kind, RectF Rect, string? Text, Color Color)> Calls { get; } = new();
    public int Width { get; set; }
    public int Height { get; set; }
    public bool IsReal => false;
    public RenderStats Stats { get; } = new();
    public int ClipDepth { get; private set; }

    public void BeginFrame() => Calls.Clear();
    public void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent) { }
    public void DrawRect(RectF rect, Color color) => Calls.Add(("rect", rect, null, color));
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Calls.Add(("outline", rect, null, color));
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0) => Calls.Add(("texture", dest, texture.Name, tint));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Calls.Add(("text", new RectF(position.X, position.Y, MeasureText(text, size, bold).X, size), text, color));
    public Vector2 MeasureText(string text, float size, bool bold = false) => _measure.MeasureText(text, size, bold);
    public void PushClip(RectF rect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}
