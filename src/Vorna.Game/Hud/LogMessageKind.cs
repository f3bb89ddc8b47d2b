namespace Vorna.Game.Hud;

/// <summary>The kind a log message is shown with in the on-screen log view.</summary>
public enum LogMessageKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
