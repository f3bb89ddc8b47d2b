namespace Vorna.Engine.Core;

/// <summary>
/// Scenes are named builders. Loading one destroys every root entity that is not persistent, resets the
/// level clock, runs the builder and raises <see cref="SceneLoaded"/>. A builder may hand parts of its work
/// to <see cref="Defer"/>; with a <see cref="BuildBudget"/> those run over the following frames and the scene
/// counts as loaded only after the last of them.
/// </summary>
public sealed class SceneManager
{
    private sealed record Definition(string Name, Action<World, object?> Build, Func<object?>? Prepare);

    private readonly World _world;
    private readonly Dictionary<string, Definition> _scenes = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loading = new();
    private readonly Dictionary<string, Task<object?>> _ahead = new(StringComparer.Ordinal);
    private readonly Queue<Action> _steps = new();
    private readonly List<Action> _final = new();
    private readonly System.Diagnostics.Stopwatch _stepClock = new();
    private string? _deferred;
    private string? _building;
    private bool _inBuild;
    private bool _finalRunning;
    private SceneLoad? _completing;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene loaded last, from the moment its build begins (see <see cref="IsBuilding"/>); "" before the first load.</summary>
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

    /// <summary>The scene has been built completely (its deferred steps included).</summary>
    public bool IsLoaded(string name) => ActiveScene == name && _building is null;

    /// <summary>
    /// True from the moment a scene starts building until its last deferred step has run and
    /// <see cref="SceneLoaded"/> is raised: <see cref="ActiveScene"/> names it, but it is not whole yet.
    /// </summary>
    public bool IsBuilding => _building is not null;

    /// <summary>
    /// Seconds of deferred build steps one frame may run (measured on the wall clock; a frame runs at least
    /// one step). 0, the default, builds every scene in one go, as if the builder had done every step itself.
    /// </summary>
    public double BuildBudget { get; set; }

    /// <summary>
    /// Called by a scene builder (or a step of it) that a stepping world loads with a <see cref="BuildBudget"/>:
    /// <paramref name="step"/> runs in a later frame, in order, each in its own creation batch so that the
    /// components it adds are created and enabled when it ends. Otherwise (no budget, no scene build, a load
    /// between frames) it runs at once. Steps that build nothing the game reacts to (static colliders) come
    /// first; the scene's game objects belong in its last step, so nothing of the scene runs before it is whole.
    /// </summary>
    public void Defer(Action step)
    {
        if (Staging) _steps.Enqueue(step);
        else step();
    }

    /// <summary>
    /// Called by a scene builder like <see cref="Defer"/>, for the scene's game objects: every such part runs
    /// after the last deferred step, all in one frame and one creation batch, in the order given, and the
    /// scene is loaded right after them; so its components are created together and none runs before the
    /// scene is whole. Runs at once where <see cref="Defer"/> would.
    /// </summary>
    public void WhenBuilt(Action part)
    {
        if (Staging) _final.Add(part);
        else part();
    }

    private bool Staging => _inBuild && !_finalRunning && BuildBudget > 0 && _world.IsStepping;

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

    /// <summary>A <see cref="PrepareAhead"/> of the scene has finished and waits for its load.</summary>
    public bool IsPreparedAhead(string name) => _ahead.TryGetValue(name, out var ahead) && ahead.IsCompleted;

    /// <summary>Advances asynchronous loads; runs once per frame before input.</summary>
    internal void Advance()
    {
        if (_loading.Count == 0 || _building is not null) return;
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
        Activate(op.SceneName, prepared, op);
    }

    /// <summary>
    /// At the end of a frame: runs the current build's deferred steps within the budget (so the components
    /// of its last part start in the next frame), or the load asked for during the frame.
    /// </summary>
    internal void RunDeferred()
    {
        if (_building is not null && _deferred is null)
        {
            RunSteps();
            return;
        }
        if (_deferred is null) return;
        var name = _deferred;
        // A scene being prepared ahead is waited for over frames rather than prepared a second time in this one.
        if (BuildBudget > 0 && _ahead.TryGetValue(name, out var ahead) && !ahead.IsCompleted) return;
        _deferred = null;
        Activate(name, null);
    }

    private void Activate(string name, object? prepared, SceneLoad? load = null)
    {
        using var scope = _world.Enter();
        // A scene still building when another loads is abandoned: its entities go with the old scene.
        _steps.Clear();
        _final.Clear();
        _building = null;
        _completing = load;
        var def = _scenes[name];
        if (prepared is null && _ahead.Remove(name, out var ahead) && ahead.IsCompletedSuccessfully) prepared = ahead.GetAwaiter().GetResult(); // completed: never blocks
        if (prepared is null && def.Prepare is not null) prepared = def.Prepare();
        // By index: a system's notice may add another system.
        for (var i = 0; i < _world.Systems.Count; i++) _world.Systems[i].SceneUnloading();
        foreach (var root in _world.RootEntities.ToArray())
            if (!root.Persistent) _world.Destroy(root);
        _world.Time.MarkLevelLoaded();
        ActiveScene = name;
        SceneBuilding?.Invoke(name);
        // By index: a system's notice may add another system (the first collider brings physics).
        for (var i = 0; i < _world.Systems.Count; i++) _world.Systems[i].SceneLoading(name);
        _building = name;
        RunBatch(name, () => def.Build(_world, prepared));
        // Deferred steps start next frame, this one having paid for the builder.
        if (_steps.Count == 0 && _final.Count == 0) Finish(name);
    }

    /// <summary>Runs deferred steps until none is left or the budget is spent; then finishes the scene.</summary>
    private void RunSteps()
    {
        var name = _building!;
        _stepClock.Restart();
        while (_steps.Count > 0)
        {
            RunBatch(name, _steps.Dequeue());
            // A later load from inside a step has replaced this build.
            if (_building != name) return;
            if (_stepClock.Elapsed.TotalSeconds >= BuildBudget) return;
        }
        var parts = _final.ToArray();
        _final.Clear();
        _finalRunning = true;
        try
        {
            RunBatch(name, () =>
            {
                foreach (var part in parts) part();
            });
        }
        finally
        {
            _finalRunning = false;
        }
        if (_building == name) Finish(name);
    }

    private void RunBatch(string name, Action work)
    {
        _world.Lifecycle.BeginBatch();
        _inBuild = true;
        try
        {
            work();
        }
        catch (Exception ex)
        {
            Log.Error("SceneManager", $"Building scene '{name}' failed: {ex}");
        }
        finally
        {
            _inBuild = false;
            _world.Lifecycle.EndBatch();
        }
    }

    private void Finish(string name)
    {
        _building = null;
        // The level clock starts when the level is whole (the same frame as the build when nothing was deferred).
        _world.Time.MarkLevelLoaded();
        Log.Info("SceneManager", $"Scene '{name}' loaded.");
        for (var i = 0; i < _world.Systems.Count; i++)
        {
            var system = _world.Systems[i];
            Notify(() => system.SceneLoaded(name));
        }
        if (SceneLoaded is { } handlers)
            foreach (var d in handlers.GetInvocationList()) Notify(() => ((Action<string>)d)(name));
        if (_completing is not { } load) return;
        _completing = null;
        load.Progress = 1f;
        load.IsDone = true;
        Notify(load.RaiseCompleted);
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
