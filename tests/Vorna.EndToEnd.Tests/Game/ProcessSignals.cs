namespace Vorna.EndToEnd.Tests.Game;

/// <summary>
/// Tests that signal or kill processes by the hundred, or time how fast a signalled process stops: run one
/// after the other, so that a burst of killed children never eats the time a stopping process is given.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessSignals
{
    public const string Name = "process signals";
}
