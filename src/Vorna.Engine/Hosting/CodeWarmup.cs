using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorna.Engine.Hosting;

/// <summary>
/// Has the runtime compile, on a worker thread, the methods of a game assembly, of the engine and of the engine's
/// physics and network libraries, which it would otherwise compile on the main thread the first time each runs: a
/// path first taken mid-match (a first kill, a first crate, a first reload) paid a millisecond or more in that
/// frame, and twenty milliseconds when a fight first brought new contacts into the physics step. A server does it
/// while its lobby waits. Generic methods are still compiled where their type arguments are first used.
/// </summary>
public static class CodeWarmup
{
    private static int _started;

    /// <summary>Compiles once per process; later calls return a finished task.</summary>
    public static Task Compile(Assembly game)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return Task.CompletedTask;
        Assembly[] assemblies = [game, typeof(CodeWarmup).Assembly, typeof(Jitter2.World).Assembly, typeof(LiteNetLib.NetManager).Assembly];
        return Task.Run(() =>
        {
            foreach (var assembly in assemblies)
                foreach (var type in TypesOf(assembly))
                    if (type is { ContainsGenericParameters: false }) CompileMethods(type);
        });
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types;
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void CompileMethods(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null) Prepare(method.MethodHandle);
        foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static))
            Prepare(constructor.MethodHandle);
    }

    private static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            // A method the runtime cannot compile ahead (an unusual signature) is compiled when it first runs, as before.
        }
    }
}
