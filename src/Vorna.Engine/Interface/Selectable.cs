using Vorna.Engine.Core;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>
/// Base of the controls: can be used or not (<see cref="Interactable"/>, and every
/// <see cref="CanvasGroup"/> above), shows its state on <see cref="TargetGraphic"/> through
/// <see cref="Faces"/>, and takes keyboard focus when pressed.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _hovered;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the image or graphic on the same entity when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Faces Faces { get; set; } = new();

    public Rect Rect => GetComponent<Rect>() ?? AddComponent<Rect>();

    /// <summary>Interactable here and not switched off by a group above.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.InteractableAt(Entity);

    public bool IsFocused => System?.Focused == this;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : _pressed && _hovered ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : IsFocused ? SelectionState.Selected
        : SelectionState.Normal;

    internal InterfaceSystem? System => World.GetSystem<InterfaceSystem>();

    /// <summary>Whether pressing the control moves the keyboard focus to it.</summary>
    protected internal virtual bool TakesFocus => true;

    protected internal override void OnCreate()
    {
        _ = Rect;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => System?.Register(this);

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        System?.Unregister(this);
        ApplyFace();
    }

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Focus() => System?.SetFocus(this);

    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;

    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;

    public virtual void OnPointerDown(PointerEvent e) => _pressed = e.Button == MouseButton.Left;

    public virtual void OnPointerUp(PointerEvent e) => _pressed = false;

    /// <summary>Called each frame while focused, in the input step, with the frame's keyboard.</summary>
    protected internal virtual void HandleKeyboard(InputState input) { }

    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Shows the current state on the target graphic; the interface system calls it before drawing.</summary>
    internal void ApplyFace()
    {
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        var state = State;
        g.StateTint = Faces.Kind == FaceKind.Tint ? Faces.ColorFor(state) : Rendering.Color.White;
        if (g is Image img) img.OverrideSprite = Faces.Kind == FaceKind.Sprites ? Faces.SpriteFor(state) : null;
    }
}
