namespace Vorna.Engine.Animation;

/// <summary>A named moment of an animator state: <see cref="Time"/> seconds after the state starts (scaled by the animator's speed).</summary>
public readonly record struct AnimationEvent(string Name, float Time);
