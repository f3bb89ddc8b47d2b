using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>
/// Match rules with a shrinking safe zone, as the HUD's map reads them. A zone object's position is the
/// zone's centre; its local scale x and z are its width and depth in metres.
/// </summary>
public interface IShrinkingZone
{
    /// <summary>The current safe zone; none before the first one is drawn.</summary>
    Entity? safeArea { get; }

    /// <summary>The last zone outside which players take damage; none before the first shrink.</summary>
    Entity? lastDeadArea { get; }

    /// <summary>Seconds until the zone changes next.</summary>
    float GetTimeToNextArea();
}
