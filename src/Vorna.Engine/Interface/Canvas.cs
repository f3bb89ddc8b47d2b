using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Interface;

/// <summary>
/// The root of an interface tree, drawn in screen space above the 3D view. Its rectangle covers the
/// window in reference units: the window is scaled from <see cref="ReferenceResolution"/> by a factor
/// between the width and height ratios (<see cref="MatchWidthOrHeight"/>). Canvases draw in ascending
/// <see cref="SortingOrder"/> (ties in creation order), so the highest order is in front and receives the
/// pointer first. A canvas inside another canvas is part of that tree unless it sets
/// <see cref="OverrideSorting"/>, in which case it keeps its place in the layout but draws at its own order.
/// Adds a <see cref="Rect"/> to its entity when there is none.
/// </summary>
public sealed class Canvas : Component
{
    private static long _nextSerial;

    /// <summary>Draw order among canvases: higher draws in front and gets the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as its own layer at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The window size, in pixels, that the layout is written for: one unit is one pixel at this size.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>When set, a fixed number of pixels per unit instead of scaling with the window.</summary>
    public float? ConstantScale { get; set; }

    internal long Serial { get; private set; }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var e = Entity.Parent; e is not null; e = e.Parent)
                if (e.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The window size in pixels as the interface system sees it (the reference size when there is none).</summary>
    public Vector2 ScreenSize => System?.ScreenSize ?? ReferenceResolution;

    /// <summary>Pixels per reference unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ConstantScale is { } k) return k;
            var screen = ScreenSize;
            var w = MathF.Max(1e-3f, screen.X / ReferenceResolution.X);
            var h = MathF.Max(1e-3f, screen.Y / ReferenceResolution.Y);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Exp(MathF.Log(w) * (1 - m) + MathF.Log(h) * m);
        }
    }

    /// <summary>The canvas's own size in reference units (the window divided by the scale).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The canvas's own rectangle (the whole window); added when missing.</summary>
    public Rect Rect => GetComponent<Rect>() ?? AddComponent<Rect>();

    internal InterfaceSystem? System => World.GetSystem<InterfaceSystem>();

    internal Placement RootPlacement() => Placement.Root(ScreenSize, ScaleFactor, Size, Rect.Pivot);

    protected internal override void OnCreate()
    {
        Serial = Interlocked.Increment(ref _nextSerial);
        _ = Rect;
    }

    protected internal override void OnEnable() => System?.Register(this);

    protected internal override void OnDisable() => System?.Unregister(this);
}
