using System.Numerics;

namespace Vorna.Game.Characters;

/// <summary>
/// Whether a walker gets anywhere: looked at every 0.75 s, how long it has wanted to walk without getting half a
/// metre further. The opponents' brain and the autopilot jump, then take another way, on what it says.
/// </summary>
public sealed class WalkProgress
{
    public const float CheckInterval = 0.75f;

    private Vector3 _from;
    private float _nextCheck;

    /// <summary>Seconds, as of the last check, the walker has wanted to walk and not got on.</summary>
    public float StuckFor { get; private set; }

    /// <summary>Takes a look when one is due; true when it did (at most every <see cref="CheckInterval"/>).</summary>
    public bool Check(float now, Vector3 here, bool walking)
    {
        if (now < _nextCheck) return false;
        _nextCheck = now + CheckInterval;
        StuckFor = walking && Vector3.DistanceSquared(here, _from) < 0.25f ? StuckFor + CheckInterval : 0f;
        _from = here;
        return true;
    }

    /// <summary>Starts counting afresh (a new way was taken).</summary>
    public void Reset() => StuckFor = 0f;
}
