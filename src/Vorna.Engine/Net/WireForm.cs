namespace Vorna.Engine.Net;

/// <summary>How a replicated field crosses the wire (<see cref="ReplicatedAttribute.Form"/>).</summary>
public enum WireForm
{
    /// <summary>The value as it is (floats in full).</summary>
    Exact = 0,

    /// <summary>A <c>Vector3</c> position in fixed point from the world origin (<see cref="Quantised.WritePosition"/>).</summary>
    Position = 1,

    /// <summary>A <c>float</c> angle in degrees, in 16 bits (<see cref="Quantised.WriteAngle"/>).</summary>
    Angle = 2,

    /// <summary>A <c>Quaternion</c> rotation as its smallest three components, in 32 bits (<see cref="Quantised.WriteRotation"/>).</summary>
    Rotation = 3,
}
