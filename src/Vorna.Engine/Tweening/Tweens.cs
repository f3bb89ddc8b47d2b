using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tweening;

/// <summary>
/// Starting tweens, owned by the component they are called on. Moves and scales act on any transform
/// (interface rectangles keep their position and scale in theirs); "local" means relative to the parent.
/// The start value is read when the tween begins (after its delay). A missing target gives a tween that
/// does nothing.
/// </summary>
public static class Tweens
{
    /// <summary>Moves <paramref name="target"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static Tween TweenMove(this Component owner, Transform? target, Vector3 to, float seconds, bool local = false)
    {
        var from = Vector3.Zero;
        return Start(owner, seconds,
            () => from = Get(target, local),
            p => Set(target, local, Vector3.Lerp(from, to, p)));
    }

    /// <summary>Moves by <paramref name="delta"/> from wherever the target is when the tween begins.</summary>
    public static Tween TweenMoveBy(this Component owner, Transform? target, Vector3 delta, float seconds, bool local = false)
    {
        var from = Vector3.Zero;
        return Start(owner, seconds,
            () => from = Get(target, local),
            p => Set(target, local, from + delta * p),
            () => from += delta);
    }

    /// <summary>Moves one axis (0 = x, 1 = y, 2 = z) to <paramref name="value"/>, leaving the others free.</summary>
    public static Tween TweenMoveAxis(this Component owner, Transform? target, int axis, float value, float seconds, bool local = false)
    {
        var from = 0f;
        axis = Math.Clamp(axis, 0, 2);
        return Start(owner, seconds,
            () => from = AxisOf(Get(target, local), axis),
            p =>
            {
                if (target is null) return;
                var v = Get(target, local);
                Set(target, local, WithComponent(v, axis, from + (value - from) * p));
            });
    }

    public static Tween TweenScale(this Component owner, Transform? target, Vector3 to, float seconds)
    {
        var from = Vector3.One;
        return Start(owner, seconds,
            () => from = target?.LocalScale ?? Vector3.One,
            p => { if (target is not null) target.LocalScale = Vector3.Lerp(from, to, p); });
    }

    /// <summary>Fades an interface graphic's colour (alpha included) to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this Component owner, Graphic? target, Color to, float seconds) =>
        owner.TweenColor(() => target?.Color ?? to, c => { if (target is not null) target.Color = c; }, to, seconds);

    /// <summary>Fades any colour reached through <paramref name="get"/> and <paramref name="set"/>.</summary>
    public static Tween TweenColor(this Component owner, Func<Color> get, Action<Color> set, Color to, float seconds)
    {
        var from = Vector4.Zero;
        var target = to.ToVector4();
        return Start(owner, seconds,
            () => from = get().ToVector4(),
            p => set(Color.FromVector4(Vector4.Lerp(from, target, p))));
    }

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/> into <paramref name="set"/>.</summary>
    public static Tween TweenValue(this Component owner, float from, float to, float seconds, Action<float> set) =>
        Start(owner, seconds, () => { }, p => set(from + (to - from) * p));

    /// <summary>Kills the tweens this component owns.</summary>
    public static int KillTweens(this Component owner, bool complete = false) =>
        owner.World.GetSystem<TweenSystem>()?.KillAll(owner, complete) ?? 0;

    private static Tween Start(Component owner, float seconds, Action capture, Action<float> apply, Action? advance = null)
    {
        var tween = new Tween(owner, float.IsFinite(seconds) ? seconds : 0f, capture, apply, advance);
        return TweenSystem.Of(owner.World).Add(tween);
    }

    private static Vector3 Get(Transform? t, bool local) => t is null ? Vector3.Zero : local ? t.LocalPosition : t.Position;

    private static void Set(Transform? t, bool local, Vector3 v)
    {
        if (t is null || t.Entity.IsDestroyed) return;
        if (local) t.LocalPosition = v;
        else t.Position = v;
    }

    private static float AxisOf(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
