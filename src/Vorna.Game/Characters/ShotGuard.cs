using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// Server side: the checks a shot from a client must pass before it is replayed on every peer. The
/// shooter's device decides its shots, so the server holds each one to what that device could do: start
/// at the character, come no faster than the held weapon fires, come from the weapon in the hands, and
/// be made of numbers. A refused shot is counted and logged at most once a second.
/// </summary>
public sealed class ShotGuard
{
    /// <summary>Farthest a shot may start from the shooter's body on the server, metres.</summary>
    public const float MaxOriginDistance = 2.5f;
    /// <summary>Share of the fire interval a shot may come early by (network jitter).</summary>
    public const float RateSlack = 0.2f;
    private const float LogInterval = 1f;

    private float _lastLog = float.NegativeInfinity;
    private int _unlogged;

    /// <summary>Shots refused since the character was made.</summary>
    public int Refused { get; private set; }

    /// <summary>
    /// Whether a shot may go out at <paramref name="now"/>. <paramref name="bodyFeet"/> to <paramref name="bodyEyes"/>
    /// is the shooter's body as the server holds it; <paramref name="fireRate"/> the seconds between shots of
    /// the weapon, or none when the character does not hold the weapon named; <paramref name="lastAccepted"/>
    /// the time of the last admitted action of the same kind, moved to now when this one is admitted.
    /// </summary>
    public bool Admit(Vector3 origin, Vector3 direction, float? fireRate, ReadOnlySpan<Vector3> bodyFeet, float eyeHeight, float now, string shooter, ref float lastAccepted)
    {
        var reason = Check(origin, direction, fireRate, bodyFeet, eyeHeight, now - lastAccepted);
        if (reason is null)
        {
            lastAccepted = now;
            return true;
        }
        Refuse(reason, now, shooter);
        return false;
    }

    /// <summary>Counts a refused shot and logs it, at most one line a second.</summary>
    public void Refuse(string reason, float now, string shooter)
    {
        Refused++;
        _unlogged++;
        if (now - _lastLog >= LogInterval)
        {
            Log.Warn(nameof(CharacterSystem), $"Shot from {shooter} refused: {reason} ({_unlogged} refused since the last line, {Refused} in all).");
            _lastLog = now;
            _unlogged = 0;
        }
    }

    private static string? Check(Vector3 origin, Vector3 direction, float? fireRate, ReadOnlySpan<Vector3> bodyFeet, float eyeHeight, float sinceLast)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-6f) return "not a finite origin and direction";
        if (fireRate is not { } rate) return "the weapon is not in the character's hands";
        var nearest = float.PositiveInfinity;
        foreach (var feet in bodyFeet) nearest = MathF.Min(nearest, DistanceToBody(origin, feet, eyeHeight));
        if (nearest > MaxOriginDistance) return FormattableString.Invariant($"origin {nearest:0.0} m from the character");
        if (sinceLast < rate * (1f - RateSlack)) return FormattableString.Invariant($"{sinceLast:0.000} s after the last one, the weapon allows one every {rate:0.000} s");
        return null;
    }

    /// <summary>Distance from a point to the upright segment from the feet to the eyes.</summary>
    private static float DistanceToBody(Vector3 point, Vector3 feet, float eyeHeight)
    {
        var y = Math.Clamp(point.Y, feet.Y, feet.Y + eyeHeight);
        return Vector3.Distance(point, new Vector3(feet.X, y, feet.Z));
    }
}
