namespace Vorna.Engine.Net;

/// <summary>
/// Waits between the tries of a request that keeps failing: the first wait, doubled after each failure up
/// to a ceiling. It reports when a run of failures starts and ends, so each is logged once.
/// </summary>
internal sealed class Backoff
{
    private readonly double _firstSeconds;
    private readonly double _maxSeconds;
    private double _seconds;

    public Backoff(double firstSeconds, double maxSeconds)
    {
        _firstSeconds = firstSeconds;
        _maxSeconds = maxSeconds;
    }

    public double MaxSeconds => _maxSeconds;

    /// <summary>Whether a run of failures is on.</summary>
    public bool Failing => _seconds > 0;

    /// <summary>Another failure; <paramref name="waitSeconds"/> is the wait before the next try. True when this failure starts a run.</summary>
    public bool Fail(out double waitSeconds)
    {
        var starts = _seconds == 0;
        _seconds = starts ? _firstSeconds : Math.Min(_maxSeconds, _seconds * 2);
        waitSeconds = _seconds;
        return starts;
    }

    /// <summary>A success; true when it ends a run of failures.</summary>
    public bool Recover()
    {
        var ends = _seconds > 0;
        _seconds = 0;
        return ends;
    }
}
