namespace Vorna.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, pose and components.</summary>
public sealed class Entity : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private bool _persistent;
    internal bool ActiveInHierarchyCache = true;

    internal Entity(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    private static int _lastInstanceId;

    public World World { get; }
    /// <summary>A number unique to this entity in the process, for texts that name it to a host outside the game.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _lastInstanceId);
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            World.Tags.Retag(this, old, value);
        }
    }

    private string _tag = Untagged;
    public Transform Transform { get; }
    public ListView<Component> Components => new(_components);

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>A persistent root survives scene loads with its subtree. The flag belongs to the root: setting or reading it on a child means its root.</summary>
    public bool Persistent
    {
        get => Root._persistent;
        set => Root._persistent = value;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    public Entity? Parent => Transform.Parent?.Entity;
    public Entity Root => Parent?.Root ?? this;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        World.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed entity '{Name}'.");
        if (c.Entity is not null) throw new InvalidOperationException("The component is already attached.");
        c.Entity = this;
        _components.Add(c);
        World.Lifecycle.Attached(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this entity or any descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the matches on this entity and its descendants to <paramref name="into"/>, depth first, allocating nothing (for per-frame callers).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.Entity.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls every <c>[Message]</c> handler named <paramref name="name"/> on this entity's components.</summary>
    public void SendMessage(string name, object? arg = null, bool requireReceiver = false)
    {
        var received = Messages.Deliver(this, name, arg);
        if (!received && requireReceiver) Messages.ReportMissing(this, name);
    }

    /// <summary>Delivers to this entity and then to every ancestor.</summary>
    public void SendMessageUpwards(string name, object? arg = null, bool requireReceiver = false)
    {
        var received = false;
        for (var e = this; e is not null; e = e.Parent)
            received |= Messages.Deliver(e, name, arg);
        if (!received && requireReceiver) Messages.ReportMissing(this, name);
    }

    /// <summary>Delivers to this entity and every active descendant.</summary>
    public void BroadcastMessage(string name, object? arg = null, bool requireReceiver = false)
    {
        var received = Broadcast(name, arg);
        if (!received && requireReceiver) Messages.ReportMissing(this, name);
    }

    private bool Broadcast(string name, object? arg)
    {
        var received = Messages.Deliver(this, name, arg);
        foreach (var child in Transform.Children.ToArray())
            received |= child.Entity.Broadcast(name, arg);
        return received;
    }

    public void Destroy() => World.Destroy(this);

    internal void OnParentChanged(Entity? oldParent)
    {
        World.Lifecycle.RefreshActive(this);
    }

    public override string ToString() => Name;
}
