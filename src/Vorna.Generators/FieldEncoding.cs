/*
 * Chooses the source text that writes and reads one replicated field, from the field's type and
 * its attribute's options. For tries a quantised form first, then an enum, then packed integers,
 * and last the plain reader and writer methods. The result is text for generated code, so nothing
 * is serialised here. A null result comes with a reason, which ReplicatedClass turns into a
 * diagnostic.
 */
using System.Globalization;
using Microsoft.CodeAnalysis;

namespace Vorna.Generators;

/// <summary>How one field's type crosses the wire: the writer and reader calls, with the casts around them.</summary>
internal sealed class FieldEncoding
{
    private FieldEncoding(string write, string read, string? enumType)
    {
        Write = write;
        Read = read;
        EnumType = enumType;
    }

    /// <summary>Writer call with <c>{0}</c> for the value, e.g. <c>writer.WritePackedUInt32((uint){0})</c>.</summary>
    public string Write { get; }

    /// <summary>Reader expression, e.g. <c>(int)reader.ReadPackedUInt32()</c>.</summary>
    public string Read { get; }

    /// <summary>Fully qualified enum type, whose read value is checked to be one of its members.</summary>
    public string? EnumType { get; }

    /// <summary>
    /// The encoding of <paramref name="type"/>, or null with <paramref name="why"/> when it has none;
    /// <paramref name="form"/> is the attribute's wire form (0 exact, 1 position, 2 angle, 3 rotation).
    /// </summary>
    public static FieldEncoding? For(ITypeSymbol type, bool packed, int form, out string why)
    {
        why = "";
        // A non-zero form decides alone: packed is not looked at, and the type must be exactly the
        // one that form takes.
        if (form != 0) return Quantised(type, form, out why);
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
        {
            // An enum travels as its underlying type, so it can be packed only where that type
            // can. Packing an enum over byte fails here, with the inner call's reason passed on.
            var inner = For(underlying, packed, 0, out why);
            if (inner is null) return null;
            var name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var underlyingName = underlying.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            // Formatting puts the cast inside the inner call and leaves a new {0} for the field's
            // value. A packed enum over int writes writer.WritePackedUInt32((uint)(int){0}) and
            // reads with the enum cast before (int)reader.ReadPackedUInt32(). Keeping the enum's
            // name marks the value for the member check.
            return new FieldEncoding(string.Format(CultureInfo.InvariantCulture, inner.Write, $"({underlyingName}){{0}}"), $"({name}){inner.Read}", name);
        }
        if (packed)
        {
            switch (type.SpecialType)
            {
                // Signed values are cast to the unsigned type of the same width and back, so an
                // unchecked -1 travels as 4294967295 and returns as -1.
                case SpecialType.System_Int32: return Plain("WritePackedUInt32((uint){0})", "(int)reader.ReadPackedUInt32()");
                case SpecialType.System_UInt32: return Plain("WritePackedUInt32({0})", "reader.ReadPackedUInt32()");
                case SpecialType.System_Int64: return Plain("WritePackedUInt64((ulong){0})", "(long)reader.ReadPackedUInt64()");
                case SpecialType.System_UInt64: return Plain("WritePackedUInt64({0})", "reader.ReadPackedUInt64()");
                default:
                    why = "only int, uint, long, ulong and enums over them can be packed";
                    return null;
            }
        }
        // The names complete both WriteX and ReadX, so each must exist on the writer and the
        // reader. The numeric structs have no SpecialType and are matched by their full display
        // name.
        var method = type.SpecialType switch
        {
            SpecialType.System_Byte => "Byte",
            SpecialType.System_SByte => "SByte",
            SpecialType.System_Boolean => "Bool",
            SpecialType.System_Int16 => "Int16",
            SpecialType.System_UInt16 => "UInt16",
            SpecialType.System_Int32 => "Int32",
            SpecialType.System_UInt32 => "UInt32",
            SpecialType.System_Int64 => "Int64",
            SpecialType.System_UInt64 => "UInt64",
            SpecialType.System_Single => "Single",
            SpecialType.System_Double => "Double",
            SpecialType.System_String => "String",
            _ => type.ToDisplayString() switch
            {
                "System.Numerics.Vector2" => "Vector2",
                "System.Numerics.Vector3" => "Vector3",
                "System.Numerics.Quaternion" => "Quaternion",
                _ => null,
            },
        };
        if (method is null)
        {
            why = $"there is no wire form for {type.ToDisplayString()}";
            return null;
        }
        return Plain($"Write{method}({{0}})", $"reader.Read{method}()");
    }

    private static FieldEncoding? Quantised(ITypeSymbol type, int form, out string why)
    {
        why = "";
        var (name, wanted) = form switch
        {
            1 => ("Position", "System.Numerics.Vector3"),
            2 => ("Angle", "float"),
            3 => ("Rotation", "System.Numerics.Quaternion"),
            _ => ("", ""),
        };
        // The type must match by display name, with no conversion: form 2 on a double gives "the
        // angle form is for a float, not a double", and form 4 gives "there is no wire form 4".
        if (name.Length == 0 || type.ToDisplayString() != wanted)
        {
            why = name.Length == 0 ? $"there is no wire form {form}" : $"the {name.ToLowerInvariant()} form is for a {wanted}, not a {type.ToDisplayString()}";
            return null;
        }
        // The global:: prefix keeps the generated call from binding to a nearer namespace or type
        // of the same name.
        const string q = "global::Vorna.Engine.Net.Quantised.";
        return new FieldEncoding($"{q}Write{name}(writer, {{0}})", $"{q}Read{name}(reader)", null);
    }

    private static FieldEncoding Plain(string write, string read) => new("writer." + write, read, null);
}
