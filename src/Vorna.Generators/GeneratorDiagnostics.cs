/*
 * Declares the errors that ReplicatedClass collects while reading a behaviour and
 * ReplicatedFieldGenerator reports. A single one stops the source for that class from being
 * written. Message placeholders are filled by position, so a changed format must be matched in its
 * Diagnostic.Create calls.
 */
using Microsoft.CodeAnalysis;

namespace Vorna.Generators;

/// <summary>Why a behaviour's replicated fields cannot be generated.</summary>
internal static class GeneratorDiagnostics
{
    private const string Category = "Vorna.Replication";

    public static readonly DiagnosticDescriptor NotPartial = new(
        "VR0001", "Behaviour must be partial", "{0} has replicated fields, so it must be a partial, non-generic, top-level class", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotABehaviour = new(
        "VR0002", "Replicated field outside a network behaviour", "{0} has replicated fields but does not derive from NetBehaviour", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor SameOrder = new(
        "VR0003", "Two replicated fields share an order", "Fields {0} and {1} of {2} both have order {3}", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// {1} is the reason: the text from FieldEncoding.For, or the fixed one for static, readonly
    /// and const fields.
    /// </summary>
    public static readonly DiagnosticDescriptor Unsupported = new(
        "VR0004", "Field cannot be replicated", "Field {0} cannot be replicated: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NoMethod = new(
        "VR0005", "Hook or check method not found", "Field {0}: {1} has no method {2} taking one {3}", Category, DiagnosticSeverity.Error, true);
}
