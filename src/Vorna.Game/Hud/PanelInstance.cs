using Vorna.Engine.Animation;
using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>
/// A panel a panel manager opens and closes; its name is its entity's name. An optional animator is
/// driven through its boolean "Open"; its closing animation calls <see cref="Closed"/>, and only then does
/// the manager deactivate the panel. The animator is removed while the panel is hidden and made anew when
/// it shows, so every opening plays from the start.
/// </summary>
public sealed class PanelInstance : Component
{
    public PanelInstance? PanelBefore;
    /// <summary>The panel's own animation controller, kept so a new animator can be given it.</summary>
    public AnimatorController? runtimeAnim;
    /// <summary>Whether the mouse may stay locked while this panel is open.</summary>
    public bool LockMouse;
    public bool isClosed;
    public bool hasAnimator;

    private Animator? Animator => GetComponent<Animator>();

    /// <summary>True while a closing animation is to finish before the panel may be deactivated.</summary>
    public bool AnimatesClosing => Animator is { IsActiveAndEnabled: true };

    protected override void OnStart()
    {
        var animator = Animator;
        hasAnimator = animator is not null;
        runtimeAnim = animator?.Controller;
    }

    protected override void OnEnable()
    {
        if (hasAnimator && Animator is null) AddComponent<Animator>().Controller = runtimeAnim;
    }

    protected override void OnDisable()
    {
        if (Animator is { } animator) World.Destroy(animator);
    }

    public void OpenPanel(bool active)
    {
        isClosed = !active;
        if (active) Entity.SetActive(true);
        if (Animator is { IsActiveAndEnabled: true } animator) animator.SetBool("Open", active);
        else if (!active) Entity.SetActive(false);
    }

    /// <summary>Called by the closing animation at its end.</summary>
    public void Closed() => isClosed = true;
}
