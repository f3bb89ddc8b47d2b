namespace Vorna.Engine.Core;

/// <summary>Something a routine can wait for; engine operations (scene loads, requests) implement it.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine yields. <c>yield return null</c> is the same as <see cref="NextFrame"/>. An instruction
/// keeps no state of its own, so one instance may be cached and yielded by many routines at once.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>Called when yielded; the value returned is handed back to <see cref="Ready"/>.</summary>
    internal virtual double Begin(GameTime time) => 0;

    internal abstract bool Ready(GameTime time, double begun);
}

public static class Wait
{
    public static readonly WaitInstruction NextFrame = new Frame();

    /// <summary>Resumes once <paramref name="seconds"/> of scaled game time have passed.</summary>
    public static WaitInstruction Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>Resumes once <paramref name="seconds"/> of the application clock have passed, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealtimeSeconds(seconds);

    /// <summary>Resumes on the first routines phase in which <paramref name="condition"/> is true (tested from the next frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new Condition(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new Condition(condition, false);

    /// <summary>Resumes once <paramref name="operation"/> is done (a scene load, a request, another routine).</summary>
    public static WaitInstruction For(IOperation operation) => new Condition(() => operation.IsDone, true);

    private sealed class Frame : WaitInstruction
    {
        internal override bool Ready(GameTime time, double begun) => true;
    }

    private sealed class ScaledSeconds(float seconds) : WaitInstruction
    {
        internal override double Begin(GameTime time) => time.TimeAsDouble + seconds;
        internal override bool Ready(GameTime time, double until) => time.TimeAsDouble >= until - 1e-6;
    }

    private sealed class RealtimeSeconds(float seconds) : WaitInstruction
    {
        internal override double Begin(GameTime time) => time.RealtimeSinceStartup + seconds;
        internal override bool Ready(GameTime time, double until) => time.RealtimeSinceStartup >= until - 1e-6;
    }

    private sealed class Condition(Func<bool> test, bool resumeWhen) : WaitInstruction
    {
        internal override bool Ready(GameTime time, double begun) => test() == resumeWhen;
    }
}
