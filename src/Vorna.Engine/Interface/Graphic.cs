using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// An element that draws into its <see cref="Interface.Rect"/>: colour with alpha, and whether it takes the
/// pointer (<see cref="PointerTarget"/>). Drawn in the retained interface pass; the pointer goes to the
/// topmost drawn graphic that takes it.
/// </summary>
public abstract class Graphic : Component
{
    private Rect? _rect;

    /// <summary>Tint and opacity of the drawing; alpha 0 still takes the pointer (an invisible hit area).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through to what lies below.</summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> by selectables showing their state (tint faces).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The element's rectangle on the same entity; added when missing.</summary>
    public Rect Rect => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<Rect>() ?? AddComponent<Rect>();

    protected internal override void OnCreate() => _ = Rect;

    /// <summary>The colour to draw with: own colour × state tint × the subtree opacity.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color.ToVector4() * StateTint.ToVector4();
        c.W *= alpha;
        return Color.FromVector4(c);
    }

    /// <summary>Submits the element's drawing; the rectangle is already laid out.</summary>
    protected internal abstract void Draw(IRenderBackend backend, float alpha);
}
