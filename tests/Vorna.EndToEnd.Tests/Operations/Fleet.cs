namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>
/// Tests that start service processes by the dozen (the fleet, every bad setting, --help of each program):
/// they run one after the other once the parallel tests are done, so that their load never eats the time
/// limits of the game's process tests, nor theirs ours.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Fleet
{
    public const string Name = "service processes";
}
