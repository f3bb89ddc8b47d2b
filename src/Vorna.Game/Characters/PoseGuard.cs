using System.Numerics;

namespace Vorna.Game.Characters;

/// <summary>
/// Server: whether a pose sent by a character's driving client can be true. A pose must lie inside the
/// level's box (its map square plus a margin, from below the sea floor to far above the airplane) and, on
/// the ground, must not move faster than the fastest body state allows, with slack for lag. A seated
/// character rides its seat and a respawned one may appear anywhere in the level, so neither is held to
/// the speed.
/// </summary>
internal sealed class PoseGuard
{
    /// <summary>Metres beyond the level's map square that a pose may still lie.</summary>
    public const float BoundsMargin = 500f;
    public const float LowestY = -500f;
    public const float HighestY = 3000f;
    /// <summary>Half the width of the box when the level is not known.</summary>
    public const float UnknownLevelHalfSize = 5000f;
    /// <summary>Lag bunches poses together and spreads them out again: speeds up to this factor pass, plus a few metres.</summary>
    public const float SpeedSlack = 2f;
    public const float DistanceSlack = 5f;

    private Vector3 _last;
    private double _lastTime;

    /// <summary>Poses from now on are held to <paramref name="start"/>, the place the server knows, at <paramref name="now"/>.</summary>
    public void Restart(Vector3 start, double now)
    {
        _last = start;
        _lastTime = now;
    }

    /// <summary>True when the pose is taken; the accepted pose becomes the reference for the next one.</summary>
    public bool Accept(Vector3 position, double now, float levelHalfSize, float maxSpeed, bool freeToJump)
    {
        var half = levelHalfSize + BoundsMargin;
        if (MathF.Abs(position.X) > half || MathF.Abs(position.Z) > half || position.Y < LowestY || position.Y > HighestY) return false;
        if (!freeToJump)
        {
            var step = new Vector2(position.X - _last.X, position.Z - _last.Z).Length();
            var allowed = maxSpeed * SpeedSlack * (float)Math.Max(0, now - _lastTime) + DistanceSlack;
            if (step > allowed) return false;
        }
        _last = position;
        _lastTime = now;
        return true;
    }
}
