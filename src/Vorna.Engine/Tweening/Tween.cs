using Vorna.Engine.Core;

namespace Vorna.Engine.Tweening;

/// <summary>
/// One running animation of a value from its value at the start (taken after the delay) to a target.
/// Owned by a component: it holds while the owner is inactive or disabled and ends when the owner is
/// destroyed. Settings are chained: <c>owner.TweenMove(...).SetEase(Ease.OutBack).SetLoops(-1, LoopType.PingPong)</c>.
/// Advanced by the <see cref="TweenSystem"/> once per frame, before the components' OnUpdate.
/// </summary>
public sealed class Tween
{
    private readonly Action _capture;
    private readonly Action<float> _apply;
    private readonly Action? _advance;
    private Action? _onComplete;
    private float _elapsed;
    private int _loopsDone;
    private bool _started;

    internal Tween(Component owner, float duration, Action capture, Action<float> apply, Action? advance)
    {
        Owner = owner;
        Duration = MathF.Max(0f, duration);
        _capture = capture;
        _apply = apply;
        _advance = advance;
    }

    public Component Owner { get; }

    /// <summary>Seconds of one run.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs in all; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Runs on the unscaled clock (menus that must move while the game is paused).</summary>
    public bool Unscaled { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Ended by <see cref="Kill"/> or with its owner.</summary>
    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary><paramref name="loops"/> runs in all (−1 for ever, 0 or 1 for one).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last run ends (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops where it is; with <paramref name="complete"/> it first jumps to its end value.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_started) { _capture(); _started = true; }
            _apply(1f);
        }
        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (!Owner.Exists())
        {
            IsKilled = true;
            return false;
        }
        if (IsPaused || !Owner.IsActiveAndEnabled) return true;
        _elapsed += dt;
        if (_elapsed < Delay) return true;
        if (!_started)
        {
            _capture();
            _started = true;
        }
        var t = _elapsed - Delay;
        while (true)
        {
            // Frame times summed in floats fall a hair short of whole seconds; count that as arrived.
            if (Duration <= 0f || t < Duration - 1e-4f)
            {
                if (Duration <= 0f) t = 0f;
                else { _apply(Progress(t / Duration)); return true; }
            }
            // One run has ended.
            _loopsDone++;
            if (Loops >= 0 && _loopsDone >= Loops)
            {
                _apply(EndProgress());
                IsComplete = true;
                _onComplete?.Invoke();
                return false;
            }
            if (LoopType == LoopType.Incremental) { _apply(1f); _advance?.Invoke(); }
            if (Duration <= 0f) return true;
            t = MathF.Max(0f, t - Duration);
            _elapsed = Delay + t;
        }
    }

    /// <summary>Runs with an odd index go back on a ping-pong.</summary>
    private bool Backwards(int run) => LoopType == LoopType.PingPong && (run & 1) == 1;

    private float Progress(float t) => Easing.Evaluate(Ease, Backwards(_loopsDone) ? 1f - t : t);

    /// <summary>Where the run that just ended stopped: the target, or the start after a run back.</summary>
    private float EndProgress() => Backwards(_loopsDone - 1) ? 0f : 1f;
}
