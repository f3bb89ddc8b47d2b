using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorna.Engine.Core;

/// <summary>
/// Keeps the create/enable/start/disable/destroy order of components and the per-hook update lists.
/// Only types that override a hook are put on its list, so idle components cost nothing per frame.
/// </summary>
internal sealed class Lifecycle
{
    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        Gui = 8,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();
    private static readonly string[] HookNames = ["", "OnUpdate", "OnFixedUpdate", "", "OnLateUpdate", "", "", "", "OnGui"];

    private readonly World _world;
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _gui = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingCreate = new();
    private int _batchDepth;

    public Lifecycle(World world) => _world = world;

    public int UpdateCount => _update.Count;

    public void BeginBatch() => _batchDepth++;

    /// <summary>Ends a template or scene build: every component added during it is created and enabled now.</summary>
    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var pending = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var c in pending) { c.CreateQueued = false; Activate(c); }
    }

    public void Attached(Component c)
    {
        var hooks = HookCache.GetOrAdd(c.GetType(), FindHooks);
        if ((hooks & Hooks.Update) != 0) _update.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((hooks & Hooks.Gui) != 0) _gui.Add(c);
        if (_batchDepth > 0) { c.CreateQueued = true; _pendingCreate.Add(c); }
        else Activate(c);
    }

    /// <summary>Creates and enables a component whose entity is active; otherwise waits for activation.</summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.Entity.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreate", static x => x.OnCreate());
        }
        RefreshEnabled(c);
    }

    /// <summary>Calls OnEnable or OnDisable when the component's effective state has changed.</summary>
    public void RefreshEnabled(Component c)
    {
        if (!c.Created) return;
        var live = c.IsActiveAndEnabled;
        if (live == c.Enabled_Notified) return;
        c.Enabled_Notified = live;
        if (live)
        {
            Guard(c, "OnEnable", static x => x.OnEnable());
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
        else
        {
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Walks a subtree after its active flag or parent changed.</summary>
    public void RefreshActive(Entity e)
    {
        var parentActive = e.Parent?.ActiveInHierarchy ?? true;
        var now = parentActive && e.ActiveSelf && !e.IsDestroyed;
        var was = e.ActiveInHierarchyCache;
        e.ActiveInHierarchyCache = now;
        if (was != now || now)
        {
            using var components = e.Components.Copy();
            foreach (var c in components.Items)
            {
                if (now)
                {
                    if (c.CreateQueued) continue;
                    Activate(c);
                }
                else
                {
                    RefreshEnabled(c);
                    c.StopAllRoutines();
                }
            }
        }
        using var children = e.Transform.Children.Copy();
        foreach (var child in children.Items)
            RefreshActive(child.Entity);
    }

    public static void Destroyed(Component c)
    {
        var wasLive = c.Enabled_Notified;
        c.IsDestroyed = true;
        c.StopAllRoutines();
        if (wasLive)
        {
            c.Enabled_Notified = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        if (c.Created) Guard(c, "OnDestroy", static x => x.OnDestroy());
    }

    public void RunStarts()
    {
        // Starts may create components that need starting too.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "OnStart", static x => x.OnStart());
        }
        _pendingStart.RemoveAll(static c =>
        {
            var done = c.Started || c.IsDestroyed;
            if (done) c.StartQueued = false;
            return done;
        });
    }

    public void RunFixedUpdate() => Run(_fixedUpdate, Hooks.FixedUpdate);
    public void RunUpdate() => Run(_update, Hooks.Update);
    public void RunLateUpdate() => Run(_lateUpdate, Hooks.LateUpdate);
    public void RunGui() => Run(_gui, Hooks.Gui);

    public void ApplicationQuit()
    {
        foreach (var e in _world.AllEntities.ToArray())
            foreach (var c in e.Components)
                if (c.Created && !c.IsDestroyed) Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    private void Run(List<Component> list, Hooks hook)
    {
        var profile = _world.Profile;
        var timed = profile.Enabled;
        // The pass walks the list as it was when it began: components added meanwhile join next frame,
        // and destroyed ones leave only after the pass.
        var pass = CollectionsMarshal.AsSpan(list);
        var dead = 0;
        foreach (var c in pass)
        {
            if (c.IsDestroyed) { dead++; continue; }
            // Enabled_Notified is the component's live state (enabled, created, entity active), kept current
            // by every change, so the pass reads one field instead of walking up to the entity.
            if (!c.Started || !c.Enabled_Notified) continue;
            var start = timed ? FrameProfile.Now() : default;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.OnUpdate(); break;
                    case Hooks.FixedUpdate: c.OnFixedUpdate(); break;
                    case Hooks.LateUpdate: c.OnLateUpdate(); break;
                    default: c.OnGui(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error(c.GetType().Name, $"On{hook} failed: {ex}");
            }
            if (timed) profile.Add(c.GetType(), HookNames[(int)hook], start);
        }
        if (dead > 0) list.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Runs a hook of <paramref name="c"/> in its world, logging a failure; a static <paramref name="call"/> is one delegate for ever, not one a call.</summary>
    internal static void Guard<T>(T c, string hook, Action<T> call) where T : Component
    {
        // Hooks may run from a build or a scene load outside World.Step; code that reaches its world
        // through World.Current must still find the component's own world.
        using var scope = c.Entity.World.Enter();
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error(c.GetType().Name, $"{hook} failed: {ex}");
        }
    }

    private static Hooks FindHooks(Type t)
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(Component.OnUpdate))) hooks |= Hooks.Update;
        if (Overrides(t, nameof(Component.OnFixedUpdate))) hooks |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(Component.OnLateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnGui))) hooks |= Hooks.Gui;
        return hooks;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
