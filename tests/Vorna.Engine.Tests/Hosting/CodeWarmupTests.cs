/*
 * Compiles this assembly's methods ahead of time, then reads the runtime's JIT clock around two
 * first calls: a prepared method must add nothing, while a generic one must add something. The
 * second reading shows that the zero of the first is not just a dead clock.
 */
using System.Runtime;
using System.Runtime.CompilerServices;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Hosting;

public sealed class CodeWarmupTests
{
    [Fact]
    public async Task A_method_compiled_ahead_compiles_nothing_when_it_first_runs()
    {
        await CodeWarmup.Compile(typeof(CodeWarmupTests).Assembly);

        // Counts this thread only, so compilation by tests running in parallel does not disturb
        // the difference.
        var before = JitInfo.GetCompilationTime(currentThread: true);
        var sum = NeverRunBefore(41);
        var warmed = JitInfo.GetCompilationTime(currentThread: true) - before;
        // A generic method met with a type of its own is compiled where it runs, so the clock does see compilation.
        before = JitInfo.GetCompilationTime(currentThread: true);
        var text = FirstRunOf(new Fresh(sum));
        var cold = JitInfo.GetCompilationTime(currentThread: true) - before;

        Assert.Equal(TimeSpan.Zero, warmed);
        Assert.True(cold > TimeSpan.Zero, text);
    }

    private readonly record struct Fresh(int Value);

    /// <summary>
    /// Inlined, the body would be compiled as part of its caller and the measurement would prove
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int NeverRunBefore(int x)
    {
        var total = 0;
        for (var i = 0; i < x; i++) total += i % 7 == 0 ? i * 3 : i;
        return total;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string FirstRunOf<T>(T value) => value!.ToString()!;
}
