namespace Vorna.Engine.Net;

/// <summary>
/// A targeted call: sent by the server, run on one client. The method name starts with "Target"; a first
/// parameter of type <see cref="NetConnection"/> receives the connection to the server and is not sent.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToOwnerAttribute : Attribute;
