/*
 * Checks the text in which PlayerListText carries a player list and its team names. Some tests
 * write a list, read it back into lists the caller owns and compare the records by value; others
 * hand Read short or damaged text. Text with fewer than six parts empties those lists, so no stale
 * rows remain.
 */
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Match;

public sealed class PlayerListTextTests
{
    /// <summary>
    /// Five columns in step with each other, then the team names. Position ties a player together:
    /// index 1 gives 7, B, 0, 0, Wang.
    /// </summary>
    private const string Example = "3,7,|A,B,|2,0,|1,0,|Li,Wang,|A,B,";

    [Fact]
    public void The_example_list_writes_exactly_and_reads_back()
    {
        // The player numbered -1 must not reach the text, so its team C and its name are missing
        // from the example.
        var players = new List<PlayerData> { new(3, 2, "A", 1, "Li"), new(7, 0, "B", 0, "Wang"), new(-1, 5, "C", 0, "Nobody") };
        Assert.Equal(Example, PlayerListText.Write(players, ["A", "B"]));

        var read = new List<PlayerData>();
        var teams = new List<string>();
        PlayerListText.Read(Example, read, teams);
        Assert.Equal([new PlayerData(3, 2, "A", 1, "Li"), new PlayerData(7, 0, "B", 0, "Wang")], read);
        // The comma after the last team leaves an empty entry when split, and Read keeps it.
        Assert.Equal(["A", "B", ""], teams);
    }

    [Theory]
    [InlineData("")]
    [InlineData("3,|A,|2,|1,|Li,")]
    [InlineData(null)]
    public void Fewer_than_six_parts_empty_both_lists(string? text)
    {
        var players = new List<PlayerData> { new(1, 1, "x", 1, "y") };
        var teams = new List<string> { "x" };
        PlayerListText.Read(text, players, teams);
        Assert.Empty(players);
        Assert.Empty(teams);
    }

    [Fact]
    public void Short_parts_and_bad_numbers_read_as_empty_and_zero()
    {
        var players = new List<PlayerData>();
        var teams = new List<string>();
        // The blank second number is skipped, while 9 keeps index 2, where the other columns have
        // run out, so its fields become empty or 0. The x in the third column also reads as 0.
        PlayerListText.Read("4,,9,|A,|x,|,|Li,|", players, teams);
        Assert.Equal([new PlayerData(4, 0, "A", 0, "Li"), new PlayerData(9, 0, "", 0, "")], players);
        Assert.Equal([""], teams);
    }

    [Theory]
    [InlineData("Li,Wang")]
    [InlineData("a|b")]
    [InlineData("100%")]
    [InlineData("%2C")]
    [InlineData(",|%,|")]
    [InlineData("黎明")]
    public void Names_and_teams_with_separators_round_trip_without_splitting_the_list(string name)
    {
        var players = new List<PlayerData> { new(1, 3, name, 2, name), new(2, 0, "B", 0, "Next") };
        var text = PlayerListText.Write(players, [name, "B"]);
        // A bar left bare in a name would raise this count and shift the later columns.
        Assert.Equal(6, text.Split('|').Length);

        var read = new List<PlayerData>();
        var teams = new List<string>();
        PlayerListText.Read(text, read, teams);
        Assert.Equal(players, read);
        Assert.Equal([name, "B", ""], teams);
    }
}
