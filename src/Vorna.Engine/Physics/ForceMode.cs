namespace Vorna.Engine.Physics;

/// <summary>How a vector given to <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> acts.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange,
}
