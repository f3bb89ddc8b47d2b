namespace Vorna.Engine.Core;

/// <summary>
/// An engine facility that takes part in the frame (networking, physics, audio, interface...).
/// Systems run in the order they were added within each phase; a system added during a phase joins it at once.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>After input, before the fixed steps: deliver what arrived from the network.</summary>
    public virtual void Receive() { }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after the components' OnFixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Once per frame after the fixed steps and before the components' OnUpdate (interpolation, tweens).</summary>
    public virtual void Update() { }

    /// <summary>After OnLateUpdate: send what changed this frame.</summary>
    public virtual void Send() { }

    /// <summary>The 3D pass, after the frame's simulation.</summary>
    public virtual void Render() { }

    /// <summary>The retained interface pass, drawn above the 3D view and below the immediate-mode pass.</summary>
    public virtual void RenderInterface() { }

    /// <summary>After the immediate-mode pass (components' OnGui): submit what that pass collected.</summary>
    public virtual void AfterGui() { }

    /// <summary>A scene load begins: every root entity that is not persistent is about to be destroyed.</summary>
    public virtual void SceneUnloading() { }

    /// <summary>A scene is about to be built: the old scene's entities are gone, the builder has not run yet.</summary>
    public virtual void SceneLoading(string sceneName) { }

    /// <summary>A scene finished loading (after its builder ran).</summary>
    public virtual void SceneLoaded(string sceneName) { }

    public virtual void Shutdown() { }
}
