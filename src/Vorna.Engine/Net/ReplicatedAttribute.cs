namespace Vorna.Engine.Net;

/// <summary>
/// Marks a field of a partial <see cref="NetBehaviour"/> class as replicated. The build writes the class's
/// serialiser pair and a <c>Set…</c> method per field (which marks the field's dirty bit). Fields go on the
/// wire by <see cref="Order"/>; their dirty bits follow the same order, after those of the base classes.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ReplicatedAttribute(int order) : Attribute
{
    /// <summary>Position of the field in the state and the update, unique within its class.</summary>
    public int Order { get; } = order;

    /// <summary>Whole numbers (and enums over them) as packed unsigned numbers instead of fixed width.</summary>
    public bool Packed { get; set; }

    /// <summary>A compact wire form for a pose field: a position, an angle or a rotation, within <see cref="Quantised"/>'s errors.</summary>
    public WireForm Form { get; set; }

    /// <summary>
    /// Name of a method taking the new value, run where the value changes: on clients when an update brings
    /// it (not on the complete state), on a host when the server sets it.
    /// </summary>
    public string? Hook { get; set; }

    /// <summary>
    /// Name of a method taking the value read and returning the value to store (clamped, normalised, or
    /// the field's own value to keep it); it may throw <see cref="MalformedMessageException"/> to refuse the message.
    /// </summary>
    public string? Check { get; set; }

    /// <summary>Seconds a changed value waits at least after the field was last sent; 0 sends it with every update.</summary>
    public float SendInterval { get; set; }
}
