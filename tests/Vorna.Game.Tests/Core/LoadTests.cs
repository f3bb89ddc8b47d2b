/*
 * Steps a Load component frame by frame until the menu scene becomes active, checking its progress
 * counter along the way.
 */
using Vorna.Engine.Hosting;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class LoadTests
{
    [Fact]
    public void The_menu_activates_only_after_the_counter_has_climbed_to_100_one_step_per_frame()
    {
        using var h = new Harness();
        var w = h.World;
        w.Scenes.Register("mainmenu", _ => { });
        var load = w.CreateEntity("Loader").AddComponent<Load>();

        var last = 0;
        var frames = 0;
        // The limit of 300 ends the loop if the menu never activates; the assertions after it then
        // fail.
        while (w.Scenes.ActiveScene != "mainmenu" && frames < 300)
        {
            h.Step();
            frames++;
            Assert.InRange(load.curProgressVaule - last, 0, 1);
            last = load.curProgressVaule;
            // From frame 101 on, a menu that is still waiting is accepted only with the counter at
            // 100.
            if (w.Scenes.ActiveScene != "mainmenu") Assert.True(frames < 101 || load.curProgressVaule == 100);
        }

        Assert.Equal("mainmenu", w.Scenes.ActiveScene);
        // The load reports 0.9 in its first frame; the counter still needs 100 frames, activation follows in the next.
        Assert.Equal(102, frames);
    }
}
