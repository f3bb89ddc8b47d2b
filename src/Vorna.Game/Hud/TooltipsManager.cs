using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>
/// Every tooltip of the HUD, collected at start when the list is empty, and hidden then. Tooltips are
/// hidden objects most of the time, so this always-active manager steps them.
/// </summary>
public sealed class TooltipsManager : Component
{
    public List<TooltipInstance> AllToolTips = new();

    protected override void OnStart()
    {
        if (AllToolTips.Count == 0) AllToolTips.AddRange(Entity.GetComponentsInChildren<TooltipInstance>(includeInactive: true));
        foreach (var tooltip in AllToolTips) tooltip.HideTooltip();
    }

    protected override void OnUpdate()
    {
        foreach (var tooltip in AllToolTips)
            if (tooltip.Exists()) tooltip.Step();
    }

    protected override void OnLateUpdate()
    {
        foreach (var tooltip in AllToolTips)
            if (tooltip.Exists()) tooltip.LateStep();
    }

    /// <summary>The current world's first tooltip of a kind.</summary>
    public static T? Find<T>() where T : TooltipInstance
    {
        if (World.Current?.FindFirst<TooltipsManager>() is not { } manager) return null;
        foreach (var tooltip in manager.AllToolTips)
            if (tooltip is T found && found.Exists()) return found;
        return null;
    }
}
