using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// The retained interface: lays out every canvas's tree, routes the pointer and keyboard to elements
/// in the input step (<see cref="Receive"/>, before components' OnUpdate) and draws the canvases above the
/// 3D view in <see cref="RenderInterface"/>, lowest sorting order first. Also holds the immediate-mode
/// state that <see cref="Gui"/> uses in the OnGui pass. Draws through the world's
/// <see cref="RenderSystem"/> back end unless given one.
/// </summary>
public sealed partial class InterfaceSystem : WorldSystem
{
    private readonly IRenderBackend? _backend;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Layer> _layers = new();
    private readonly List<DrawItem> _drawList = new();
    private readonly Stack<List<DrawItem>> _pool = new();
    private bool _scanned;
    private long _layoutFrame;

    public InterfaceSystem(IRenderBackend? backend = null) => _backend = backend;

    /// <summary>The back end drawn to and measured with.</summary>
    public IRenderBackend Backend => _backend ?? World.GetSystem<RenderSystem>()?.Backend ?? Fallback;

    /// <summary>The window size in pixels.</summary>
    public Vector2 ScreenSize => new(Backend.Width, Backend.Height);

    /// <summary>Elements drawn in the last layout, back to front (for tools and tests).</summary>
    public int DrawnElementCount => _drawList.Count;

    /// <summary>The immediate-mode state used by <see cref="Gui"/> during this world's OnGui pass.</summary>
    internal GuiContext GuiContext => _gui ??= new GuiContext(this);

    private GuiContext? _gui;

    private static readonly NullRenderBackend Fallback = new(1920, 1080);

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        if (Focused == s) SetFocus(null);
    }

    public override void Receive()
    {
        Layout();
        _typingAtInput = TypingNow;
        ProcessPointer();
        ProcessKeyboard();
        ProcessCancel();
    }

    public override void RenderInterface()
    {
        foreach (var s in _selectables) s.ApplyFace();
        Layout();
        Draw(Backend);
        GuiContext.BeginPass();
    }

    public override void AfterGui() => GuiContext.EndPass();

    public override void SceneLoaded(string sceneName) => _canvases.RemoveAll(static c => c.IsDestroyed);

    /// <summary>Places every rectangle of every enabled canvas for the current window size and rebuilds the draw order.</summary>
    public void Layout()
    {
        if (!_scanned)
        {
            // Canvases made before the system was added never registered.
            _scanned = true;
            foreach (var c in World.FindAll<Canvas>()) Register(c);
            foreach (var s in World.FindAll<Selectable>()) Register(s);
        }
        _layoutFrame++;
        foreach (var l in _layers) { l.Items.Clear(); _pool.Push(l.Items); }
        _layers.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            var rect = c.Rect;
            var placed = c.RootPlacement();
            var layer = NewLayer(c);
            Walk(c.Entity, rect, placed, default, false, 1f, true, layer, true);
        }
        // Nested layers were appended while walking; creation order breaks ties of sorting order.
        _layers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial));
        _drawList.Clear();
        foreach (var l in _layers) _drawList.AddRange(l.Items);
    }

    private List<DrawItem> NewLayer(Canvas c)
    {
        var items = _pool.Count > 0 ? _pool.Pop() : new List<DrawItem>();
        _layers.Add(new Layer(c.SortingOrder, c.Serial, items));
        return items;
    }

    private void Walk(Entity e, Rect? rect, in Placement placed, RectF clip, bool clipped, float alpha, bool blocks, List<DrawItem> layer, bool layerRoot)
    {
        if (rect is not null)
        {
            rect.Placed = placed;
            rect.LaidOutFrame = _layoutFrame;
        }
        if (!layerRoot && e.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true } nested)
        {
            layer = NewLayer(nested);
            clipped = false;
        }
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksPointer;
                    break;
            }
        }
        if (alpha <= 0f && !blocks) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g)
                layer.Add(new DrawItem(g, clip, clipped, alpha, blocks));
        if (rect is not null && e.GetComponent<Mask>() is { IsActiveAndEnabled: true })
        {
            clip = clipped ? clip.Intersect(placed.Screen) : placed.Screen;
            clipped = true;
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childRect = child.GetComponent<Rect>();
            // An entity without a rectangle passes its parent's placement on to its children.
            var childPlaced = childRect is null || rect is null ? placed : Placement.Child(placed, rect.Pivot, childRect);
            Walk(child, childRect ?? rect, childPlaced, clip, clipped, alpha, blocks, layer, false);
        }
    }

    private void Draw(IRenderBackend backend)
    {
        var clipOn = false;
        var current = default(RectF);
        foreach (var item in _drawList)
        {
            if (item.Alpha <= 0f || (item.Clipped && (item.Clip.Width <= 0 || item.Clip.Height <= 0))) continue;
            if (item.Clipped != clipOn || (item.Clipped && item.Clip != current))
            {
                if (clipOn) backend.PopClip();
                clipOn = item.Clipped;
                current = item.Clip;
                if (clipOn) backend.PushClip(current);
            }
            try
            {
                item.Graphic.Draw(backend, item.Alpha);
            }
            catch (Exception ex)
            {
                Log.Error(item.Graphic.GetType().Name, $"Draw failed: {ex}");
            }
        }
        if (clipOn) backend.PopClip();
    }

    private readonly record struct Layer(int Order, long Serial, List<DrawItem> Items);

    private readonly record struct DrawItem(Graphic Graphic, RectF Clip, bool Clipped, float Alpha, bool Blocks);
}
