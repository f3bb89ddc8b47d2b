namespace Vorna.Game.Match;

/// <summary>
/// Server: at most <see cref="LinesPerSecond"/> chat lines from one connection in any one second; the
/// rest are dropped, and other connections are not touched by one that floods.
/// </summary>
public sealed class ChatRateLimit
{
    public const int LinesPerSecond = 2;

    private readonly Dictionary<int, Queue<double>> _recent = new();

    /// <summary>Whether a line from <paramref name="connection"/> at <paramref name="now"/> seconds may be relayed.</summary>
    public bool Accept(int connection, double now)
    {
        if (!_recent.TryGetValue(connection, out var times)) _recent[connection] = times = new Queue<double>(LinesPerSecond);
        while (times.Count > 0 && now - times.Peek() >= 1.0) times.Dequeue();
        if (times.Count >= LinesPerSecond) return false;
        times.Enqueue(now);
        return true;
    }
}
