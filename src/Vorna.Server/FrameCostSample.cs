using System.Globalization;

namespace Vorna.Server;

/// <summary>Every frame's cost of a run, kept whole so the 99th percentile is exact.</summary>
internal sealed class FrameCostSample
{
    private const double FrameBudget = 1.0 / 60;
    private readonly List<double> _seconds = new();

    public void Record(double seconds) => _seconds.Add(seconds);

    public void Add(FrameCostSample other) => _seconds.AddRange(other._seconds);

    public int Count => _seconds.Count;

    public double Longest => _seconds.Count == 0 ? 0 : _seconds.Max();

    /// <summary>The cost at or below which <paramref name="fraction"/> of the frames fall.</summary>
    public double Percentile(double fraction)
    {
        if (_seconds.Count == 0) return 0;
        var sorted = _seconds.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Count} frames, p50 {Percentile(0.5) * 1000:0.00} ms, p99 {Percentile(0.99) * 1000:0.00} ms ({Percentile(0.99) / FrameBudget:0.000} of a 16.7 ms frame), longest {Longest * 1000:0.00} ms");
}
