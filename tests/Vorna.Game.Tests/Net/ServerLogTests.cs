/*
 * Checks that the on-screen server log stays within the height of the screen and puts its header
 * above the lines. Both tests add the component to a bare world and feed it lines by hand.
 */
using Vorna.Engine.Hosting;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class ServerLogTests
{
    [Fact]
    public void The_log_keeps_at_most_the_lines_that_fit_the_screen_plus_the_one_being_added()
    {
        using var h = new Harness();
        var log = h.World.CreateEntity("ServerLog").AddComponent<ServerLog>();
        // 720 px / 20 px - 2 = 34 lines.
        for (var i = 0; i < 100; i++)
        {
            log.Log("line " + i);
            Assert.True(log.myLogQueue.Count <= 34);
            Assert.True(log.log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 35);
        }
        Assert.Equal("line 99", log.myLogQueue.Last());
        Assert.StartsWith("line 65\n", log.log, StringComparison.Ordinal);
        Assert.True(h.Logged("line 99"));
    }

    [Fact]
    public void Without_a_tracer_the_header_is_the_last_remembered_one()
    {
        using var h = new Harness();
        var log = h.World.CreateEntity("ServerLog").AddComponent<ServerLog>();
        log.headerLog = "old";
        log.Log("a");
        // Shown is read with the world entered, unlike the plain fields above.
        using (h.World.Enter()) Assert.Equal("old\na\n", log.Shown);
    }
}
