using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Match;

namespace Vorna.Game.AI;

/// <summary>
/// How a battle royale's next safe circle is reached in time: whether a place is inside it or inside the
/// closing ring (measured as the zone's damage measures it), a point well inside it on the near side, and the
/// seconds left before the closing ring passes a place.
/// </summary>
public static class SafeCircleRoute
{
    /// <summary>Fractions of the shrink at which the ring's path is tested.</summary>
    private const int RingSamples = 24;

    /// <summary>Within the current safe circle, seen from above.</summary>
    public static bool InCircle(BattleRoyaleGamePlay zone, Vector3 p) => Flat(p - zone.CentreArea).LengthSquared() <= zone.Radius * zone.Radius;

    /// <summary>Within the closing ring as the damage tick measures it (straight-line distance to the ring's centre).</summary>
    public static bool InRing(BattleRoyaleGamePlay zone, Vector3 p)
    {
        var (centre, radius) = zone.ClosingRing;
        return Vector3.Distance(p, centre) <= radius;
    }

    /// <summary>
    /// Seconds from <paramref name="now"/> until the closing ring passes <paramref name="p"/>: 0 when it already
    /// has, infinity when the current stage's ring never reaches it.
    /// </summary>
    public static float SecondsUntilRing(BattleRoyaleGamePlay zone, Vector3 p, float now)
    {
        if (zone.currentArea < 0 || zone.currentArea >= zone.DeadAreas.Length) return float.PositiveInfinity;
        if (!InRing(zone, p)) return 0f;
        var stage = zone.DeadAreas[zone.currentArea];
        var shrinkStart = zone.isEscape ? zone.timeEscapeTmp : zone.timeAreaTmp + stage.Time;
        var (fromCentre, fromRadius) = (zone.positionTmp, zone.scaleTmp.X / 2);
        for (var i = 1; i <= RingSamples; i++)
        {
            var f = (float)i / RingSamples;
            if (Vector3.Distance(p, Vector3.Lerp(fromCentre, zone.CentreArea, f)) > float.Lerp(fromRadius, zone.Radius, f))
                return MathF.Max(0f, shrinkStart + f * stage.EscapeTime - now);
        }
        return float.PositiveInfinity;
    }

    /// <summary>
    /// A point inside the safe circle near its edge on the side facing <paramref name="from"/> (a tenth to two
    /// fifths of the radius in, at least 4 m, within 35° of the straight way in), on the ground: the way in
    /// stays short, and those coming from everywhere do not all meet in the middle.
    /// </summary>
    public static Vector3 Refuge(BattleRoyaleGamePlay zone, Vector3 from, Rng random)
    {
        var outward = Flat(from - zone.CentreArea);
        var heading = outward.LengthSquared() > 1e-6f ? MathF.Atan2(outward.X, outward.Z) : random.Range(0f, MathF.Tau);
        heading += random.Range(-35f, 35f) * MathX.Deg2Rad;
        var inset = MathF.Min(random.Range(MathF.Max(4f, zone.Radius * 0.1f), zone.Radius * 0.4f), zone.Radius * 0.8f);
        var depth = zone.Radius - inset;
        var p = zone.CentreArea + new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * depth;
        return Physics.Raycast(p + Vector3.UnitY * 100f, -Vector3.UnitY, out var hit) ? hit.Point : p;
    }

    /// <summary>Metres from <paramref name="p"/> to the safe circle's edge, seen from above; 0 inside.</summary>
    public static float DistanceIn(BattleRoyaleGamePlay zone, Vector3 p) => MathF.Max(0f, Flat(p - zone.CentreArea).Length() - zone.Radius);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
