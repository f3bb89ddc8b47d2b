using Vorna.Engine.Core;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>On the HUD's drag image: the image goes when the pointer is locked or the dragged slot is gone.</summary>
public sealed class DragIconHanddle : Component
{
    /// <summary>Root object of the slot being dragged.</summary>
    public Entity? Owner;
    /// <summary>0 for an item drag.</summary>
    public int Type;

    protected override void OnLateUpdate()
    {
        if (MouseLock.MouseLocked || !Owner.Exists() || !Owner.ActiveInHierarchy) Entity.SetActive(false);
    }
}
