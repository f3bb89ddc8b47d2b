/*
 * Turns the arguments of remote calls into bytes and back, choosing the wire form from each
 * parameter's declared type. Sending has two routes: the generic Write handles a value whose
 * static type is the declared one, and passes any other to the boxed Write, which decides by the
 * value's runtime type. For receiving, ReadExpression builds an expression tree that reads one
 * argument. No type tag is written here, so reads must follow the same declared types in the same
 * order as the writes.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorna.Engine.Net;

/// <summary>
/// How remote-call arguments cross the wire, by declared type: whole numbers of 32 bits and more packed,
/// bytes, bools, shorts and floats as they are, strings as UTF-8, vectors and rotations as floats, network
/// objects as their packed network id.
/// </summary>
internal static class NetArguments
{
    /// <summary>
    /// Matched by exact type. A type added here also needs a branch in both Write methods and in
    /// ReadExpression, with the same wire form in each.
    /// </summary>
    private static readonly HashSet<Type> Supported =
    [
        typeof(byte), typeof(sbyte), typeof(bool), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(string), typeof(byte[]),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(NetIdentity),
    ];

    /// <summary>
    /// An enum counts through its underlying type. A nullable such as int? is neither in the set
    /// nor an enum, so it is refused.
    /// </summary>
    public static bool IsSupported(Type t) => Supported.Contains(t) || (t.IsEnum && Supported.Contains(Enum.GetUnderlyingType(t)));

    /// <summary>Writes <paramref name="value"/> as <paramref name="type"/>; false when it is not of that type.</summary>
    public static bool Write(NetWriter w, Type type, object? value)
    {
        if (type.IsEnum)
        {
            // Exact type is required: null, another enum or a plain number writes nothing and
            // gives false.
            if (value is null || value.GetType() != type) return false;
            // A boxed enum does not match the number patterns below, so it is first converted to
            // its underlying type. An enum over byte with value 3 becomes a boxed byte 3 and is
            // written by WriteByte.
            return Write(w, Enum.GetUnderlyingType(type), Convert.ChangeType(value, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
        }
        switch (value)
        {
            // Runtime type and declared type must both agree, with no widening: an int 5 for a
            // long parameter falls through to false.
            case byte v when type == typeof(byte): w.WriteByte(v); return true;
            case sbyte v when type == typeof(sbyte): w.WriteSByte(v); return true;
            case bool v when type == typeof(bool): w.WriteBool(v); return true;
            case short v when type == typeof(short): w.WriteInt16(v); return true;
            case ushort v when type == typeof(ushort): w.WriteUInt16(v); return true;
            // Signed values are packed through their unsigned bit pattern, so -1 goes out as
            // 4294967295 and ReadExpression's conversion turns it back into -1.
            case int v when type == typeof(int): w.WritePackedUInt32((uint)v); return true;
            case uint v when type == typeof(uint): w.WritePackedUInt32(v); return true;
            case long v when type == typeof(long): w.WritePackedUInt64((ulong)v); return true;
            case ulong v when type == typeof(ulong): w.WritePackedUInt64(v); return true;
            case float v when type == typeof(float): w.WriteSingle(v); return true;
            case double v when type == typeof(double): w.WriteDouble(v); return true;
            case Vector2 v when type == typeof(Vector2): w.WriteVector2(v); return true;
            case Vector3 v when type == typeof(Vector3): w.WriteVector3(v); return true;
            case Quaternion v when type == typeof(Quaternion): w.WriteQuaternion(v); return true;
            case string v when type == typeof(string): w.WriteString(v); return true;
            case byte[] v when type == typeof(byte[]): w.WriteBytes(v); return true;
            case NetIdentity v when type == typeof(NetIdentity): w.WriteIdentity(v); return true;
            // Null is accepted only for the three reference types. A null string or array is
            // written just as an empty one, so the receiver cannot tell them apart.
            case null when type == typeof(string): w.WriteString(""); return true;
            case null when type == typeof(byte[]): w.WriteBytes([]); return true;
            case null when type == typeof(NetIdentity): w.WriteIdentity(null); return true;
            // Nothing has been written when this is reached, and that includes null for a value
            // type.
            default: return false;
        }
    }

    /// <summary>
    /// As <see cref="Write(NetWriter, Type, object?)"/>, to the same bytes, without boxing: a value whose static
    /// type is the declared one is written straight from its type; any other goes the boxed way, which decides.
    /// </summary>
    public static bool Write<T>(NetWriter w, Type type, T value)
    {
        // The cast to object selects the non-generic overload; without it this call would bind to
        // itself and recurse forever. An int? holding 5 for an int parameter boxes to a plain int
        // and is accepted there, while an empty one boxes to null and is refused.
        if (typeof(T) != type) return Write(w, type, (object?)value);
        // T is known to equal the declared type here, so Unsafe.As only views the value as the
        // type it already has, avoiding the box a cast through object would need.
        if (typeof(T) == typeof(byte)) w.WriteByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) w.WriteSByte(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(bool)) w.WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(short)) w.WriteInt16(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) w.WriteUInt16(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(int)) w.WritePackedUInt32((uint)Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(uint)) w.WritePackedUInt32(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(long)) w.WritePackedUInt64((ulong)Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) w.WritePackedUInt64(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(float)) w.WriteSingle(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) w.WriteDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(Vector2)) w.WriteVector2(Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) w.WriteVector3(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) w.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(string)) w.WriteString(value as string ?? "");
        else if (typeof(T) == typeof(byte[])) w.WriteBytes(value as byte[] ?? []);
        else if (typeof(T) == typeof(NetIdentity)) w.WriteIdentity(value as NetIdentity);
        else if (typeof(T).IsEnum) return WriteEnum(w, value);
        else return false;
        return true;
    }

    /// <summary>An enum as its underlying whole number, as the boxed way writes it: 1 and 2 bytes as they are, 4 and 8 packed.</summary>
    private static bool WriteEnum<T>(NetWriter w, T value)
    {
        // Size alone picks the form because signedness does not change the bits: -2 in an enum
        // over short is written as 0xFFFE.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: w.WriteByte(Unsafe.As<T, byte>(ref value)); return true;
            case 2: w.WriteUInt16(Unsafe.As<T, ushort>(ref value)); return true;
            case 4: w.WritePackedUInt32(Unsafe.As<T, uint>(ref value)); return true;
            case 8: w.WritePackedUInt64(Unsafe.As<T, ulong>(ref value)); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Builds the read without performing it; the bytes are consumed when the compiled tree runs.
    /// An unsupported type throws here, while the tree is being built.
    /// </summary>
    public static Expression ReadExpression(Type type, ParameterExpression reader, ParameterExpression system)
    {
        // Reads the underlying number and converts it without checking that the enum defines it,
        // so the called method can receive an unnamed value.
        if (type.IsEnum) return Expression.Convert(ReadExpression(Enum.GetUnderlyingType(type), reader, system), type);
        // Expression.Convert is the unchecked form, so packed values above int.MaxValue wrap to
        // negatives instead of throwing.
        if (type == typeof(int)) return Expression.Convert(Expression.Call(reader, nameof(NetReader.ReadPackedUInt32), null), typeof(int));
        if (type == typeof(long)) return Expression.Convert(Expression.Call(reader, nameof(NetReader.ReadPackedUInt64), null), typeof(long));
        // The id is resolved through the system when the tree runs, so the result depends on what
        // is spawned on the receiving peer at that moment.
        if (type == typeof(NetIdentity))
            return Expression.Call(system, nameof(NetSystem.FindSpawned), null, Expression.Call(reader, nameof(NetReader.ReadNetId), null));
        var name = type switch
        {
            _ when type == typeof(byte) => nameof(NetReader.ReadByte),
            _ when type == typeof(sbyte) => nameof(NetReader.ReadSByte),
            _ when type == typeof(bool) => nameof(NetReader.ReadBool),
            _ when type == typeof(short) => nameof(NetReader.ReadInt16),
            _ when type == typeof(ushort) => nameof(NetReader.ReadUInt16),
            _ when type == typeof(uint) => nameof(NetReader.ReadPackedUInt32),
            _ when type == typeof(ulong) => nameof(NetReader.ReadPackedUInt64),
            _ when type == typeof(float) => nameof(NetReader.ReadSingle),
            _ when type == typeof(double) => nameof(NetReader.ReadDouble),
            _ when type == typeof(string) => nameof(NetReader.ReadString),
            _ when type == typeof(byte[]) => nameof(NetReader.ReadBytes),
            _ when type == typeof(Vector2) => nameof(NetReader.ReadVector2),
            _ when type == typeof(Vector3) => nameof(NetReader.ReadVector3),
            _ when type == typeof(Quaternion) => nameof(NetReader.ReadQuaternion),
            _ => throw new InvalidOperationException($"No reader for {type.Name}."),
        };
        // The method is looked up by name on the reader's static type as the tree is built, and
        // must match exactly one method without parameters.
        return Expression.Call(reader, name, null);
    }
}
