namespace Vorna.Engine.Net;

/// <summary>A command: sent by the owning client, run on the server. The method name starts with "Cmd".</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToServerAttribute : Attribute
{
    /// <summary>
    /// Each call replaces the one before (a pose sent again and again): it goes on the superseding
    /// channel, where a lost call is not sent again and the next one takes its place. A call that follows
    /// the last by more than a second goes reliably, as no next one would replace it soon.
    /// </summary>
    public bool Superseding { get; init; }
}
