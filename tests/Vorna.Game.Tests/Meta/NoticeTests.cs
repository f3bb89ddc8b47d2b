/*
 * Checks the messages and gifts laid over the game: the choice of canvas for pop-ups, blank
 * notices, the one-time welcome gift, the daily gift on the HUD and the timed banner. Each test
 * builds the pieces it needs in a MetaRig and steps the world so that they start. The gifts
 * remember in the store that they were taken, so the tests open them again in the same rig, and
 * the daily one is tested by moving the rig's clock.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class NoticeTests
{
    private static Canvas Canvas(World w, string name, int order, bool enabled = true)
    {
        var canvas = w.CreateEntity(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.Enabled = enabled;
        return canvas;
    }

    [Fact]
    public void The_pop_up_goes_on_the_first_canvas_unless_a_later_enabled_one_sorts_strictly_higher()
    {
        using var rig = new MetaRig();
        var w = rig.H.World;
        // With no canvas in the world the search reports failure. Below, B has the same order 5 as
        // A and so does not displace it.
        Assert.False(Ora_Manager.GetMainCanvas());
        var first = Canvas(w, "A", 5);
        Canvas(w, "B", 5);
        Assert.True(Ora_Manager.GetMainCanvas());
        Assert.Same(first, Ora_Manager.MainCanvas);

        using var rig2 = new MetaRig();
        // The first canvas is the starting choice even when disabled. The enabled one has order 1,
        // which is not above 100, so the disabled one stays chosen.
        var disabled = Canvas(rig2.H.World, "Off", 100, enabled: false);
        Canvas(rig2.H.World, "On", 1);
        Assert.True(Ora_Manager.GetMainCanvas());
        Assert.Same(disabled, Ora_Manager.MainCanvas);
    }

    [Fact]
    public void A_blank_notice_closes_its_pop_up_at_once()
    {
        using var rig = new MetaRig();
        var w = rig.H.World;
        Canvas(w, "C", 1);
        w.CreateEntity("Pops").AddComponent(new Ora_PopManager { pfPop = MetaWindows.Pop() });
        Ora_Manager.ShowPop("");
        // Checked without a step in between, so the pop-up must be gone by the time ShowPop
        // returns.
        Assert.Empty(w.FindAll<Ruk_PopUI>());
        Assert.True(rig.H.Logged("PopUI 传入了空字符串"));
    }

    [Fact]
    public void The_welcome_back_gift_pays_600_once_per_version()
    {
        using var rig = new MetaRig();
        var w = rig.H.World;
        // Fixes the balance at 0 first. Otherwise the gift would be added to the starting 100 and
        // give 700.
        Ruk_DataSave.GetGold();
        var window = MetaWindows.WelcomeGift(w.CreateEntity("Root").AddComponent<Rect>().Transform);
        rig.H.Step();
        var gift = window.GetComponent<RukPopManager>()!;
        Assert.True(gift.PlaneLibao!.ActiveSelf);
        gift.GetBtn!.Click();
        Assert.Equal(600, rig.Prefs.GetInt("Gold"));
        Assert.True(window.IsDestroyed);

        // A new window over the same store. It finds the gift already taken and destroys itself
        // during its first step.
        var again = MetaWindows.WelcomeGift(w.CreateEntity("Root2").AddComponent<Rect>().Transform);
        rig.H.Step();
        Assert.True(again.IsDestroyed);
    }

    [Fact]
    public void The_daily_coin_gift_is_offered_until_taken_then_not_again_until_the_next_day()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        Assert.True(Offered());
        // Asking twice shows that being offered the gift does not use it up. Taking it does.
        Assert.True(Offered());
        var gift = Hud();
        gift.Vip!.GetComponent<Ruk_Vip>()!.GetGoldBtn!.Click();
        Assert.Equal(100, rig.Prefs.GetInt("Gold"));
        Assert.False(Offered());
        // The clock goes back one day and the gift is still withheld, so a date that merely
        // differs from the day of taking is not enough: it has to be later.
        rig.Clock.SetDate(2026, 12, 13);
        Assert.False(Offered());
        rig.Clock.SetDate(2026, 12, 15);
        Assert.True(Offered());

        bool Offered() => Hud().Vip!.ActiveSelf;

        // Builds a whole new HUD for each question, as the offer is decided when the HUD starts.
        // The step lets that happen before Vip is read.
        PlayerHUDCanvas Hud()
        {
            var e = rig.H.World.CreateEntity("HUD");
            var vip = MetaWindows.DailyGift(e.AddComponent<Rect>().Transform);
            PlayerHUDCanvas? hud = null;
            rig.H.World.Build(() => hud = e.AddComponent(new PlayerHUDCanvas { Vip = vip }));
            rig.H.Step();
            return hud!;
        }
    }

    [Fact]
    public void An_untaken_daily_gift_waits_out_a_match_and_comes_back_with_the_menu()
    {
        using var rig = new MetaRig();
        var w = rig.H.World;
        var game = w.CreateEntity("Game").AddComponent<GameManager>();
        // Set before the HUD is built, so that the HUD can follow IsPlaying from its first step.
        Vorna.gameManager = game;
        var e = w.CreateEntity("HUD");
        var vip = MetaWindows.DailyGift(e.AddComponent<Rect>().Transform);
        w.Build(() => e.AddComponent(new PlayerHUDCanvas { Vip = vip }));
        rig.H.Step();
        Assert.True(vip.ActiveSelf);
        // The state is picked up during a step, so each change of IsPlaying is followed by one.
        // The gift is hidden and not lost, and returns when play ends.
        game.IsPlaying = true;
        rig.H.Step();
        Assert.False(vip.ActiveSelf);
        game.IsPlaying = false;
        rig.H.Step();
        Assert.True(vip.ActiveSelf);
    }

    /// <summary>
    /// The three parts are added up and fractions of a second dropped: 1 h 5 s less 1 s shows
    /// 01:00:04, and 100 h less half a second shows 99:59:59. Hours are not turned into days, so
    /// 120 h 30 min less half a second shows 120:29:59.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 1f, "01:00:04")]
    [InlineData(100, 0, 0, 0.5f, "99:59:59")]
    [InlineData(120, 30, 0, 0.5f, "120:29:59")]
    public void The_timed_banner_counts_down_in_hours_minutes_and_seconds(float hours, float minutes, float seconds, float after, string shown)
    {
        using var rig = new MetaRig();
        var clock = rig.H.World.CreateEntity("Clock").AddComponent<Text>();
        var banner = rig.H.World.CreateEntity("Banner").AddComponent(new Ruk_LimitTime { HourTimer = hours, MinuteTimer = minutes, SecondTimer = seconds, m_ClockText = clock });
        rig.H.StepSeconds(after);
        Assert.Equal(shown, clock.Value);
        Assert.False(banner.IsDestroyed);
    }

    [Fact]
    public void The_timed_banner_goes_when_its_time_is_up()
    {
        using var rig = new MetaRig();
        // No clock text is assigned, so this also shows that the banner can run without one.
        // Stepping 2.1 seconds goes safely past its 2.
        var banner = rig.H.World.CreateEntity("Banner").AddComponent(new Ruk_LimitTime { SecondTimer = 2 });
        rig.H.StepSeconds(2.1f);
        Assert.True(banner.IsDestroyed);
    }
}
