using System.Numerics;

namespace Vorna.Game.Match;

/// <summary>
/// The nearest place around a spawn marker where a character's capsule touches no other: the marker
/// itself when it is free, else the first free point on rings one capsule width apart, nearest first,
/// each ring tried from the right-hand side.
/// </summary>
public static class SpawnSpot
{
    /// <summary>Space kept between two capsules, metres.</summary>
    public const float Gap = 0.1f;
    /// <summary>The capsule of the player character templates (the character controller's standing size).</summary>
    public const float PlayerRadius = 0.3f;
    public const float PlayerHeight = 1.8f;
    /// <summary>Rings tried before giving up on a crowd and taking the marker.</summary>
    public const int MaxRings = 12;

    /// <summary>An upright capsule standing with its feet at <paramref name="Feet"/>.</summary>
    public readonly record struct Capsule(Vector3 Feet, float Radius, float Height);

    public static Vector3 Near(Vector3 marker, float radius, float height, IReadOnlyList<Capsule> others)
    {
        if (IsFree(marker, radius, height, others)) return marker;
        var step = 2 * radius + Gap;
        for (var ring = 1; ring <= MaxRings; ring++)
        {
            var distance = ring * step;
            // Points about one step apart along the ring.
            var points = Math.Max(6, (int)MathF.Floor(2 * MathF.PI * distance / step));
            for (var i = 0; i < points; i++)
            {
                // From the right-hand side (+X) round: a newcomer stands beside those facing +Z, not in their view.
                var angle = MathF.PI / 2 + 2 * MathF.PI * i / points;
                var spot = marker + new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance);
                if (IsFree(spot, radius, height, others)) return spot;
            }
        }
        return marker;
    }

    private static bool IsFree(Vector3 feet, float radius, float height, IReadOnlyList<Capsule> others)
    {
        foreach (var o in others)
        {
            var overlapsVertically = feet.Y < o.Feet.Y + o.Height && o.Feet.Y < feet.Y + height;
            if (!overlapsVertically) continue;
            var across = new Vector2(feet.X - o.Feet.X, feet.Z - o.Feet.Z).Length();
            if (across < radius + o.Radius + Gap) return false;
        }
        return true;
    }
}
