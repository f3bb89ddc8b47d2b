/*
 * Calls Crosshair.Apply and ScreenDamage.Step directly with chosen times, so no frames need
 * stepping. The crosshair tests read back whether each image's entity is active. The damage tests
 * feed a series of health values to one ScreenDamage, where a drop from the value before sets
 * alpha to 1 and later steps fade it.
 */
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

/// <summary>The crosshair images a weapon asks for and the damage flash.</summary>
public sealed class FeedbackTests
{
    private static readonly Sprite Cross = new(new Texture(2, 2), name: "cross");
    private static readonly Sprite ScopeSprite = new(new Texture(2, 2), name: "scope");

    /// <summary>
    /// The third row is the special case: a weapon without a scope image keeps its crosshair while
    /// zooming, whereas one with both images swaps them.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, false, true, false, false)]
    public void A_weapon_shows_its_crosshair_and_its_scope_only_while_aiming(bool hasCross, bool hasScope, bool zooming, bool crossShown, bool scopeShown)
    {
        using var h = new Harness("crosshair");
        var (cross, scope, hit) = (Image(h, "c"), Image(h, "s"), Image(h, "h"));
        var crosshair = h.World.CreateEntity("Gun").AddComponent<Crosshair>();
        crosshair.CrosshairImg = hasCross ? Cross : null;
        crosshair.CrosshairZoomImg = hasScope ? ScopeSprite : null;

        crosshair.Apply(cross, scope, hit, zooming, now: 10);

        Assert.Equal(crossShown, cross.Entity.ActiveSelf);
        Assert.Equal(scopeShown, scope.Entity.ActiveSelf);
        Assert.False(hit.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.21f, false)]
    public void The_hit_marker_stays_for_a_fifth_of_a_second(float since, bool shown)
    {
        using var h = new Harness("hit");
        var hit = Image(h, "h");
        var crosshair = h.World.CreateEntity("Gun").AddComponent<Crosshair>();
        // timeTemp serves as the time of the last hit, from which Apply measures the marker's age.
        // The crosshair and scope images are passed as null, so Apply has to accept their absence.
        crosshair.timeTemp = 5f;
        crosshair.Apply(null, null, hit, zooming: false, now: 5f + since);
        Assert.Equal(shown, hit.Entity.ActiveSelf);
    }

    [Fact]
    public void Health_dropping_flashes_at_full_opacity_and_fades_while_spawning_and_healing_never_flash()
    {
        var damage = new ScreenDamage();
        // The first health value has none before it to drop from, which is the spawning case.
        damage.Step(100, 1 / 60f);
        Assert.Equal(0f, damage.alpha);

        damage.Step(80, 1 / 60f);
        Assert.Equal(1f, damage.alpha);
        damage.Step(80, 1 / 60f);
        // The frame of the hit does not fade; the next one takes off 0.25 in 1/60 s, a rate of 15
        // a second.
        Assert.Equal(0.75f, damage.alpha, 3);

        damage.Step(60, 1 / 60f);
        Assert.Equal(1f, damage.alpha);

        // One second is far longer than the fade, so alpha would be above 0 here only if the rise
        // from 60 to 100 had flashed.
        damage.Step(100, 1f);
        Assert.Equal(0f, damage.alpha);
    }

    [Fact]
    public void At_ten_frames_a_second_the_frame_of_the_hit_still_shows_the_whole_flash()
    {
        var damage = new ScreenDamage();
        damage.Step(100, 0.1f);
        // A step of 0.1 s is long enough to use up the whole fade, so fading in the same step as
        // the hit would leave nothing to see.
        damage.Step(70, 0.1f);
        Assert.Equal(1f, damage.alpha);
        damage.Step(70, 0.1f);
        Assert.Equal(0f, damage.alpha);
    }

    private static Image Image(Harness h, string name) => h.World.CreateEntity(name).AddComponent<Image>();
}
