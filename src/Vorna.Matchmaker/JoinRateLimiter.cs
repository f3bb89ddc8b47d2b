/*
 * Limits attempts per address with a fixed window that opens at the first attempt and is replaced
 * at the first one made after it ends. One lock covers the look-up and the count, so simultaneous
 * calls can't both take the last place.
 */
using System.Net;

namespace Vorna.Matchmaker;

/// <summary>Allows each address a fixed number of join attempts per window; counts every attempt, right or wrong.</summary>
public sealed class JoinRateLimiter
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, (DateTimeOffset Start, int Count)> _windows = new();
    private readonly TimeProvider _clock;
    private readonly int _attempts;
    private readonly TimeSpan _window;

    public JoinRateLimiter(TimeProvider clock, int attempts, TimeSpan window)
    {
        _clock = clock;
        _attempts = attempts;
        _window = window;
    }

    public bool TryAcquire(IPAddress address)
    {
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            // Ended windows are swept only above 10,000 addresses; running ones stay, so the table
            // can remain larger.
            if (_windows.Count > 10_000)
                foreach (var stale in _windows.Where(kv => now - kv.Value.Start >= _window).Select(kv => kv.Key).ToArray())
                    _windows.Remove(stale);
            if (!_windows.TryGetValue(address, out var w) || now - w.Start >= _window) w = (now, 0);
            // With a limit of 3, counts 0, 1 and 2 pass and the fourth attempt is refused. A
            // refusal keeps the start and count, so retrying doesn't prolong the wait.
            if (w.Count >= _attempts)
            {
                _windows[address] = w;
                return false;
            }
            _windows[address] = (w.Start, w.Count + 1);
            return true;
        }
    }
}
