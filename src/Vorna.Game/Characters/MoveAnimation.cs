using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// The values a character's walk animation is driven with, from its estimated velocity. Forward speed
/// is weighted by itself (5 m/s ahead gives 25), backwards gives minus the speed, sideways the speed.
/// </summary>
public static class MoveAnimation
{
    /// <summary>f x |velocity| with f the forward speed when at least 1, -1 when at most -1, else 1.</summary>
    public static float Magnitude(Vector3 moveVelocity, Vector3 forward)
    {
        var d = Vector3.Dot(moveVelocity, forward);
        var f = d >= 1f ? d : d <= -1f ? -1f : 1f;
        return f * moveVelocity.Length();
    }

    /// <summary>Walking speed in metres per second back from a magnitude (negative backwards).</summary>
    public static float SpeedOf(float magnitude) => magnitude > 1f ? MathF.Sqrt(magnitude) : magnitude;

    /// <summary>The smoothed sideways speed: moves towards the velocity along right by frame time x 20.</summary>
    public static float Side(float sidevel, Vector3 moveVelocity, Vector3 right, float deltaTime) =>
        MathX.Lerp(sidevel, Vector3.Dot(moveVelocity, right), deltaTime * 20f);

    /// <summary>The velocity estimate from the distance moved in a frame, eased by frame time x 30.</summary>
    public static Vector3 Estimate(Vector3 moveVelocity, Vector3 moved, float deltaTime)
    {
        if (deltaTime <= 0f) return moveVelocity;
        return Vector3.Lerp(moveVelocity, moved / deltaTime, MathX.Clamp01(deltaTime * 30f));
    }
}
