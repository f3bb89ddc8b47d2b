using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>A constant spin of <see cref="Axis"/> degrees per second about the object's own axes.</summary>
public sealed class Rotation : Component
{
    /// <summary>(pitch, yaw, roll) degrees per second.</summary>
    public Vector3 Axis = new(0, 1, 0);

    protected override void OnUpdate() =>
        Transform.LocalRotation *= Rotations.Euler(Axis * Time.DeltaTime);
}
