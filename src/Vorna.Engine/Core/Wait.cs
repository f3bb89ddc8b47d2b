namespace Vorna.Engine.Core;

/// <summary>Something a routine can wait for; engine operations (scene loads, requests) implement it.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine yields. <c>yield return null</c> is the same as <see cref="NextFrame"/>.</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(GameTime time);
    internal virtual void Begin(GameTime time) { }
}

public static class Wait
{
    public static readonly WaitInstruction NextFrame = new Frame();

    /// <summary>Resumes once <paramref name="seconds"/> of scaled game time have passed.</summary>
    public static WaitInstruction Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>Resumes once <paramref name="seconds"/> of the application clock have passed, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealtimeSeconds(seconds);

    public static WaitInstruction Until(Func<bool> condition) => new Condition(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new Condition(condition, false);

    public static WaitInstruction For(IOperation operation) => new Condition(() => operation.IsDone, true);

    private sealed class Frame : WaitInstruction
    {
        internal override bool Ready(GameTime time) => true;
    }

    private sealed class ScaledSeconds(float seconds) : WaitInstruction
    {
        private float _until;
        internal override void Begin(GameTime time) => _until = time.Time + seconds;
        internal override bool Ready(GameTime time) => time.Time >= _until - 1e-6f;
    }

    private sealed class RealtimeSeconds(float seconds) : WaitInstruction
    {
        private double _until;
        internal override void Begin(GameTime time) => _until = time.RealtimeSinceStartup + seconds;
        internal override bool Ready(GameTime time) => time.RealtimeSinceStartup >= _until - 1e-6;
    }

    private sealed class Condition(Func<bool> test, bool resumeWhen) : WaitInstruction
    {
        internal override bool Ready(GameTime time) => test() == resumeWhen;
    }
}
