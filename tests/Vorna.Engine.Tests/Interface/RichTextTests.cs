/*
 * Checks how marked-up text is split into styled runs, and how such text is then broken into
 * lines. Parsing is compared through a compact notation built from the runs, and layout through
 * the line texts and sizes that the null back end's fixed character widths make predictable.
 */
using Vorna.Engine.Interface;

namespace Vorna.Engine.Tests.Interface;

public sealed class RichTextTests
{
    // Runs written as text, then @colour, ^size and * for bold, separated by |.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=yellow>Anna : </color>hi", "Anna : @#FFFF00FF|hi")]
    [InlineData("killer <color='#F0C200FF'>Kill</color> victim", "killer |Kill@#F0C200FF| victim")]
    [InlineData("<size=20>Name</size>\nDescription", "Name^20|\nDescription")]
    [InlineData("<b>bold</b> not", "bold*| not")]
    [InlineData("<color=#FF000080>open to the end", "open to the end@#FF000080")]
    [InlineData("<color=red><b>both</b></color>", "both@#FF0000FF*")]
    [InlineData("<i>italic</i>", "<i>italic</i>")]
    [InlineData("</color>stray", "</color>stray")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("a < b > c <", "a < b > c <")]
    [InlineData("中文<color=green>绿色</color>", "中文|绿色@#008000FF")]
    public void Parses_known_tags_and_leaves_the_rest_as_text(string input, string expected)
    {
        // Colour and size add nothing when a run has none, so "plain" stays "plain". A named
        // colour comes out as eight hex digits: yellow gives @#FFFF00FF.
        var runs = RichText.Parse(input).Select(static r =>
            r.Text + (r.Color is { } c ? "@" + c.ToHex() : "") + (r.Size is { } s ? "^" + s : "") + (r.Bold ? "*" : ""));
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_chinese_characters()
    {
        var b = new Vorna.Engine.Rendering.NullRenderBackend();
        // The null back end measures Latin characters at half the size and CJK at the full size.
        var latin = TextLayout.Build(b, "aaaa bbbb cccc", new TextSettings(10), 40);
        Assert.Equal(["aaaa ", "bbbb ", "cccc"], latin.Lines.Select(static l => string.Concat(l.Spans.Select(static s => s.Text))));
        // Four letters at 5 each make 20: the space that ends the line stays in its text but does
        // not count towards its width.
        Assert.Equal(20f, latin.Lines[0].Width);

        // At 10 per character three fit into 35 and a fourth would need 40.
        var chinese = TextLayout.Build(b, "战斗即将开始", new TextSettings(10), 35);
        Assert.Equal(["战斗即", "将开始"], chinese.Lines.Select(static l => string.Concat(l.Spans.Select(static s => s.Text))));

        // The size in the tag is scaled as well: 20 × 0.5 = 10. The width of 1000 leaves the
        // newline as the only cause of a break.
        var sized = TextLayout.Build(b, "<size=20>big</size>\nsmall", new TextSettings(10, UnitScale: 0.5f), 1000);
        Assert.Equal(2, sized.Lines.Count);
        Assert.Equal(10f, sized.Lines[0].MaxSize);
    }
}
