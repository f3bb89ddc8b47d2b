/*
 * Checks how a chat line is cleaned, joined to its sender's name and limited in rate. The markup
 * tests build a line with ChatRules.Line and parse it with RichText, so they judge the text and
 * colour a reader sees, not the escaped string. The rate limiter takes its times as arguments, so
 * no clock is involved.
 */
using System.Text;
using Vorna.Engine.Interface;
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Hud;

/// <summary>What the server relays of a player's chat line.</summary>
public sealed class ChatRulesTests
{
    private static string Shown(string line) => string.Concat(RichText.Parse(line).Select(r => r.Text));

    /// <summary>
    /// Direction marks and the zero-width space are invisible when drawn, so only comparing the
    /// exact string shows that they went. In the last row the outer spaces are trimmed and the
    /// inner one stays.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("a\u0007b\r\nc\td", "abcd")]
    [InlineData("\u202Eevil\u202C \u200Fmark\u200E", "evil mark")]
    [InlineData("\u2066isolate\u2069\u200B", "isolate")]
    [InlineData("  吃鸡 ok  ", "吃鸡 ok")]
    public void Control_and_direction_marks_are_dropped(string typed, string kept) =>
        Assert.Equal(kept, ChatRules.Clean(typed, ChatRules.MaxLength));

    [Fact]
    public void A_ten_thousand_character_line_is_cut_at_the_limit_and_a_pair_is_never_split()
    {
        Assert.Equal(ChatRules.MaxLength, ChatRules.Clean(new string('x', 10_000), ChatRules.MaxLength).Length);
        // Each emoji is a surrogate pair of two chars, so a limit of 5 falls inside the third
        // pair; the cut gives up that half and keeps 4.
        var emoji = new StringBuilder().Insert(0, "😀", 200).ToString();
        var cut = ChatRules.Clean(emoji, 5);
        Assert.Equal(4, cut.Length);
        Assert.False(char.IsHighSurrogate(cut[^1]));
    }

    [Theory]
    [InlineData("<color=red>hi</color>")]
    [InlineData("<size=200>big")]
    [InlineData("<b><lt>")]
    public void Markup_a_player_types_shows_as_typed_after_the_senders_coloured_name(string typed)
    {
        var runs = RichText.Parse(ChatRules.Line("Anna", typed));
        Assert.Equal("Anna : " + typed, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(RichText.Parse("<color=yellow>x</color>")[0].Color, runs[0].Color);
        Assert.All(runs.Skip(1), r => Assert.True(r.Color is null && r.Size is null && !r.Bold));
    }

    [Fact]
    public void A_name_with_markup_cannot_take_over_the_line() =>
        Assert.Equal("<color=red>Boss : hi", Shown(ChatRules.Line("<color=red>Boss", "hi")));

    [Fact]
    public void Fifty_lines_in_a_second_from_one_connection_let_two_through_and_leave_the_others_alone()
    {
        var limit = new ChatRateLimit();
        // The calls run from 10.00 to 10.98, all within one second of the first.
        var flooder = Enumerable.Range(0, 50).Count(i => limit.Accept(1, 10 + i / 50.0));
        Assert.Equal(ChatRateLimit.LinesPerSecond, flooder);
        Assert.True(limit.Accept(2, 10.5));
        Assert.True(limit.Accept(2, 10.6));
        // A second after 10.0 connection 1 may speak again: its refused lines, which went on to
        // 10.98, do not lengthen the wait.
        Assert.True(limit.Accept(1, 11.0));
    }
}
