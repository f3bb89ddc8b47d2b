namespace Vorna.Bench;

/// <summary>Prints figures as "name: value" lines; every timing comes with its ratio to a 60 Hz frame.</summary>
internal sealed class Report
{
    private readonly TextWriter _out;

    public Report(TextWriter output) => _out = output;

    public string Benchmark { get; set; } = "";

    /// <summary>A cost in seconds, printed in microseconds and as a fraction of a 16.7 ms frame.</summary>
    public void Cost(string what, double seconds, double? aim = null)
    {
        var ratio = seconds / Measure.Frame;
        var verdict = aim is null ? "" : ratio <= aim ? $"  (aim <= {aim:0.###}: met)" : $"  (aim <= {aim:0.###}: MISSED)";
        _out.WriteLine($"{Benchmark}: {what}: {seconds * 1e6:G4} us = {ratio:G3} of a 16.7 ms frame{verdict}");
    }

    /// <summary>A plain ratio (bytes against their minimum, growth from 10 to 100, ...).</summary>
    public void Ratio(string what, double ratio, string against)
    {
        _out.WriteLine($"{Benchmark}: {what}: {ratio:0.####} x {against}");
    }

    public void Note(string text) => _out.WriteLine($"{Benchmark}: {text}");
}
