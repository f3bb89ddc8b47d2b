using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

public sealed partial class InterfaceSystem
{
    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public const float DragThreshold = 6f;

    /// <summary>Seconds within which a second click on the same element counts as a double click.</summary>
    public const float MultiClickSeconds = 0.35f;

    private readonly List<Entity> _hoverChain = new();
    private readonly List<Entity> _newChain = new();
    private PointerEvent _event = new();
    private Entity? _clickTarget;
    private Entity? _dragCandidate;
    private bool _pressing;
    private Vector2 _lastPointer;
    private Entity? _lastClicked;
    private double _lastClickTime;
    private int _clicks;

    /// <summary>The control with the keyboard focus (an input field being typed into), or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The topmost element under the pointer at the last input step, or null.</summary>
    public Entity? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    /// <summary>True when the pointer is over an element that takes it, so game code can ignore the click.</summary>
    public bool IsPointerOverElement => Hovered is not null;

    private bool _typingAtInput;

    /// <summary>
    /// True while text is being typed into an input field or an immediate-mode text field, so game code
    /// can leave the keys alone (a "W" typed into the chat should not walk). It stays true for the rest
    /// of the frame in which a field let go (the Enter or Escape that ended the typing is the field's).
    /// </summary>
    public bool IsTyping => _typingAtInput || TypingNow;

    private bool TypingNow => Focused is InputField { IsActiveAndEnabled: true } || (_gui?.Typing ?? false);

    /// <summary>The element being dragged, or null.</summary>
    public Entity? Dragged => _event.IsDragging ? _event.Dragged : null;

    /// <summary>Moves the keyboard focus (null clears it); the old and new controls are told.</summary>
    public void SetFocus(Selectable? s)
    {
        if (Focused == s) return;
        var old = Focused;
        Focused = s;
        old?.OnFocusChanged(false);
        s?.OnFocusChanged(true);
    }

    /// <summary>
    /// The topmost element at a screen point (pixels, top-left origin) that takes the pointer, from the
    /// last layout: the front-most canvas first, then the last-drawn element.
    /// </summary>
    public Entity? Raycast(Vector2 point)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (!item.Blocks || !item.Graphic.PointerTarget || item.Graphic.IsDestroyed) continue;
            if (item.Clipped && !item.Clip.Contains(point)) continue;
            if (item.Graphic.Rect.Placed.Screen.Contains(point)) return item.Graphic.Entity;
        }
        return null;
    }

    private void ProcessPointer()
    {
        var input = World.Input;
        var present = !input.CursorLocked;
        var pos = input.MousePosition;
        var hit = present ? Raycast(pos) : null;
        _event.Position = pos;
        _event.ScreenHeight = ScreenSize.Y;
        _event.Delta = pos - _lastPointer;
        _event.Hovered = hit;
        _lastPointer = pos;
        UpdateHover(hit);

        if (present && input.GetMouseButtonDown(MouseButton.Left) && !_pressing) Press(hit, pos);
        if (_pressing) Move(pos);
        if (_pressing && !input.GetMouseButton(MouseButton.Left)) Release(hit);

        if (present && input.MouseScroll != 0 && FindHandler<IScrollHandler>(hit) is { } scrolled)
        {
            _event.Scroll = input.MouseScroll;
            Execute<IScrollHandler>(scrolled, static (h, e) => h.OnScroll(e));
            _event.Scroll = 0;
        }
    }

    private void UpdateHover(Entity? hit)
    {
        _newChain.Clear();
        for (var e = hit; e is not null; e = e.Parent) _newChain.Add(e);
        foreach (var old in _hoverChain)
            if (!_newChain.Contains(old) && !old.IsDestroyed) Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        for (var i = _newChain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(_newChain[i])) Execute<IPointerEnterHandler>(_newChain[i], static (h, e) => h.OnPointerEnter(e));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private void Press(Entity? hit, Vector2 pos)
    {
        _event = new PointerEvent { Position = pos, PressPosition = pos, Hovered = hit, Button = MouseButton.Left, ScreenHeight = ScreenSize.Y };
        _pressing = true;
        var down = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragCandidate = FindHandler<IDragHandler>(hit);
        _event.Pressed = down ?? _clickTarget;
        var selectable = FindComponentUp<Selectable>(_event.Pressed ?? hit);
        if (selectable is null || (selectable.TakesFocus && selectable.IsInteractable)) SetFocus(selectable);
        if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 pos)
    {
        if (!_event.IsDragging && _dragCandidate is { IsDestroyed: false } candidate
            && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
        {
            _event.IsDragging = true;
            _event.Dragged = candidate;
            Execute<IBeginDragHandler>(candidate, static (h, e) => h.OnBeginDrag(e));
            // A drag takes the press over: the pressed control gets its release now and no click.
            if (_event.Pressed is { } pressed && pressed != candidate)
            {
                Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
                _event.Pressed = null;
                _clickTarget = null;
            }
            Execute<IDragHandler>(candidate, static (h, e) => h.OnDrag(e));
            return;
        }
        if (_event.IsDragging && _event.Delta != Vector2.Zero && _event.Dragged is { IsDestroyed: false } dragged)
            Execute<IDragHandler>(dragged, static (h, e) => h.OnDrag(e));
    }

    private void Release(Entity? hit)
    {
        _pressing = false;
        if (_event.Pressed is { IsDestroyed: false } pressed)
            Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
        if (_clickTarget is { IsDestroyed: false } target && FindHandler<IPointerClickHandler>(hit) == target)
        {
            var now = World.Time.RealtimeSinceStartup;
            _clicks = _lastClicked == target && now - _lastClickTime <= MultiClickSeconds ? _clicks + 1 : 1;
            _lastClicked = target;
            _lastClickTime = now;
            _event.ClickCount = _clicks;
            Execute<IPointerClickHandler>(target, static (h, e) => h.OnPointerClick(e));
        }
        if (_event.IsDragging)
        {
            if (FindHandler<IDropHandler>(hit) is { } drop)
                Execute<IDropHandler>(drop, static (h, e) => h.OnDrop(e));
            if (_event.Dragged is { IsDestroyed: false } dragged)
                Execute<IEndDragHandler>(dragged, static (h, e) => h.OnEndDrag(e));
            _event.IsDragging = false;
        }
        _clickTarget = null;
        _dragCandidate = null;
    }

    /// <summary>Escape clicks the front-most cancel button that the pointer could reach at its centre.</summary>
    private void ProcessCancel()
    {
        if (_typingAtInput || !World.Input.GetKeyDown(Key.Escape)) return;
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            if (_drawList[i].Graphic.Entity.GetComponent<Button>() is not { Cancels: true } button) continue;
            if (!button.IsActiveAndEnabled || !button.IsInteractable) continue;
            var hit = Raycast(button.Rect.Placed.Screen.Center);
            if (!Within(hit, button.Entity)) continue;
            button.Click();
            return;
        }
    }

    private static bool Within(Entity? e, Entity ancestor)
    {
        for (var t = e?.Transform; t is not null; t = t.Parent)
            if (t.Entity == ancestor) return true;
        return false;
    }

    private void ProcessKeyboard()
    {
        if (Focused is null) return;
        if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)
        {
            SetFocus(null);
            return;
        }
        var input = World.Input;
        if (Focused is InputField && input.GetKeyDown(Key.Tab))
        {
            FocusNextField(backwards: input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
            return;
        }
        try
        {
            Focused.HandleKeyboard(input);
        }
        catch (Exception ex)
        {
            Log.Error(Focused.GetType().Name, $"Keyboard handling failed: {ex}");
        }
    }

    /// <summary>Tab order: the usable input fields on screen, read top to bottom and left to right.</summary>
    private void FocusNextField(bool backwards)
    {
        var fields = _selectables
            .OfType<InputField>()
            .Where(static f => f.IsActiveAndEnabled && f.IsInteractable && !f.ReadOnly)
            .OrderBy(static f => MathF.Round(f.Rect.ScreenRect.Y))
            .ThenBy(static f => f.Rect.ScreenRect.X)
            .ToList();
        if (fields.Count < 2 || Focused is not InputField current) return;
        var i = fields.IndexOf(current);
        var next = fields[((i < 0 ? 0 : i) + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        SetFocus(next);
        next.Editor.SelectAll();
    }

    /// <summary>The nearest entity from <paramref name="e"/> upwards with an enabled component implementing <typeparamref name="T"/>.</summary>
    private static Entity? FindHandler<T>(Entity? e) where T : class
    {
        for (var x = e; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is T && c.IsActiveAndEnabled) return x;
        return null;
    }

    private static T? FindComponentUp<T>(Entity? e) where T : Component
    {
        for (var x = e; x is not null; x = x.Parent)
            if (x.GetComponent<T>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    private void Execute<T>(Entity target, Action<T, PointerEvent> call) where T : class
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(h, _event);
            }
            catch (Exception ex)
            {
                Log.Error(comps[i].GetType().Name, $"{typeof(T).Name} failed: {ex}");
            }
        }
    }
}
