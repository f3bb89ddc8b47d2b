/*
 * Checks the coins for a finished match: 10 players + 2 kills - rank 5 shows 7, and 7 + 3.5 grants
 * 10; 2 + 0 - 9 would be negative, so it shows and grants 0.
 */
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Match;

public sealed class EndMatchCoinsTests
{
    [Theory]
    // players at start, kills, rank -> shown, extra, granted
    [InlineData(10, 2, 5, 7, 3.5f, 10)]
    [InlineData(31, 4, 1, 34, 17f, 51)]
    [InlineData(0, 3, 0, 3, 1.5f, 4)]
    [InlineData(2, 0, 9, 0, 0f, 0)]
    public void The_grant_is_the_shown_amount_and_its_half_share_rounded_down(int max, int kills, int rank, int shown, float extra, int granted)
    {
        var coins = EndMatchCoins.For(max, kills, rank);
        Assert.Equal(shown, coins.Earned);
        Assert.Equal(extra, coins.Extra);
        Assert.Equal(granted, coins.Granted);
    }
}
