namespace Vorna.Engine.Core;

/// <summary>
/// The work time of recent frames (stepping and drawing, not the wait between them), kept by the host
/// loop, and the heap allocated meanwhile on the loop's thread; read by whoever reports the load.
/// </summary>
public sealed class FrameCosts
{
    private readonly double[] _seconds;
    private readonly double[] _sorted;
    private int _count;
    private int _next;

    public FrameCosts(int capacity = 1200)
    {
        _seconds = new double[Math.Max(1, capacity)];
        _sorted = new double[_seconds.Length];
    }

    /// <summary>Frames recorded since the last <see cref="Clear"/> (at most the capacity are kept).</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes allocated on the loop's thread during the recorded frames, what <see cref="LeaveOut"/> was told of not counted.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Recorded frames that allocated anything (once <see cref="LeaveOut"/> is taken off).</summary>
    public long AllocatingFrames { get; private set; }

    private long _leftOut;

    /// <summary>
    /// Bytes the frame being stepped allocates to report the load itself (a log line every few seconds): they
    /// are taken off that frame's count, so the figure is what the game allocates. Kept across <see cref="Clear"/>,
    /// since the report clears the figures in the frame it is written.
    /// </summary>
    public void LeaveOut(long bytes) => _leftOut += Math.Max(0, bytes);

    /// <summary>The longest frame since the last <see cref="Clear"/>, in seconds.</summary>
    public double Longest { get; private set; }

    /// <summary>The most recent frame's work time in seconds (kept across <see cref="Clear"/>).</summary>
    public double Last { get; private set; }

    public void Record(double seconds, long allocatedBytes)
    {
        Last = seconds;
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        if (_count < _seconds.Length) _count++;
        Frames++;
        var counted = Math.Max(0, allocatedBytes - _leftOut);
        _leftOut = 0;
        AllocatedBytes += counted;
        if (counted > 0) AllocatingFrames++;
        if (seconds > Longest) Longest = seconds;
    }

    /// <summary>The frame time below which <paramref name="fraction"/> of the kept frames fall (0.5 the median); 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (_count == 0) return 0;
        Array.Copy(_seconds, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        var i = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * _count) - 1;
        return _sorted[Math.Clamp(i, 0, _count - 1)];
    }

    public void Clear()
    {
        _count = 0;
        _next = 0;
        Frames = 0;
        AllocatedBytes = 0;
        AllocatingFrames = 0;
        Longest = 0;
    }
}
