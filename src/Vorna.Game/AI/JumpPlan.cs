using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Game.Vehicles;

namespace Vorna.Game.AI;

/// <summary>
/// Where an opponent leaves the battle-royale plane and where it comes down. The plane would put everybody
/// out together at its ejection point, so each opponent draws its own moment along the stretch of the flight
/// that lies over the first safe circle (up to that point), and in the fall steers for open walkable ground
/// beside the point below, off the flight line: the opponents come down spread along the route, as players
/// do, and not on a roof or in the sea.
/// </summary>
public sealed class JumpPlan
{
    /// <summary>Farthest sideways from where it jumps that an opponent aims to come down, metres: about what a fall glides.</summary>
    public const float SideReach = 30f;

    /// <summary>Share of the first circle's radius the stretch of the flight keeps within.</summary>
    public const float Inside = 0.85f;

    /// <summary>Cells around the aimed point searched for open ground: a jump over the sea off the coast still finds the shore.</summary>
    private const int LandingSearchCells = 32;

    private Airplane? _plane;
    private float _jumpAt = float.PositiveInfinity;

    /// <summary>Distance from the plane's start at which this opponent jumps; infinity before it has drawn one.</summary>
    public float JumpAt => _jumpAt;

    /// <summary>Where the opponent steers for in the fall, on open ground; null before the jump, or when none was found near.</summary>
    public Vector3? Landing { get; private set; }

    /// <summary>
    /// Aboard <paramref name="plane"/>: whether it has flown as far as this opponent's jump, drawn at the first ask
    /// in the plane over the circle of <paramref name="centre"/> and <paramref name="radius"/>.
    /// </summary>
    public bool Due(Airplane plane, Vector3 centre, float radius, Rng random)
    {
        // The plane's start is known once it has started.
        if (plane.initialPos == Vector3.Zero) return false;
        if (plane != _plane)
        {
            _plane = plane;
            var (from, to) = OverCircle(plane.initialPos, plane.Transform.Forward, centre, radius * Inside, plane.EjectDistance);
            _jumpAt = random.Range(from, to);
            Landing = null;
        }
        return Vector3.Distance(plane.initialPos, plane.Transform.Position) >= _jumpAt;
    }

    /// <summary>
    /// The stretch of a level flight from <paramref name="start"/> along <paramref name="heading"/>, as distances
    /// from the start no farther than <paramref name="end"/>, whose ground track lies within <paramref name="radius"/>
    /// of <paramref name="centre"/>; (end, end) when it never does.
    /// </summary>
    public static (float From, float To) OverCircle(Vector3 start, Vector3 heading, Vector3 centre, float radius, float end)
    {
        var f = new Vector2(heading.X, heading.Z);
        if (f.LengthSquared() < 1e-8f) return (end, end);
        f = Vector2.Normalize(f);
        var o = new Vector2(start.X - centre.X, start.Z - centre.Z);
        var b = Vector2.Dot(o, f);
        var d = b * b - o.LengthSquared() + radius * radius;
        if (d < 0f) return (end, end);
        var root = MathF.Sqrt(d);
        var from = MathF.Max(0f, -b - root);
        var to = MathF.Min(end, -b + root);
        return from < to ? (from, to) : (end, end);
    }

    /// <summary>At the jump from <paramref name="at"/>: draws the landing, open ground up to <see cref="SideReach"/> aside.</summary>
    public void Jumped(Vector3 at, NavGrid? grid, Rng random)
    {
        var angle = random.Range(0f, MathF.Tau);
        var aside = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (MathF.Sqrt(random.Value) * SideReach);
        Landing = grid?.NearestOpenGround(at + aside, LandingSearchCells);
    }

    /// <summary>The way to steer in the fall from <paramref name="position"/>: towards the landing, easing off over its last two metres.</summary>
    public Vector3 Steer(Vector3 position)
    {
        if (Landing is not { } landing) return Vector3.Zero;
        var flat = new Vector3(landing.X - position.X, 0f, landing.Z - position.Z);
        var distance = flat.Length();
        return distance < 0.1f ? Vector3.Zero : flat / distance * MathF.Min(1f, distance / 2f);
    }
}
