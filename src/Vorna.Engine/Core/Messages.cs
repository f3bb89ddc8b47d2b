/*
 * Delivers a named message to an entity's components by calling, through reflection, the methods
 * marked with MessageAttribute. Deliver looks up each live component's type in Tables, which Build
 * fills on first use, and hands each match to Invoke, which checks the argument and logs a
 * handler's exception. Logging that nobody received a message is a separate call, ReportMissing.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorna.Engine.Core;

/// <summary>Delivery of messages by name through a dispatch table built once per component type.</summary>
internal static class Messages
{
    /// <summary>
    /// A null ParameterType means the method takes no parameter; an argument sent to it is dropped
    /// silently.
    /// </summary>
    private sealed record Handler(MethodInfo Method, Type? ParameterType);

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Handler[]>> Tables = new();

    /// <summary>
    /// True means a matching handler was found, even if it then refused the argument or threw.
    /// </summary>
    public static bool Deliver(Entity entity, string name, object? arg)
    {
        if (!entity.ActiveInHierarchy) return false;
        // Handlers and their log lines belong to the receiver's world even when sent from outside a frame.
        using var scope = entity.World.Enter();
        var received = false;
        var components = entity.Components;
        // Indexing with a fresh Count lets a handler add or remove components, where foreach over
        // the list would throw.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Created) continue;
            if (!TableFor(c.GetType()).TryGetValue(name, out var handlers)) continue;
            foreach (var h in handlers)
            {
                received = true;
                Invoke(c, h, name, arg);
            }
        }
        return received;
    }

    public static void ReportMissing(Entity entity, string name)
    {
        using var scope = entity.World.Enter();
        Log.Error("SendMessage", $"SendMessage {name} has no receiver on '{entity.Name}'.");
    }

    private static void Invoke(Component c, Handler h, string name, object? arg)
    {
        object?[]? args = null;
        if (h.ParameterType is not null)
        {
            // Null fits reference types and Nullable, so it passes for string or int? but not int.
            // Other values get no numeric conversion: an int sent to a float parameter is refused.
            if (arg is null ? h.ParameterType.IsValueType && Nullable.GetUnderlyingType(h.ParameterType) is null : !h.ParameterType.IsInstanceOfType(arg))
            {
                Log.Error("SendMessage", $"Message {name} to {c.GetType().Name} expects {h.ParameterType.Name}, got {arg?.GetType().Name ?? "null"}.");
                return;
            }
            args = [arg];
        }
        try
        {
            h.Method.Invoke(c, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Error(c.GetType().Name, $"Message {name} failed: {ex.InnerException}");
        }
    }

    private static Dictionary<string, Handler[]> TableFor(Type type) => Tables.GetOrAdd(type, Build);

    private static Dictionary<string, Handler[]> Build(Type type)
    {
        var found = new Dictionary<string, List<Handler>>();
        var seen = new HashSet<MethodInfo>();
        // Walking up with DeclaredOnly also finds private methods of base classes, which
        // GetMethods on the derived type leaves out. Derived handlers therefore run before
        // inherited ones.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An unmarked override is skipped here before it enters seen, so the marked base
                // method is registered instead; invoking that still runs the override.
                var attrs = m.GetCustomAttributes<MessageAttribute>(false).ToArray();
                if (attrs.Length == 0) continue;
                // An override is reached through its most derived declaration only.
                if (!seen.Add(m.GetBaseDefinition())) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1)
                {
                    Log.Error("SendMessage", $"Message handler {type.Name}.{m.Name} takes more than one parameter; it is never called.");
                    continue;
                }
                foreach (var a in attrs)
                {
                    var key = a.Name ?? m.Name;
                    if (!found.TryGetValue(key, out var list)) found[key] = list = new List<Handler>();
                    list.Add(new Handler(m, ps.Length == 1 ? ps[0].ParameterType : null));
                }
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
    }
}
