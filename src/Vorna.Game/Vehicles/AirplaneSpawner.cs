using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Vehicles;

/// <summary>
/// Scene marker of the airplane's start: planes start on the rim of a horizontal circle around it whose
/// radius is the marker's x scale, raised by <see cref="Offset"/>.
/// </summary>
public sealed class AirplaneSpawner : Component
{
    public Vector3 Offset = new(0, 1, 0);

    public Vector3 SpawnPoint()
    {
        var p = RandomOnUnitCircle2(Transform.LocalScale.X);
        return Transform.Position + new Vector3(p.X, 0, p.Y) + Offset;
    }

    /// <summary>A random point on the circle of <paramref name="radius"/> (a point drawn in the unit disc, normalised).</summary>
    public Vector2 RandomOnUnitCircle2(float radius)
    {
        Vector2 p;
        // A point drawn at the very centre has no direction; draw again.
        do p = new Vector2(World.Random.Range(-1f, 1f), World.Random.Range(-1f, 1f));
        while (p.LengthSquared() is > 1f or < 1e-8f);
        return Vector2.Normalize(p) * radius;
    }
}
