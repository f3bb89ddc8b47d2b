using System.Collections;

namespace Vorna.Engine.Core;

/// <summary>A running waiting routine. Yield another routine or an enumerator to wait for it to finish.</summary>
public sealed class Routine : IOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitInstruction? _wait;
    private double _waitBegun;
    private IOperation? _awaited;
    private long _resumeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Advances to the next wait; a routine that has finished or failed stops.</summary>
    internal void Step(GameTime time, bool firstRun)
    {
        if (!IsRunning) return;
        if (!firstRun)
        {
            if (time.FrameCount < _resumeFrame) return;
            try
            {
                // Conditions are game code (Wait.Until) and may throw like the routine body itself.
                if (_awaited is not null && !_awaited.IsDone) return;
                if (_wait is not null && !_wait.Ready(time, _waitBegun)) return;
            }
            catch (Exception ex)
            {
                Log.Error(Owner.GetType().Name, $"Routine wait failed: {ex}");
                Stop();
                return;
            }
        }
        _wait = null;
        _awaited = null;

        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error(Owner.GetType().Name, $"Routine failed: {ex}");
                Stop();
                return;
            }
            // The body may have stopped its own routine (hiding its entity, say), which empties the stack.
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = time.FrameCount + 1;
                    return;
                case WaitInstruction w:
                    _waitBegun = w.Begin(time);
                    _wait = w;
                    _resumeFrame = time.FrameCount + 1;
                    if (w == Wait.NextFrame) _wait = null;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IOperation op:
                    _awaited = op;
                    _resumeFrame = time.FrameCount + (firstRun ? 1 : 0);
                    if (op.IsDone) continue;
                    return;
                default:
                    _resumeFrame = time.FrameCount + 1;
                    return;
            }
        }
        if (_stack.Count == 0) Stop();
    }
}
