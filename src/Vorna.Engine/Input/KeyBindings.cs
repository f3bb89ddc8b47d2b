namespace Vorna.Engine.Input;

/// <summary>
/// Named actions and the key each one is bound to. The game declares its actions with their default keys;
/// players rebind them. Two actions may share a key for a while (so two keys can be swapped one at a
/// time); <see cref="ConflictsWith"/> says which, so a screen can show it.
/// </summary>
public sealed class KeyBindings
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Key> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Key> _keys = new(StringComparer.Ordinal);

    /// <summary>Raised after an action's key changed, with the action's name.</summary>
    public event Action<string>? Changed;

    /// <summary>The declared actions, in declaration order.</summary>
    public IReadOnlyList<string> Actions => _order;

    /// <summary>Declares an action with its default key (again: changes the default, keeps a rebound key).</summary>
    public void Declare(string action, Key defaultKey)
    {
        if (!_defaults.ContainsKey(action))
        {
            _order.Add(action);
            _keys[action] = defaultKey;
        }
        _defaults[action] = defaultKey;
    }

    /// <summary>The key of an action; <see cref="Key.None"/> for an undeclared one.</summary>
    public Key KeyOf(string action) => _keys.GetValueOrDefault(action);

    public Key DefaultOf(string action) => _defaults.GetValueOrDefault(action);

    /// <summary>Binds a declared action to a key; false (nothing changes) for an unknown action or no key.</summary>
    public bool Bind(string action, Key key)
    {
        if (!_keys.TryGetValue(action, out var old) || key == Key.None || !Enum.IsDefined(key)) return false;
        if (old == key) return true;
        _keys[action] = key;
        Changed?.Invoke(action);
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetToDefaults()
    {
        foreach (var action in _order) Bind(action, _defaults[action]);
    }

    /// <summary>The other actions bound to the same key as <paramref name="action"/>, in declaration order.</summary>
    public IReadOnlyList<string> ConflictsWith(string action)
    {
        if (!_keys.TryGetValue(action, out var key)) return [];
        return _order.Where(a => a != action && _keys[a] == key).ToArray();
    }
}
