/*
 * Checks how a name list is split into entries, that names drawn from the packaged lists pass
 * PlayerName.Clean unchanged, and that path-like or empty resource names load nothing.
 */
using Vorna.Engine.Platform;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class RandomNameTests
{
    [Fact]
    public void Names_join_an_adjective_and_a_noun_from_lines_split_only_by_CR_LF()
    {
        // Blank lines at the end add no entries; a lone LF or outer spaces stay inside an entry,
        // and empty text gives null.
        Assert.Equal(["A", "B"], RandomName.Split("A\r\nB\r\n\r\n")!);
        Assert.Equal(["A\nB"], RandomName.Split("A\nB")!);
        Assert.Equal([" 空格 "], RandomName.Split(" 空格 \r\n")!);
        Assert.Null(RandomName.Split(""));
    }

    [Fact]
    public void The_packaged_lists_give_names_that_pass_the_name_rules()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), TextResources.Folder);
        // Fills the static lists that the length checks read.
        RandomName.LoadPlayerNameText();
        Assert.True(RandomName.names!.Length > 10 && RandomName.adjectives!.Length > 10);
        for (var i = 0; i < 50; i++)
        {
            var name = RandomName.getRandomName();
            Assert.Equal(name, PlayerName.Clean(name, out var message));
            Assert.Equal("", message);
        }
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Resource_names_are_plain_words_never_paths(string name)
    {
        Assert.Null(TextResources.Load(name));
    }
}
