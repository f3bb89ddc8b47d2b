namespace Vorna.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress 0..1 maps to its value's progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    /// <summary>Pulls back before moving.</summary>
    InBack,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    OutBounce,
}
