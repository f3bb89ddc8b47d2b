namespace Vorna.Engine.Core;

/// <summary>
/// Marks a method as a receiver of the message of its own name (or of <see cref="Name"/>).
/// The method takes no parameter or one; a sent argument that does not fit is reported and skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class MessageAttribute : Attribute
{
    public MessageAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}
