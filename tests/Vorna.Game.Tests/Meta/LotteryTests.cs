/*
 * Checks the lottery in two layers: LotteryOdds, which turns weights into chances, percentages and
 * draws, and the window built on it, which shows the odds, spins, pays and locks until the next
 * day. The window test follows one window through a whole draw, then moves the rig's clock and
 * opens another.
 */
using Vorna.Engine.Core;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class LotteryTests
{
    [Fact]
    public void A_hundred_thousand_draws_land_within_one_point_of_each_shown_chance()
    {
        var odds = new LotteryOdds(MetaWindows.PrizeWeights);
        // The fixed seed makes the run repeatable. The tolerance is one percentage point, so a
        // prize shown at 40% must be drawn between 39,000 and 41,000 times.
        var random = new Rng(20261224);
        var counts = new int[odds.Count];
        const int draws = 100_000;
        for (var i = 0; i < draws; i++) counts[odds.Draw(random)]++;
        for (var id = 0; id < odds.Count; id++)
            Assert.True(Math.Abs(counts[id] / (double)draws - odds.Chance(id)) < 0.01, $"prize {id}: {counts[id]} of {draws} against {odds.Percent(id)}");
        Assert.Equal(1.0, Enumerable.Range(0, odds.Count).Sum(odds.Chance), 9);
    }

    /// <summary>
    /// A share is the weight over the sum: 2 of 3 gives 66.67%. If all weights are 0, the prizes
    /// share equally, and a negative weight counts as no chance.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, 0, "25%")]
    [InlineData(new[] { 0, 0 }, 1, "50%")]
    [InlineData(new[] { 3, -2, 1 }, 1, "0%")]
    [InlineData(new[] { 1, 2 }, 1, "66.67%")]
    public void Odds_read_as_percentages_from_the_weights(int[] weights, int id, string shown)
    {
        Assert.Equal(shown, new LotteryOdds(weights).Percent(id));
    }

    [Fact]
    public void The_window_lists_the_odds_before_a_draw_then_spins_pays_the_drawn_prize_once_and_waits_for_tomorrow()
    {
        using var rig = new MetaRig();
        // Creates the balance at 0. Without this read the prize would be added to the starting
        // 100, and the stored gold would not equal the prize.
        Ruk_DataSave.GetGold();
        var window = rig.H.World.Instantiate(MetaWindows.Lottery());
        var lottery = window.GetComponent<Ruk_Lottery>()!;
        rig.H.Step();
        Assert.Equal("10 金币  40%\n30 金币  30%\n50 金币  15%\n100 金币  10%\n300 金币  4%\n1000 金币  1%", lottery.OddsText!.Value);
        Assert.False(lottery.HintUI!.ActiveSelf);

        lottery.LotteryBtn!.Click();
        rig.H.StepSeconds(1f);
        Assert.True(lottery.isBegin);
        // Back is ignored while the wheel turns, so the window cannot close before the prize is
        // paid.
        lottery.BackBtn!.Click();
        Assert.False(window.IsDestroyed);

        Assert.True(rig.H.StepUntil(() => !lottery.isBegin, 60 * 60));
        var prize = MetaWindows.PrizeCoins[lottery.GetItemId];
        Assert.Equal(prize, rig.Prefs.GetInt("Gold"));
        Assert.True(lottery.HintUI.ActiveSelf);
        Assert.Equal("恭喜获得 " + prize + " 金币", lottery.HintText!.Value);
        Assert.False(lottery.LotteryBtn.Interactable);
        // Calls the handler directly, past the disabled button, to show that the method itself
        // also refuses a second draw on the same day.
        lottery.BeginLotteryBtnClick();
        Assert.False(lottery.isBegin);

        rig.Clock.SetDate(2026, 12, 15);
        // Availability is checked on a fresh window opened after the date has changed. The first
        // window is kept to show that Back closes it now that the spin is over.
        var tomorrow = rig.H.World.Instantiate(MetaWindows.Lottery()).GetComponent<Ruk_Lottery>()!;
        rig.H.Step();
        Assert.True(tomorrow.LotteryBtn!.Interactable);
        lottery.BackBtn.Click();
        Assert.True(window.IsDestroyed);
    }
}
