/*
 * Checks the loading screen on a bare Harness: Ruk_LoadGame loads a named scene behind a progress
 * bar, and Ruk_LoadUI is a cover that removes itself. The tests add the components by hand and
 * step the world to watch them work.
 */
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class LoadingScreenTests
{
    [Fact]
    public void The_bar_shows_the_load_and_the_scene_switches_once_the_counter_reaches_100()
    {
        using var h = new Harness();
        var w = h.World;
        w.Scenes.Register("next", _ => { });
        var slider = w.CreateEntity("Bar").AddComponent(new Slider { MinValue = 0, MaxValue = 100 });
        var loader = w.CreateEntity("Loader").AddComponent(new Ruk_LoadGame { NeedLoadSceneName = "next", slider = slider });
        // The empty scene is loaded almost at once, so the bar is full after two steps while the
        // counter stands at 1 or 2. The switch waits for the counter to reach 100, hence the
        // allowance of 120 steps below.
        h.Step(2);
        Assert.Equal(100, slider.Value);
        Assert.InRange(loader.curProgressVaule, 1, 2);
        Assert.True(h.StepUntil(() => w.Scenes.ActiveScene == "next", 120));
        Assert.True(h.Logged("Ruk_LoadGame: next"));
    }

    [Fact]
    public void An_empty_scene_name_is_an_error_and_nothing_loads()
    {
        using var h = new Harness();
        var loader = h.World.CreateEntity("Loader").AddComponent(new Ruk_LoadGame());
        h.Step(5);
        // Five steps are ample for a load to begin, so a null operation shows that none was
        // started.
        Assert.Null(loader.async_operation);
        Assert.Contains(h.Errors, e => e.Message == "需要加载场景名为空");
    }

    [Fact]
    public void The_cover_hides_itself_on_its_first_frame()
    {
        using var h = new Harness();
        var cover = h.World.CreateEntity("Cover");
        cover.AddComponent<Ruk_LoadUI>();
        h.Step();
        Assert.False(cover.ActiveSelf);
    }
}
