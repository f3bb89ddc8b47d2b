namespace Vorna.Engine.Core;

/// <summary>
/// Scenes are named builders. Loading one destroys every root entity that is not persistent, resets the
/// level clock, runs the builder and raises <see cref="SceneLoaded"/>.
/// </summary>
public sealed class SceneManager
{
    private sealed record Definition(string Name, Action<World, object?> Build, Func<object?>? Prepare);

    private readonly World _world;
    private readonly Dictionary<string, Definition> _scenes = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loading = new();
    private string? _deferred;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene that finished loading last; "" before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised with the scene's name after it has been built and its entities created.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised with the scene's name after the old scene is gone and before the builder runs.</summary>
    public event Action<string>? SceneBuilding;

    public IEnumerable<string> Names => _scenes.Keys;

    public bool Contains(string name) => _scenes.ContainsKey(name);

    public void Register(string name, Action<World> build) => _scenes[name] = new Definition(name, (w, _) => build(w), null);

    /// <summary>
    /// Registers a scene whose heavy, thread-safe part (<paramref name="prepare"/>) runs off the main thread
    /// during an asynchronous load; <paramref name="build"/> then receives its result on the main thread.
    /// </summary>
    public void Register(string name, Func<object?> prepare, Action<World, object?> build) => _scenes[name] = new Definition(name, build, prepare);

    public bool IsLoaded(string name) => ActiveScene == name;

    /// <summary>
    /// Loads at once. Called while the world is stepping, the load happens at the end of the frame so the
    /// calling component finishes its update first.
    /// </summary>
    public bool Load(string name)
    {
        using var scope = _world.Enter();
        if (!_scenes.ContainsKey(name))
        {
            Log.Error("SceneManager", $"Scene '{name}' is not registered.");
            return false;
        }
        if (_world.IsStepping) _deferred = name;
        else Activate(name, null);
        return true;
    }

    public SceneLoad? LoadAsync(string name)
    {
        using var scope = _world.Enter();
        if (!_scenes.TryGetValue(name, out var def))
        {
            Log.Error("SceneManager", $"Scene '{name}' is not registered.");
            return null;
        }
        var prepare = def.Prepare;
        var op = new SceneLoad(name, prepare is null ? null : Task.Run(prepare));
        _loading.Add(op);
        return op;
    }

    /// <summary>
    /// Starts a scene's prepare step on a worker thread now (a server in its lobby, say), so that a later
    /// <see cref="Load"/> of it finds the work done and only builds its entities. Nothing for a scene
    /// without a prepare step or one already being prepared.
    /// </summary>
    public void PrepareAhead(string name)
    {
        if (!_scenes.TryGetValue(name, out var def) || def.Prepare is not { } prepare || _ahead.ContainsKey(name)) return;
        _ahead[name] = Task.Run(prepare);
    }

    private readonly Dictionary<string, Task<object?>> _ahead = new(StringComparer.Ordinal);

    /// <summary>Advances asynchronous loads; runs once per frame before input.</summary>
    internal void Advance()
    {
        if (_loading.Count == 0) return;
        var op = _loading[0];
        if (op.Preparation is { IsCompleted: false })
        {
            op.Progress = Math.Min(0.85f, op.Progress + 0.05f);
            return;
        }
        if (op.Progress < 0.9f)
        {
            // Report the ready state for at least one frame before activating.
            op.Progress = 0.9f;
            return;
        }
        if (!op.AllowSceneActivation) return;
        _loading.RemoveAt(0);
        object? prepared = null;
        if (op.Preparation is { } task)
        {
            if (task.IsFaulted)
            {
                Log.Error("SceneManager", $"Preparing scene '{op.SceneName}' failed: {task.Exception?.GetBaseException()}");
            }
            else prepared = task.GetAwaiter().GetResult(); // completed above: never blocks
        }
        Activate(op.SceneName, prepared);
        op.Progress = 1f;
        op.IsDone = true;
        Notify(op.RaiseCompleted);
    }

    internal void RunDeferred()
    {
        if (_deferred is null) return;
        var name = _deferred;
        _deferred = null;
        Activate(name, null);
    }

    private void Activate(string name, object? prepared)
    {
        using var scope = _world.Enter();
        var def = _scenes[name];
        if (prepared is null && _ahead.Remove(name, out var ahead) && ahead.IsCompletedSuccessfully) prepared = ahead.GetAwaiter().GetResult(); // completed: never blocks
        if (prepared is null && def.Prepare is not null) prepared = def.Prepare();
        foreach (var root in _world.RootEntities.ToArray())
            if (!root.Persistent) _world.Destroy(root);
        _world.Time.MarkLevelLoaded();
        ActiveScene = name;
        SceneBuilding?.Invoke(name);
        // By index: a system's notice may add another system (the first collider brings physics).
        for (var i = 0; i < _world.Systems.Count; i++) _world.Systems[i].SceneLoading(name);
        _world.Lifecycle.BeginBatch();
        try
        {
            def.Build(_world, prepared);
        }
        catch (Exception ex)
        {
            Log.Error("SceneManager", $"Building scene '{name}' failed: {ex}");
        }
        finally
        {
            _world.Lifecycle.EndBatch();
        }
        Log.Info("SceneManager", $"Scene '{name}' loaded.");
        for (var i = 0; i < _world.Systems.Count; i++)
        {
            var system = _world.Systems[i];
            Notify(() => system.SceneLoaded(name));
        }
        if (SceneLoaded is { } handlers)
            foreach (var d in handlers.GetInvocationList()) Notify(() => ((Action<string>)d)(name));
    }

    // Listeners are game code; one that throws must not stop the frame or the listeners after it.
    private static void Notify(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error("SceneManager", $"A scene-loaded listener failed: {ex}");
        }
    }
}
