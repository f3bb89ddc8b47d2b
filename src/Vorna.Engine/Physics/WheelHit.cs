using System.Numerics;

namespace Vorna.Engine.Physics;

/// <summary>The ground contact of a <see cref="WheelCollider"/> in the last physics step.</summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    Vector3 ForwardDir,
    Vector3 SidewaysDir,
    float Force,
    float ForwardSlip,
    float SidewaysSlip,
    Collider? Collider);
