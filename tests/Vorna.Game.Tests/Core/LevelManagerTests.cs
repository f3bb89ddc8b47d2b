/*
 * Covers how LevelManager looks up presets by index and by loaded scene, and when it shows its
 * preloader. Make builds the manager in a fresh world for each test. Tests that load a scene mark
 * the manager's entity persistent first, so it outlives the load and can still be asked
 * afterwards.
 */
using Vorna.Engine.Hosting;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class LevelManagerTests
{
    /// <summary>
    /// The presets are set in the initializer, before the component is added, so the manager has
    /// its list from the start. The variable is filled inside the Build callback, which has run by
    /// the time it is returned.
    /// </summary>
    private static LevelManager Make(Harness h, params LevelPreset?[] levels)
    {
        LevelManager? lm = null;
        h.World.Build(() => lm = h.World.CreateEntity("Levels").AddComponent(new LevelManager { LevelPresets = levels }));
        return lm!;
    }

    /// <summary>
    /// With two presets the valid indexes are 0 and 1; -1 and 2 are the nearest misses on either
    /// side and must give null, not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, null)]
    public void GetLevel_returns_none_outside_the_list(int index, string? expected)
    {
        using var h = new Harness();
        var lm = Make(h, new LevelPreset { SceneName = "a" }, new LevelPreset { SceneName = "b" });
        Assert.Equal(expected, lm.GetLevel(index)?.SceneName);
    }

    [Fact]
    public void An_empty_list_has_no_level_and_no_current_level()
    {
        using var h = new Harness();
        var lm = Make(h);
        Assert.Null(lm.GetLevel(0));
        Assert.Null(lm.GetCurrentLevel());
    }

    [Fact]
    public void Current_level_is_the_first_preset_of_the_loaded_scene()
    {
        using var h = new Harness();
        var first = new LevelPreset { SceneName = "island", LevelName = "one" };
        var second = new LevelPreset { SceneName = "island", LevelName = "two" };
        // The lookup has to step over the null entry and the preset of another scene, then stop at
        // the first of two that share "island".
        var lm = Make(h, null, new LevelPreset { SceneName = "other" }, first, second);
        lm.Entity.Persistent = true;
        h.World.Scenes.Register("island", _ => { });
        h.World.Scenes.Load("island");
        Assert.Equal("island", lm.currentLevel);
        Assert.Same(first, lm.GetCurrentLevel());
        Assert.True(lm.isSceneCurrentlyLoaded("island"));
        // A prefix of the loaded scene's name must not count as a match.
        Assert.False(lm.isSceneCurrentlyLoaded("isl"));
    }

    [Fact]
    public void Preloader_shows_on_the_begin_notice_and_hides_when_a_scene_loads()
    {
        using var h = new Harness();
        var lm = Make(h);
        lm.Entity.Persistent = true;
        var cover = h.World.CreateEntity("Preloader");
        // The cover persists too, so its state can be read after the load; it starts hidden so
        // that only the message can explain its being active.
        cover.Persistent = true;
        cover.SetActive(false);
        lm.Preloader = cover;
        h.World.Scenes.Register("island", _ => { });

        lm.Entity.SendMessage("OnGameIsBegin");
        Assert.True(cover.ActiveSelf);
        h.World.Scenes.Load("island");
        Assert.False(cover.ActiveSelf);
    }
}
