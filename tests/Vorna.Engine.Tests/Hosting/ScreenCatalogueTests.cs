/*
 * Scans this test assembly for methods marked as screens and checks which ones the catalogue keeps
 * and what it logs about the rest. The nested Screens class supplies a pair sharing one name and
 * one with the wrong signature.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Hosting;

public sealed class ScreenCatalogueTests
{
    private static class Screens
    {
        [Screen("catalogue-test", "builds one entity")]
        public static void Open(World world) => world.CreateEntity("opened");

        [Screen("catalogue-test", "a second screen of the same name")]
        public static void Twin(World world) => world.CreateEntity("twin");

        /// <summary>
        /// Takes a string and returns an int, where the accepted screens take a World and return
        /// nothing.
        /// </summary>
        [Screen("catalogue-bad")]
        public static int WrongShape(string name) => name.Length;
    }

    [Fact]
    public void Marked_methods_become_screens_and_malformed_or_duplicate_ones_are_logged()
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            // The log event is static, so other threads may write while this handler is attached.
            lock (lines) lines.Add(e);
        }
        Log.Written += Capture;
        ScreenCatalogue catalogue;
        try
        {
            catalogue = ScreenCatalogue.Discover([typeof(ScreenCatalogueTests).Assembly]);
        }
        finally
        {
            Log.Written -= Capture;
        }

        Assert.True(catalogue.TryGet("catalogue-test", out var screen));
        Assert.False(catalogue.TryGet("catalogue-bad", out _));
        using var world = new World();
        screen.Open(world);
        // One entity means that only one of the two namesakes ran; which one is left open.
        Assert.Single(world.AllEntities);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("catalogue-bad", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Level == LogLevel.Warn && l.Message.Contains("defined twice", StringComparison.Ordinal));
        }
    }
}
