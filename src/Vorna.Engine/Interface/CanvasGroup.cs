using Vorna.Engine.Core;

namespace Vorna.Engine.Interface;

/// <summary>
/// Settings for a whole subtree: an opacity multiplied into every element below, whether its controls
/// can be used, and whether its elements take the pointer at all (a drag image sets this false so the
/// drop target underneath can be found).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity in [0, 1], multiplied with the groups above.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every control below show and act as disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every element below to what lies underneath.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>True when this group and every group above let controls be used.</summary>
    internal static bool InteractableAt(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
            if (x.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }
}
