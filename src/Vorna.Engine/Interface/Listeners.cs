namespace Vorna.Engine.Interface;

/// <summary>
/// Callbacks bound to an interface control (a click, a submit). Listeners run in the order added; one
/// that throws is logged and the rest still run.
/// </summary>
public sealed class Listeners
{
    private readonly List<Action> _actions = new();

    public int Count => _actions.Count;

    public void AddListener(Action action) => _actions.Add(action);

    public void RemoveListener(Action action) => _actions.Remove(action);

    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke()
    {
        foreach (var a in _actions.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Core.Log.Error("Interface", $"Listener failed: {ex}"); }
        }
    }
}

/// <summary>Callbacks that take the control's new value (a toggle's state, a field's text).</summary>
public sealed class Listeners<T>
{
    private readonly List<Action<T>> _actions = new();

    public int Count => _actions.Count;

    public void AddListener(Action<T> action) => _actions.Add(action);

    public void RemoveListener(Action<T> action) => _actions.Remove(action);

    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _actions.ToArray())
        {
            try { a(value); }
            catch (Exception ex) { Core.Log.Error("Interface", $"Listener failed: {ex}"); }
        }
    }
}
