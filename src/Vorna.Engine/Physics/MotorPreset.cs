using System.Numerics;

namespace Vorna.Engine.Physics;

/// <summary>One body shape of a <see cref="CharacterMotor"/> (standing, crouching, sky-diving), indexed like the body states.</summary>
public sealed class MotorPreset
{
    /// <summary>Capsule centre in the character's local space.</summary>
    public Vector3 Center = new(0f, 0.9f, 0f);

    /// <summary>Capsule height in metres, caps included.</summary>
    public float Height = 1.8f;

    /// <summary>Capsule radius in metres (the name is kept as the game's documents write it).</summary>
    public float Redius = 0.3f;

    /// <summary>First-person camera position in the character's local space.</summary>
    public Vector3 FPSCamOffset = new(0f, 1.5f, 0f);
}
