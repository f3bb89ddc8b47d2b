using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked with the left button while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Run in the input step (before OnUpdate) when the button is clicked.</summary>
    public Listeners OnClick { get; } = new();

    /// <summary>
    /// The way out of its window: the Escape key clicks it while nothing covers it, so a desktop player
    /// can leave any dialog without the mouse.
    /// </summary>
    public bool Cancels { get; set; }

    // Pressing a button leaves the keyboard where it was, so a field's "send" button keeps the field typing.
    protected internal override bool TakesFocus => false;

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (a key bound to the button), as long as it could be clicked by the pointer.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable) OnClick.Invoke();
    }
}
