using System.Numerics;
using Vorna.Engine.Input;
using Vorna.Engine.Storage;

namespace Vorna.Engine.Core;

/// <summary>
/// One running game: its entities, clocks, scenes, templates and engine systems. A process normally has
/// one; tests run a host and its clients as several worlds side by side. <see cref="Current"/> names
/// the world being stepped or built on this thread, for code that has no entity at hand.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<Entity> _entities = new();
    private int _destroyedInList;
    private readonly List<WorldSystem> _systems = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();

    public World(string name = "world", int seed = 0)
    {
        Name = name;
        Random = new Rng(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        _current = this;
    }

    /// <summary>The world stepping or building on this thread, else the last one made on it.</summary>
    public static World? Current => _current;

    public string Name { get; }
    public GameTime Time { get; } = new();
    public Rng Random { get; }
    public SceneManager Scenes { get; }
    public TemplateCatalogue Templates { get; } = new();
    public InputState Input { get; } = new();
    public ApplicationSettings Application { get; } = new();

    /// <summary>Stored preferences; a memory-only store until a host opens a profile's database.</summary>
    public Prefs Prefs { get; set; } = Prefs.InMemory();

    public bool IsStepping { get; private set; }

    /// <summary>
    /// Lines under Error written while this world is current go nowhere: for a throwaway world (a warm-up) whose
    /// notices about its missing surroundings would only mislead whoever reads the log.
    /// </summary>
    public bool Quiet { get; set; }
    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>Live entities in creation order. Take a copy to destroy while walking it.</summary>
    public ListView<Entity> AllEntities
    {
        get { Compact(); return new(_entities); }
    }

    public IEnumerable<Entity> RootEntities => AllEntities.Where(static e => e.Parent is null);

    public int EntityCount => _entities.Count - _destroyedInList;

    /// <summary>Per-hook and per-system frame costs, timed only while enabled.</summary>
    public FrameProfile Profile { get; } = new();

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Makes this the <see cref="Current"/> world of the thread until the scope ends.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;

        internal Scope(World world)
        {
            _previous = _current;
            _current = world;
        }

        public void Dispose() => _current = _previous;
    }

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public Entity CreateEntity(string name = "Entity", Transform? parent = null)
    {
        var e = new Entity(this, name);
        _entities.Add(e);
        if (parent is not null) e.Transform.SetParent(parent, keepWorldPose: false);
        return e;
    }

    /// <summary>Builds a copy of a template. Its components are created and enabled after the whole tree is built.</summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.BeginBatch();
        var root = CreateEntity(template.Name, parent);
        try
        {
            root.Transform.SetPositionAndRotation(position, rotation);
            template.Build(root);
        }
        catch (Exception ex)
        {
            Log.Error("World", $"Template '{template.Name}' failed to build: {ex}");
        }
        finally
        {
            Lifecycle.EndBatch();
        }
        return root;
    }

    public Entity Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds entities inside a batch, so their components are created once the whole set exists.</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBatch();
        try { build(); }
        finally { Lifecycle.EndBatch(); }
    }

    /// <summary>Destroys at once: the entity and its subtree test as absent from now on.</summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case Entity e:
                DestroyEntity(e);
                break;
            case Component c:
                if (c.IsDestroyed) return;
                Lifecycle.Destroyed(c);
                c.Entity.DetachComponent(c);
                break;
        }
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay)
    {
        if (target is null) return;
        if (delay <= 0) Destroy(target);
        else _delayedDestroys.Add((target, Time.TimeAsDouble + delay));
    }

    private void DestroyEntity(Entity e)
    {
        if (e.IsDestroyed) return;
        using (var components = e.Components.Copy())
            foreach (var c in components.Items)
                if (!c.IsDestroyed && c.Created) Lifecycle.Guard(c, nameof(Component.OnBeforeDestroy), static x => x.OnBeforeDestroy());
        if (e.IsDestroyed) return;
        var subtree = new List<Entity>();
        Collect(e, subtree);
        foreach (var x in subtree) x.IsDestroyed = true;
        foreach (var x in subtree)
        {
            using var components = x.Components.Copy();
            foreach (var c in components.Items)
                Lifecycle.Destroyed(c);
        }
        e.Transform.Parent?.DetachChild(e.Transform);
        _destroyedInList += subtree.Count;

        static void Collect(Entity e, List<Entity> into)
        {
            into.Add(e);
            foreach (var c in e.Transform.Children) Collect(c.Entity, into);
        }
    }

    // Destroyed entities leave the list in one pass, later: removing each at once would either cost a
    // shift per destroy or reorder the list, and "first found" must stay in creation order.
    private void Compact()
    {
        if (_destroyedInList == 0) return;
        _entities.RemoveAll(static e => e.IsDestroyed);
        Tags.Prune();
        _destroyedInList = 0;
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds in the engine's frame order.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        using var scope = Enter();
        IsStepping = true;
        try
        {
            Scenes.Advance();
            Time.BeginFrame(Math.Max(0f, deltaSeconds));
            Input.BeginFrame(Time.UnscaledDeltaTime);

            RunSystems(SystemPhase.Receive);

            Lifecycle.RunStarts();
            // Fixed steps follow scaled time: slow motion runs fewer steps of the same length.
            Time.FixedAccumulator += Time.FrameDeltaTime;
            var fixedDt = Time.FixedDeltaTime;
            var steps = 0;
            while (fixedDt > 0 && Time.FixedAccumulator >= fixedDt - 1e-6f && steps < 8)
            {
                Time.FixedAccumulator -= fixedDt;
                steps++;
                Time.InFixedStep = true;
                Lifecycle.RunFixedUpdate();
                RunSystems(SystemPhase.FixedStep);
                Time.InFixedStep = false;
            }
            if (steps == 8) Time.FixedAccumulator = 0;
            Time.FixedInterpolation = fixedDt > 0 ? Math.Clamp(Time.FixedAccumulator / fixedDt, 0f, 1f) : 0f;

            Lifecycle.RunStarts();
            RunSystems(SystemPhase.Update);
            Lifecycle.RunUpdate();
            var routines = Profile.Enabled ? FrameProfile.Now() : default;
            Routines.StepAll();
            if (Profile.Enabled) Profile.Add(typeof(RoutineScheduler), "StepAll", routines);
            RunDelayedDestroys();
            Lifecycle.RunLateUpdate();
            var scenes = Profile.Enabled ? FrameProfile.Now() : default;
            Scenes.RunDeferred();
            if (Profile.Enabled) Profile.Add(typeof(SceneManager), "RunDeferred", scenes);

            RunSystems(SystemPhase.Send);
            Compact();
            Prefs.RetryUnsaved();
            Profile.EndFrame();
        }
        finally
        {
            IsStepping = false;
        }
    }

    private enum SystemPhase { Receive, FixedStep, Update, Send, Render, RenderInterface, AfterGui }

    private void RunSystems(SystemPhase phase)
    {
        var timed = Profile.Enabled;
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            var start = timed ? FrameProfile.Now() : default;
            switch (phase)
            {
                case SystemPhase.Receive: system.Receive(); break;
                case SystemPhase.FixedStep: system.FixedStep(Time.FixedDeltaTime); break;
                case SystemPhase.Update: system.Update(); break;
                case SystemPhase.Send: system.Send(); break;
                case SystemPhase.Render: system.Render(); break;
                case SystemPhase.RenderInterface: system.RenderInterface(); break;
                default: system.AfterGui(); break;
            }
            if (timed) Profile.Add(system.GetType(), PhaseNames[(int)phase], start);
        }
    }

    private static readonly string[] PhaseNames = ["Receive", "FixedStep", "Update", "Send", "Render", "RenderInterface", "AfterGui"];

    /// <summary>Draws the frame: the 3D pass, the retained interface, then the immediate-mode pass and its submission.</summary>
    public void Render()
    {
        using var scope = Enter();
        RunSystems(SystemPhase.Render);
        RunSystems(SystemPhase.RenderInterface);
        Lifecycle.RunGui();
        RunSystems(SystemPhase.AfterGui);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        var now = Time.TimeAsDouble;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At > now + 1e-6) continue;
            var target = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    // ---- Find ----

    /// <summary>First component of type <typeparamref name="T"/> on an active entity, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var e in _entities)
        {
            if (!e.ActiveInHierarchy) continue;
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="into"/>, in creation order, allocating nothing; returns how many.</summary>
    public int FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        var start = into.Count;
        foreach (var e in _entities)
        {
            if (e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            foreach (var c in e.Components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        return into.Count - start;
    }

    public Entity? FindByName(string name)
    {
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && e.Name == name) return e;
        return null;
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var e in Tagged(tag))
            if (e.ActiveInHierarchy && e.Tag == tag) return e;
        return null;
    }

    public List<Entity> FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds the active entities tagged <paramref name="tag"/> to <paramref name="into"/>, in creation order, allocating nothing; returns how many.</summary>
    public int FindAllWithTag(string tag, List<Entity> into)
    {
        var start = into.Count;
        foreach (var e in Tagged(tag))
            if (e.ActiveInHierarchy && e.Tag == tag) into.Add(e);
        return into.Count - start;
    }

    internal TagIndex Tags { get; } = new();

    private List<Entity> Tagged(string tag) => tag == Entity.Untagged ? _entities : Tags.Of(tag) ?? NoEntities;

    private static readonly List<Entity> NoEntities = new();

    /// <summary>Calls OnApplicationQuit on every component and shuts the systems down.</summary>
    public void Quit()
    {
        using var scope = Enter();
        Lifecycle.ApplicationQuit();
        // A shutdown may add a system (a scene it loads enables a collider); those are shut down too.
        for (var i = 0; i < _systems.Count; i++) _systems[i].Shutdown();
    }

    public void Dispose()
    {
        Prefs.Dispose();
        if (_current == this) _current = null;
    }
}
