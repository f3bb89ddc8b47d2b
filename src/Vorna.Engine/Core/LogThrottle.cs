namespace Vorna.Engine.Core;

/// <summary>
/// Keeps a stream of similar log lines (one per junk datagram, one per refused connection) from flooding the
/// console: the first <see cref="LinesPerMinute"/> lines of each minute are written, the rest are counted and
/// the count is written with the next line after the minute, under the throttle's own tag. Lines keep their
/// writers' tags. Safe to use from any thread.
/// </summary>
public sealed class LogThrottle
{
    private const long MinuteMs = 60_000;
    private readonly object _gate = new();
    private readonly string _tag;
    private long _minuteStart = Environment.TickCount64;
    private int _written;
    private int _left;

    public LogThrottle(string tag, int linesPerMinute)
    {
        _tag = tag;
        LinesPerMinute = linesPerMinute;
    }

    public int LinesPerMinute { get; }

    public void Info(string message) => Write(LogLevel.Info, _tag, message);
    public void Warn(string message) => Write(LogLevel.Warn, _tag, message);
    public void Error(string message) => Write(LogLevel.Error, _tag, message);

    public void Write(LogLevel level, string tag, string message)
    {
        int leftOut;
        bool keep;
        lock (_gate)
        {
            var now = Environment.TickCount64;
            leftOut = 0;
            if (now - _minuteStart >= MinuteMs)
            {
                leftOut = _left;
                _minuteStart = now;
                _written = 0;
                _left = 0;
            }
            keep = _written < LinesPerMinute;
            if (keep) _written++;
            else _left++;
        }
        if (leftOut > 0) Log.Warn(_tag, $"{leftOut} more lines like these were left out in the last minute.");
        if (!keep) return;
        switch (level)
        {
            case LogLevel.Error:
                Log.Error(tag, message);
                break;
            case LogLevel.Warn:
                Log.Warn(tag, message);
                break;
            default:
                Log.Info(tag, message);
                break;
        }
    }
}
