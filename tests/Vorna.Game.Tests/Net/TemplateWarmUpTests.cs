/*
 * Checks that warming up builds one copy of each registered template, one a step, in a separate
 * world and without touching the server's. Errors are gathered from the log, since a template that
 * fails to build reports there.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Content;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class TemplateWarmUpTests
{
    [Fact]
    public void Every_template_gets_one_copy_a_step_in_a_world_of_its_own_without_an_error()
    {
        using var server = new Harness("warm-up-server");
        server.World.Application.IsHeadless = true;
        GameContent.Register(server.World);
        var entities = server.World.EntityCount;
        var errors = new List<string>();
        void Capture(LogEntry e)
        {
            // Only errors from the world named "warm-up" count; the lock guards the list if
            // entries come from several threads.
            if (e.Level == LogLevel.Error && e.World is { Name: "warm-up" }) lock (errors) errors.Add(e.Message);
        }
        Log.Written += Capture;
        try
        {
            using var warmUp = new TemplateWarmUp(server.World);
            // Making the second world must leave the server's as the current one.
            Assert.Same(server.World, World.Current);
            // Starts at 1 because the last building step already returns false: three templates
            // give true, true, false.
            var steps = 1;
            while (warmUp.Step()) steps++;
            // A step past the end builds nothing, as the Built count below confirms.
            Assert.False(warmUp.Step());
            Assert.Equal(server.World.Templates.All.Count(), warmUp.Total);
            Assert.Equal(warmUp.Total, steps);
            Assert.Equal(warmUp.Total, warmUp.Built);
        }
        finally
        {
            // Log.Written outlives the test, so the handler has to go even when an assertion
            // fails.
            Log.Written -= Capture;
        }
        Assert.Empty(errors);
        Assert.Equal(entities, server.World.EntityCount);
        Assert.Empty(server.Errors);
    }
}
