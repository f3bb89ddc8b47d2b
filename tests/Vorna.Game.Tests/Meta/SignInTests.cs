/*
 * Opens the sign-in window on chosen dates and checks the coins, skin, count and date it leaves in
 * the rig's preferences. SignOn sets the clock, gets a window from Open, taps once and records the
 * change in Gold, so a test reads as dates in and coins out. Progress passes from one window to
 * the next through SignData and SignNum, which some tests write beforehand to stand for a damaged
 * save.
 */
using Vorna.Engine.Storage;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

/// <summary>The seven-day sign-in window against a clock the test sets (14 Dec 2026 is a Monday).</summary>
public sealed class SignInTests
{
    private static Ruk_LoginDayUI Open(MetaRig rig)
    {
        var window = rig.H.World.Instantiate(MetaWindows.SignIn()).GetComponent<Ruk_LoginDayUI>()!;
        rig.H.Step();
        return window;
    }

    /// <summary>Signs in on each date given (a new window each day) and returns the coins each tap granted.</summary>
    private static int[] SignOn(MetaRig rig, params (int Month, int Day)[] dates)
    {
        var granted = new List<int>();
        foreach (var (month, day) in dates)
        {
            rig.Clock.SetDate(2026, month, day);
            var window = Open(rig);
            // Measuring the difference keeps coins granted on earlier dates out of this day's
            // figure.
            var before = rig.Prefs.GetInt("Gold");
            window.SignBtn!.Click();
            granted.Add(rig.Prefs.GetInt("Gold") - before);
            window.Close();
        }
        return granted.ToArray();
    }

    [Fact]
    public void The_first_sign_in_grants_30_and_a_second_tap_or_window_that_day_grants_nothing()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        var window = Open(rig);
        // With no date stored, the previous day reads as DateTime's minimum value, 01/01/0001.
        Assert.True(rig.H.Logged("SevenDayLogon today is 12/14/2026 00:00:00 And beforDay is 01/01/0001 00:00:00"));
        Assert.Equal(0, window.signNum);
        Assert.True(window.SignBtn!.Interactable);
        window.SignBtn.Click();
        window.SignBtn.Click();
        Assert.Equal(30, rig.Prefs.GetInt("Gold"));
        Assert.False(window.SignBtn.Interactable);
        Assert.Equal("12/14/2026 00:00:00", rig.Prefs.GetString("SignData"));
        Assert.Equal([0], SignOn(rig, (12, 14)));
        Assert.Equal(1, rig.Prefs.GetInt("SignNum"));
    }

    [Fact]
    public void Seven_days_from_Monday_pay_each_reward_once_and_day_seven_gives_the_skin_not_coins()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        // Six days pay 350 coins in all; the seventh adds 0 because its reward is recorded in
        // Skin0.
        var granted = SignOn(rig, (12, 14), (12, 15), (12, 16), (12, 17), (12, 18), (12, 19), (12, 20));
        Assert.Equal([30, 40, 50, 60, 70, 100, 0], granted);
        Assert.Equal(1, rig.Prefs.GetInt("Skin0"));
        Assert.Equal(7, rig.Prefs.GetInt("SignNum"));
        Assert.Equal(7, Open(rig).signIma.Count(m => m!.ActiveSelf));

        // The day after the seventh starts a new cycle at day one.
        Assert.Equal([30], SignOn(rig, (12, 21)));
        Assert.Equal(1, rig.Prefs.GetInt("SignNum"));
    }

    [Fact]
    public void Sunday_then_Monday_restarts_the_count_and_missed_days_in_a_week_only_delay_it()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        // Tuesday, Saturday and Sunday share a week, so the gaps cost nothing and the count runs
        // 1, 2, 3. The 21st is the next Monday, so it pays day one again.
        Assert.Equal([30, 40, 50], SignOn(rig, (12, 15), (12, 19), (12, 20)));
        Assert.Equal([30], SignOn(rig, (12, 21)));
    }

    [Fact]
    public void A_clock_set_back_a_day_grants_nothing_and_the_week_carries_on_when_it_is_right_again()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        Assert.Equal([30, 40], SignOn(rig, (12, 15), (12, 16)));
        // The stored date, the 16th, is later than the clock, so neither count nor date changes;
        // the 17th is then day three and pays 50.
        Assert.Equal([0], SignOn(rig, (12, 15)));
        Assert.Equal(2, rig.Prefs.GetInt("SignNum"));
        Assert.Equal("12/16/2026 00:00:00", rig.Prefs.GetString("SignData"));
        Assert.Equal([50], SignOn(rig, (12, 17)));
    }

    [Theory]
    [InlineData(12, 7)]
    [InlineData(-4, 0)]
    public void A_stored_count_out_of_range_is_clamped_and_written_back(int stored, int read)
    {
        using var rig = new MetaRig();
        rig.Prefs.SetInt("SignNum", stored);
        // This is the rig's own starting date, so the stored count is read within the same week
        // and only the clamp changes it.
        rig.Prefs.SetString("SignData", "12/14/2026 00:00:00");
        Assert.Equal(read, Open(rig).signNum);
        Assert.Equal(read, rig.Prefs.GetInt("SignNum"));
    }

    [Fact]
    public void A_stored_date_that_is_not_a_date_reads_as_never_signed()
    {
        using var rig = new MetaRig();
        Ruk_DataSave.GetGold();
        rig.Prefs.SetString("SignData", "not a date");
        // Had the date been readable in this week, a count of 3 would lead to day four and 60
        // coins; 30 shows a restart.
        rig.Prefs.SetInt("SignNum", 3);
        Assert.Equal([30], SignOn(rig, (12, 16)));
    }

    /// <summary>
    /// Sunday the 20th still belongs to Monday the 14th, although DayOfWeek numbers Sunday 0, and 3
    /// January 2027 reaches back across the year to 28 December.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 14, 14)]
    [InlineData(2026, 12, 20, 14)]
    [InlineData(2026, 12, 17, 14)]
    [InlineData(2027, 1, 3, 28)]
    public void The_week_of_a_date_starts_on_its_Monday(int year, int month, int day, int mondayOfDecember)
    {
        Assert.Equal(new DateTime(2026, 12, mondayOfDecember), Ruk_LoginDayUI.GetMonday(new DateTime(year, month, day)));
    }
}
