using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Core;

/// <summary>
/// Behaviour attached to an entity. The world calls the hooks in the frame order:
/// input, network receive, fixed steps (<see cref="OnFixedUpdate"/>), <see cref="OnUpdate"/>, routines,
/// <see cref="OnLateUpdate"/>, network send, render, interface (<see cref="OnGui"/>).
/// A component receives no updates unless it is enabled and its entity is active in the hierarchy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Enabled_Notified;
    internal bool StartQueued;
    internal bool CreateQueued;
    internal List<Routine>? Routines;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public World World => Entity.World;
    public GameTime Time => Entity.World.Time;

    /// <summary>Turning a component off calls <see cref="OnDisable"/>; on again calls <see cref="OnEnable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component made with its flag set before it is attached has no world to tell yet.
            if (Entity is not null) World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, created, not destroyed, and the entity is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Created && !IsDestroyed && Entity.ActiveInHierarchy;

    public string Name => Entity.Name;
    public string Tag => Entity.Tag;

    /// <summary>Called once, when the entity is first active after the component is added (after a template is fully built).</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the first <see cref="OnUpdate"/> or <see cref="OnFixedUpdate"/>.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Immediate-mode interface pass, after the retained interface is drawn.</summary>
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>
    /// Called on the components of an entity about to be destroyed (not of its children), before its
    /// subtree is collected: children moved out of it now survive. Not called when only the component goes.
    /// </summary>
    protected internal virtual void OnBeforeDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>After the physics step in which a collider of this entity (or of its rigid body) first touched another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>After the physics step in which that contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>After the physics step in which <paramref name="other"/> began to overlap a trigger of this entity, or this entity's collider began to overlap the trigger <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After every physics step in which the overlap goes on.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>After the physics step in which the overlap ended, or one side was disabled.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Entity.AddComponent<T>();

    public void SendMessage(string name, object? arg = null, bool requireReceiver = false) => Entity.SendMessage(name, arg, requireReceiver);
    public void SendMessageUpwards(string name, object? arg = null, bool requireReceiver = false) => Entity.SendMessageUpwards(name, arg, requireReceiver);
    public void BroadcastMessage(string name, object? arg = null, bool requireReceiver = false) => Entity.BroadcastMessage(name, arg, requireReceiver);

    /// <summary>
    /// Starts a waiting routine owned by this component. It runs to its first wait at once, then
    /// resumes in the routines phase. It stops with the component or when the entity goes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    /// <summary>Stops one routine this component started; a finished or null routine is ignored.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartRoutine as a member of the component.")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(Timed(action, delay, -1));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public Routine InvokeRepeating(Action action, float delay, float interval) => StartRoutine(Timed(action, delay, interval));

    private static IEnumerator Timed(Action action, float delay, float interval)
    {
        yield return Wait.Seconds(delay);
        action();
        if (interval < 0) yield break;
        // One instruction for every period: a repeating call costs no garbage per call.
        var period = Wait.Seconds(interval);
        while (true)
        {
            yield return period;
            action();
        }
    }

    public override string ToString() => $"{GetType().Name} on {Entity?.Name}";
}
