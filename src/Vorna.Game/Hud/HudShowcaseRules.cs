using Vorna.Engine.Core;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>Stand-in match rules of the HUD screens with a fixed safe zone, danger zone and shrink time.</summary>
internal sealed class HudShowcaseRules : NetworkGameplayManager, IShrinkingZone
{
    public Entity? safeArea { get; set; }
    public Entity? lastDeadArea { get; set; }
    public float TimeToNextArea = 125;

    public float GetTimeToNextArea() => TimeToNextArea;
}
