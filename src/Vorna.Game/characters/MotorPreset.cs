using System.Numerics;

namespace Vorna.Game.Characters;

/// <summary>One body shape of the walking motor, indexed like the body states: the upright capsule and the eye height.</summary>
public sealed class MotorPreset
{
    public Vector3 Center = new(0, 0.9f, 0);
    public float Height = 1.8f;
    public float Redius = 0.3f;

    /// <summary>First-person camera position relative to the character's feet.</summary>
    public Vector3 FPSCamOffset = new(0, 1.5f, 0);
}
