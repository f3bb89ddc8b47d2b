namespace Vorna.Game.Characters;

/// <summary>One body state of a character (standing, crouching, sky-diving), indexed by its <c>MovementIndex</c>.</summary>
public sealed class BodyStatePreset
{
    /// <summary>Movement speed in this state, metres per second.</summary>
    public float MoveSpeed = 3;

    /// <summary>Speed while sprinting in this state.</summary>
    public float MoveSpeedMax = 5;

    /// <summary>Lower limit of the first-person pitch, degrees.</summary>
    public float FPSCameraMinY = -90;

    /// <summary>Upper limit of the first-person pitch, degrees.</summary>
    public float FPSCameraMaxY = 90;

    /// <summary>Upper-body bend used by the character animation, degrees.</summary>
    public float UpperChestOffset = -90;
}
