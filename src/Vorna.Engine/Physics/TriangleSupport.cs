using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>A triangle in world space as a support function, for narrow-phase tests against terrain.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public readonly JVector A = a;
    public readonly JVector B = b;
    public readonly JVector C = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        var da = JVector.Dot(A, direction);
        var db = JVector.Dot(B, direction);
        var dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}
