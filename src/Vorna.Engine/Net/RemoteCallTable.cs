/*
 * Finds the methods of a behaviour type that carry a remote call attribute, checks their names and
 * signatures, and numbers them. For builds a type's table on first use and shares it from then on;
 * Build collects and sorts the methods, and Compile turns each into a delegate that reads its
 * arguments and calls it. A sender looks a method up by name and writes its index, and a receiver
 * looks it up by that index, so both ends need the same set of call names for a type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorna.Engine.Net;

/// <summary>
/// The remote calls of one behaviour type, numbered by name so every peer agrees, with an invoker compiled
/// once per method that reads the arguments straight from the message.
/// </summary>
internal sealed class RemoteCallTable
{
    /// <summary>
    /// Parameters lists only what crosses the wire, so a leading NetConnection of a ToOwner call is
    /// left out and is not counted among the caller's arguments.
    /// </summary>
    internal sealed record Method(string Name, RemoteCallKind Kind, int Index, Type[] Parameters, Action<NetBehaviour, NetReader, NetSystem> Invoke, bool Superseding);

    /// <summary>
    /// Shared by the whole process and filled from any thread. When Build throws, nothing is
    /// stored, so the next For of that type throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RemoteCallTable> Tables = new();

    private readonly Dictionary<string, Method> _byName;
    private readonly Method[] _byIndex;

    private RemoteCallTable(Method[] methods)
    {
        _byIndex = methods;
        _byName = methods.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public static RemoteCallTable For(Type type) => Tables.GetOrAdd(type, Build);

    /// <summary>Builds the tables of <paramref name="types"/> now, on any thread; a type that declares its calls wrongly is left to fail where it is used.</summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            try
            {
                For(type);
            }
            catch (InvalidOperationException)
            {
                // Reported by the first call, with the frame and object that made it.
            }
        }
    }

    public Method? Get(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// The index comes from a message, so one out of range gives null, which the reader of the call
    /// reports as malformed.
    /// </summary>
    public Method? Get(int index) => index >= 0 && index < _byIndex.Length ? _byIndex[index] : null;

    private static RemoteCallTable Build(Type type)
    {
        var found = new List<(MethodInfo Info, RemoteCallKind Kind)>();
        var names = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        // Goes from the most derived type upwards, one level at a time, because DeclaredOnly is
        // what brings in the private methods of base types.
        for (var t = type; t is not null && t != typeof(NetBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Attributes are not inherited here: an override without one is passed over, but
                // its marked base declaration is still found, and calling that runs the override.
                RemoteCallKind? kind = m.IsDefined(typeof(ToServerAttribute), false) ? RemoteCallKind.ToServer
                    : m.IsDefined(typeof(ToClientsAttribute), false) ? RemoteCallKind.ToClients
                    : m.IsDefined(typeof(ToOwnerAttribute), false) ? RemoteCallKind.ToOwner
                    : null;
                if (kind is null) continue;
                var prefix = kind switch { RemoteCallKind.ToServer => "Cmd", RemoteCallKind.ToClients => "Rpc", _ => "Target" };
                if (!m.Name.StartsWith(prefix, StringComparison.Ordinal))
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: a {kind} must be named {prefix}...");
                if (m.ReturnType != typeof(void))
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: a remote call returns nothing.");
                if (names.TryGetValue(m.Name, out var seen))
                {
                    // An override is reached through its most derived declaration only.
                    if (seen.GetBaseDefinition() == m.GetBaseDefinition()) continue;
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: remote calls cannot be overloaded.");
                }
                names[m.Name] = m;
                found.Add((m, kind.Value));
            }
        }
        // Reflection promises no order, so the ordinal sort fixes the numbers: CmdFire, CmdJump
        // and RpcHit get 0, 1 and 2. Adding or renaming a call can shift the others.
        var ordered = found.OrderBy(f => f.Info.Name, StringComparer.Ordinal).ToArray();
        var methods = new Method[ordered.Length];
        for (var i = 0; i < ordered.Length; i++) methods[i] = Compile(type, ordered[i].Info, ordered[i].Kind, i);
        return new RemoteCallTable(methods);
    }

    private static Method Compile(Type type, MethodInfo info, RemoteCallKind kind, int index)
    {
        var ps = info.GetParameters().Select(p => p.ParameterType).ToArray();
        // For a ToOwner method taking (NetConnection, int), only the int is sent and checked; the
        // receiver fills in the connection itself.
        var takesConnection = kind == RemoteCallKind.ToOwner && ps.Length > 0 && ps[0] == typeof(NetConnection);
        var wire = takesConnection ? ps[1..] : ps;
        foreach (var p in wire)
            if (!NetArguments.IsSupported(p))
                throw new InvalidOperationException($"{type.Name}.{info.Name}: argument type {p.Name} cannot cross the network.");

        var target = Expression.Parameter(typeof(NetBehaviour), "target");
        var reader = Expression.Parameter(typeof(NetReader), "reader");
        var system = Expression.Parameter(typeof(NetSystem), "system");
        var args = new List<Expression>();
        // Read from the system at each call, not when the table is built.
        if (takesConnection) args.Add(Expression.Property(system, nameof(NetSystem.ClientConnection)));
        // Arguments are evaluated left to right, so they are read in the order they were written,
        // and all before the method body starts.
        foreach (var p in wire) args.Add(NetArguments.ReadExpression(p, reader, system));
        var call = Expression.Call(Expression.Convert(target, type), info, args);
        var invoke = Expression.Lambda<Action<NetBehaviour, NetReader, NetSystem>>(call, target, reader, system).Compile();
        // False for the other kinds, which lack this attribute.
        var superseding = info.GetCustomAttribute<ToServerAttribute>(false)?.Superseding == true;
        return new Method(info.Name, kind, index, wire, invoke, superseding);
    }
}
