/*
 * Checks that render settings last for one scene: loading the next one goes back to the defaults
 * before its builder runs.
 */
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Rendering;

public sealed class SceneLookTests
{
    [Fact]
    public void A_scene_keeps_the_look_its_builder_sets_and_the_next_scene_starts_from_the_default()
    {
        using var f = new RenderFixture();
        f.World.Scenes.Register("dusk", w => w.GetSystem<RenderSystem>()!.Settings.FogEnd = 123f);
        // Sets nothing, so a FogEnd of 123 left over from dusk would show.
        f.World.Scenes.Register("plain", _ => { });
        f.World.Scenes.Load("dusk");
        Assert.Equal(123f, f.Render.Settings.FogEnd);
        f.World.Scenes.Load("plain");
        Assert.Equal(new RenderSettings().FogEnd, f.Render.Settings.FogEnd);
    }
}
