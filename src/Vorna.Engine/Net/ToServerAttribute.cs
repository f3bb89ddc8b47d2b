namespace Vorna.Engine.Net;

/// <summary>A command: sent by the owning client, run on the server. The method name starts with "Cmd".</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToServerAttribute : Attribute;
