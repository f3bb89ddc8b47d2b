namespace Vorna.Engine.Net;

/// <summary>Raised by <see cref="NetReader"/> for input that breaks the wire format; the sender's connection is closed.</summary>
public sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message) { }
}
