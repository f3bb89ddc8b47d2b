namespace Vorna.Matchmaker;

/// <summary>
/// A token bucket of bytes: refills at a steady rate up to a burst; a datagram passes when the bucket holds
/// its size. Used by the relay thread only, so it takes no lock.
/// </summary>
public sealed class ByteBudget
{
    private readonly TimeProvider _clock;
    private readonly double _perSecond;
    private readonly double _burst;
    private double _available;
    private long _refilledAt;

    public ByteBudget(TimeProvider clock, double bytesPerSecond, double burstBytes)
    {
        _clock = clock;
        _perSecond = bytesPerSecond;
        _burst = burstBytes;
        _available = burstBytes;
        _refilledAt = clock.GetTimestamp();
    }

    public bool TrySpend(int bytes)
    {
        var now = _clock.GetTimestamp();
        _available = Math.Min(_burst, _available + _clock.GetElapsedTime(_refilledAt, now).TotalSeconds * _perSecond);
        _refilledAt = now;
        if (_available < bytes) return false;
        _available -= bytes;
        return true;
    }
}
