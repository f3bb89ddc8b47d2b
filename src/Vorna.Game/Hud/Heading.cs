using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>Compass headings: 0 facing world +z, 90 facing +x, always in 0..360.</summary>
public static class Heading
{
    public static float Of(Transform transform)
    {
        var forward = transform.Forward;
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
