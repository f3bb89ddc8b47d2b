namespace Vorna.Engine.Net;

/// <summary>A client call: sent by the server, run on every client. The method name starts with "Rpc".</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToClientsAttribute : Attribute;
