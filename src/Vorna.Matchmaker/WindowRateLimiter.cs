namespace Vorna.Matchmaker;

/// <summary>
/// Allows each key (an address, a match) a fixed number of attempts per window; every attempt counts, right
/// or wrong. Checked before any costly work, so refused requests cost next to nothing.
/// </summary>
public sealed class WindowRateLimiter<TKey> where TKey : notnull
{
    private const int PruneAbove = 10_000;
    private readonly object _gate = new();
    private readonly Dictionary<TKey, (DateTimeOffset Start, int Count)> _windows = new();
    private readonly TimeProvider _clock;
    private readonly int _attempts;
    private readonly TimeSpan _window;

    public WindowRateLimiter(TimeProvider clock, int attempts, TimeSpan window)
    {
        _clock = clock;
        _attempts = attempts;
        _window = window;
    }

    public bool TryAcquire(TKey key)
    {
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count > PruneAbove)
                foreach (var stale in _windows.Where(kv => now - kv.Value.Start >= _window).Select(kv => kv.Key).ToArray())
                    _windows.Remove(stale);
            if (!_windows.TryGetValue(key, out var w) || now - w.Start >= _window) w = (now, 0);
            if (w.Count >= _attempts)
            {
                _windows[key] = w;
                return false;
            }
            _windows[key] = (w.Start, w.Count + 1);
            return true;
        }
    }
}
