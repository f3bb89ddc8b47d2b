using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// How a copy that does not drive a character follows its replicated pose: one update late, sliding from
/// the previous received position to the newest over the time measured between them, smoothed by a 0.6
/// step per frame. Only the yaw is followed; pitch and roll stay local.
/// </summary>
public sealed class PoseFollower
{
    /// <summary>Share of the remaining distance to the interpolation target covered each frame.</summary>
    public const float Smoothing = 0.6f;

    public Vector3 positionSyncTmp;
    public float rotationYSyncTmp;
    public Vector3 positionLastTrip;
    public Vector3 positionLate;
    public float timeLastTrip;
    public float latencyTime;
    public Vector3 positionInterpolate;
    public Quaternion rotationInterpolate = Quaternion.Identity;

    /// <summary>Starts from the pose at creation, as if it had been the last one received.</summary>
    public void Reset(Vector3 position)
    {
        positionLastTrip = position;
        positionLate = position;
        positionInterpolate = position;
    }

    /// <summary>Takes a replicated pose that differs from the last one noticed; true when it was new.</summary>
    public bool Notice(Vector3 positionSync, float rotationYSync, float now, Vector3 position, Quaternion rotation)
    {
        if (positionSync == positionSyncTmp && rotationYSync == rotationYSyncTmp) return false;
        positionLate = positionLastTrip;
        latencyTime = now - timeLastTrip;
        timeLastTrip = now;
        positionLastTrip = positionSync;
        positionInterpolate = position;
        rotationInterpolate = rotation;
        positionSyncTmp = positionSync;
        rotationYSyncTmp = rotationYSync;
        return true;
    }

    /// <summary>Progress through the current update, 0 when it arrived and 1 one measured interval later.</summary>
    public float Progress(float now) =>
        latencyTime > 0f ? MathX.Clamp01((now - timeLastTrip) / latencyTime) : 1f;

    /// <summary>
    /// The pose to show this frame. A seated character keeps its position (it rides with the seat) and
    /// only turns.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Follow(Vector3 positionSync, float rotationYSync, float now,
        Vector3 position, Quaternion rotation, bool seated)
    {
        var t = Progress(now);
        if (!seated)
        {
            positionInterpolate = Vector3.Lerp(positionLate, positionSync, t);
            position = Vector3.Lerp(position, positionInterpolate, Smoothing);
        }
        var euler = Rotations.ToEuler(rotation);
        var target = Rotations.Euler(euler.X, rotationYSync, euler.Z);
        rotationInterpolate = Rotations.Slerp(rotation, target, t);
        return (position, rotationInterpolate);
    }
}
