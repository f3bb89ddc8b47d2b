namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>
/// The fleet test starts a dozen game processes: it runs alone, after the parallel tests, so that neither
/// its load nor theirs eats the time limits of the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Fleet
{
    public const string Name = "fleet";
}
