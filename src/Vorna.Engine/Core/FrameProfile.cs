using System.Diagnostics;

namespace Vorna.Engine.Core;

/// <summary>
/// Where a world's frame time goes, off unless <see cref="Enabled"/>: each component type's hooks and each
/// system's phases are timed and summed, with the most any one of them took in a single frame, so a cost
/// that comes in spikes stands out from one spread evenly; frames whose timed total passes
/// <see cref="SpikeSeconds"/> are summed apart, to show what the slow frames spend their time on. The heap
/// each cost allocates on the frame's thread is summed too, to find what makes garbage. For benchmarks and
/// operators, not for game rules.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(Type Type, string Phase), int> _index = new();
    private readonly List<Entry> _entries = new();

    private sealed class Entry(string name, bool part)
    {
        public readonly string Name = name;
        // A part of a cost already timed whole: shown, but not counted again in the frame's total.
        public readonly bool Part = part;
        public long Ticks;
        public long FrameTicks;
        public long MaxFrameTicks;
        public long SpikeTicks;
        // What this cost took in the longest frame since the last clear, and in the last frame closed.
        public long LongestFrameTicks;
        public long LastFrameTicks;
        public long AllocatedBytes;
    }

    private long _longestFrameTicks;
    private long _lastFrameTicks;
    private TimeSpan _pauseSeen;
    private TimeSpan _compiledSeen;
    private readonly int[] _collectionsSeen = new int[3];

    /// <summary>Times hooks and phases from the next call on; off costs one flag test per call.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled)
            {
                WatchCollector();
                WatchCompiler();
            }
            _enabled = value;
        }
    }

    private bool _enabled;

    /// <summary>Frames closed since the last <see cref="Clear"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>A frame whose timed costs add up to more than this many seconds is a spike.</summary>
    public double SpikeSeconds { get; set; } = double.PositiveInfinity;

    /// <summary>Spike frames since the last <see cref="Clear"/>.</summary>
    public int SpikeFrames { get; private set; }

    /// <summary>
    /// One timed cost: its name ("Type.Phase"), mean seconds per frame, the most it took in one frame, and
    /// its mean in the spike frames.
    /// </summary>
    public readonly record struct Cost(string Name, double MeanSeconds, double MaxFrameSeconds, double SpikeMeanSeconds);

    /// <summary>Where a timed cost began: the clock and the heap allocated so far on this thread.</summary>
    internal readonly record struct Mark(long Ticks, long Allocated);

    internal static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds what passed since <paramref name="start"/> to a part of a phase and returns now, where the next part starts.</summary>
    internal Mark Split(Type type, string part, Mark start)
    {
        Add(type, part, start, isPart: true);
        return Now();
    }

    internal void Add(Type type, string phase, Mark start, bool isPart = false)
    {
        var elapsed = Stopwatch.GetTimestamp() - start.Ticks;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start.Allocated;
        if (!_index.TryGetValue((type, phase), out var i))
        {
            i = _entries.Count;
            _entries.Add(new Entry(type.Name + "." + phase, isPart));
            _index[(type, phase)] = i;
        }
        var entry = _entries[i];
        entry.FrameTicks += elapsed;
        entry.AllocatedBytes += allocated;
    }

    /// <summary>Milliseconds the garbage collector held the process's threads during the last frame closed (inside the costs above).</summary>
    public double LastFrameCollectorPauseMs { get; private set; }

    /// <summary>The oldest generation the collector went through during the last frame closed; -1 when it did not run.</summary>
    public int LastFrameCollectedGeneration { get; private set; } = -1;

    /// <summary>
    /// Milliseconds this thread spent compiling code met for the first time (the runtime's just-in-time compiler) during
    /// the last frame closed, inside the costs above: a path first taken mid-match (a first kill, a first crate) pays it.
    /// </summary>
    public double LastFrameCompileMs { get; private set; }

    /// <summary>Closes a frame: what each cost took in it counts towards its mean and its worst frame.</summary>
    internal void EndFrame()
    {
        if (!Enabled) return;
        Frames++;
        WatchCollector();
        WatchCompiler();
        long total = 0;
        foreach (var e in _entries)
            if (!e.Part) total += e.FrameTicks;
        var spike = (double)total / Stopwatch.Frequency > SpikeSeconds;
        if (spike) SpikeFrames++;
        var longest = total > _longestFrameTicks;
        if (longest) _longestFrameTicks = total;
        _lastFrameTicks = total;
        foreach (var e in _entries)
        {
            if (longest) e.LongestFrameTicks = e.FrameTicks;
            e.LastFrameTicks = e.FrameTicks;
            e.Ticks += e.FrameTicks;
            if (spike) e.SpikeTicks += e.FrameTicks;
            if (e.FrameTicks > e.MaxFrameTicks) e.MaxFrameTicks = e.FrameTicks;
            e.FrameTicks = 0;
        }
    }

    private void WatchCollector()
    {
        var pause = GC.GetTotalPauseDuration();
        LastFrameCollectorPauseMs = (pause - _pauseSeen).TotalMilliseconds;
        _pauseSeen = pause;
        LastFrameCollectedGeneration = -1;
        for (var generation = 0; generation < _collectionsSeen.Length; generation++)
        {
            var count = GC.CollectionCount(generation);
            if (count != _collectionsSeen[generation]) LastFrameCollectedGeneration = generation;
            _collectionsSeen[generation] = count;
        }
    }

    private void WatchCompiler()
    {
        var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        LastFrameCompileMs = (compiled - _compiledSeen).TotalMilliseconds;
        _compiledSeen = compiled;
    }

    /// <summary>The <paramref name="count"/> costs with the largest mean per frame (or, with <paramref name="inSpikes"/>, per spike frame), largest first.</summary>
    public IReadOnlyList<Cost> Top(int count, bool inSpikes = false)
    {
        var frames = Math.Max(1, Frames);
        var spikes = Math.Max(1, SpikeFrames);
        return _entries
            .Select(e => new Cost(e.Name, (double)e.Ticks / Stopwatch.Frequency / frames, (double)e.MaxFrameTicks / Stopwatch.Frequency,
                (double)e.SpikeTicks / Stopwatch.Frequency / spikes))
            .OrderByDescending(c => inSpikes ? c.SpikeMeanSeconds : c.MeanSeconds)
            .Take(count)
            .ToList();
    }

    /// <summary>
    /// The <paramref name="count"/> costs that allocated most on the frame's thread since the last
    /// <see cref="Clear"/>, with their bytes a frame, largest first; those that allocated nothing are left out.
    /// </summary>
    public IReadOnlyList<(string Name, double BytesPerFrame)> TopAllocating(int count)
    {
        var frames = Math.Max(1, Frames);
        return _entries.Where(static e => e.AllocatedBytes > 0)
            .OrderByDescending(static e => e.AllocatedBytes)
            .Take(count)
            .Select(e => (e.Name, (double)e.AllocatedBytes / frames))
            .ToList();
    }

    /// <summary>Timed seconds of the longest frame since the last <see cref="Clear"/>.</summary>
    public double LongestFrameSeconds => (double)_longestFrameTicks / Stopwatch.Frequency;

    /// <summary>The <paramref name="count"/> costs that took most of the longest frame, with their seconds in it, largest first.</summary>
    public IReadOnlyList<(string Name, double Seconds)> InLongestFrame(int count) => Largest(static e => e.LongestFrameTicks, count);

    /// <summary>Timed seconds of the last frame closed.</summary>
    public double LastFrameSeconds => (double)_lastFrameTicks / Stopwatch.Frequency;

    /// <summary>The <paramref name="count"/> costs that took most of the last frame closed, with their seconds in it, largest first.</summary>
    public IReadOnlyList<(string Name, double Seconds)> InLastFrame(int count) => Largest(static e => e.LastFrameTicks, count);

    private List<(string Name, double Seconds)> Largest(Func<Entry, long> ticks, int count) =>
        _entries.Where(e => ticks(e) > 0)
            .OrderByDescending(ticks)
            .Take(count)
            .Select(e => (e.Name, (double)ticks(e) / Stopwatch.Frequency))
            .ToList();

    /// <summary>Starts the sums over; the costs already named are kept (at zero), so a cleared profile allocates nothing.</summary>
    public void Clear()
    {
        foreach (var e in _entries) e.Ticks = e.FrameTicks = e.MaxFrameTicks = e.SpikeTicks = e.LongestFrameTicks = e.AllocatedBytes = 0;
        _longestFrameTicks = 0;
        Frames = 0;
        SpikeFrames = 0;
    }
}
