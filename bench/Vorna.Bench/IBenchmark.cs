namespace Vorna.Bench;

/// <summary>
/// One benchmark of the runner. It sets up its own fixture, measures with <see cref="Measure"/> and prints
/// its figures as ratios through the <see cref="Report"/>. Add new ones to <see cref="Program.All"/>.
/// </summary>
internal interface IBenchmark
{
    /// <summary>Short name for <c>--only NAME</c>, lower case with dashes, e.g. "engine-frame".</summary>
    string Name { get; }

    void Run(Report report);
}
