using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>
/// An upright capsule about its centre as a support function: a character's movement queries sweep it
/// several times a frame, and a shape object made for each would be garbage at every one of them.
/// </summary>
internal readonly struct CapsuleSupport(float radius, float halfLength) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        var length = direction.Length();
        result = length > 1e-12f ? direction * (radius / length) : JVector.Zero;
        result.Y += MathF.Sign(direction.Y) * halfLength;
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
