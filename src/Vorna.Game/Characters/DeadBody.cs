using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Characters;

/// <summary>A dead body: it takes the push of the killing hit and topples over the way it was pushed.</summary>
public sealed class DeadBody : Component
{
    /// <summary>Turn rate given at the start, radians per second; a standing body needs a nudge to fall.</summary>
    public float TopplePower = 2.5f;

    protected override void OnStart()
    {
        if (GetComponent<RigidBody>() is not { } body) return;
        var push = body.Velocity with { Y = 0 };
        var axis = push.LengthSquared() > 1e-4f ? Vector3.Cross(Vector3.UnitY, Vector3.Normalize(push)) : Transform.Right;
        body.AngularVelocity = axis * TopplePower;
    }
}
