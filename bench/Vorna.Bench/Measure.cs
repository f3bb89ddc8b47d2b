using System.Diagnostics;

namespace Vorna.Bench;

/// <summary>Timing in one run: warm up, then the median of several rounds, so one slow round (a GC, the JIT) does not decide.</summary>
internal static class Measure
{
    /// <summary>The budget of one frame at 60 frames per second, in seconds.</summary>
    public const double Frame = 1.0 / 60.0;

    /// <summary>Median seconds per call of <paramref name="body"/>, timed over <paramref name="rounds"/> rounds of <paramref name="callsPerRound"/> calls.</summary>
    public static double PerCall(Action body, int callsPerRound, int rounds = 9, int warmupRounds = 2)
    {
        for (var i = 0; i < warmupRounds * callsPerRound; i++) body();
        var samples = new double[rounds];
        var clock = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            clock.Restart();
            for (var i = 0; i < callsPerRound; i++) body();
            clock.Stop();
            samples[r] = clock.Elapsed.TotalSeconds / callsPerRound;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }
}
