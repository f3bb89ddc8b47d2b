using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>A panel a panel manager opens and closes; its name is its entity's name.</summary>
public sealed class PanelInstance : Component
{
    public PanelInstance? PanelBefore;
    /// <summary>Whether the mouse may stay locked while this panel is open.</summary>
    public bool LockMouse;
    public bool isClosed;
    public bool hasAnimator;

    /// <summary>True while a closing animation is still to finish before the panel may be deactivated.</summary>
    public bool AnimatesClosing => false;

    public void OpenPanel(bool active)
    {
        isClosed = !active;
        if (active || !AnimatesClosing) Entity.SetActive(active);
    }

    /// <summary>Called by the closing animation at its end.</summary>
    public void Closed() => isClosed = true;
}
