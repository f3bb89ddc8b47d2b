/*
 * Runs typed names through the rig's save and straight through PlayerName.Clean, checking both
 * what is kept and the message that comes with it.
 */
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class PlayerNameTests
{
    /// <summary>
    /// Null means refused. Trimming outer spaces alone gives no message, while 10,000 characters
    /// come back as 12 with PlayerName.Cut.
    /// </summary>
    public static TheoryData<string, string?, string> Cases => new()
    {
        { "阿明", "阿明", "" },
        { "  岛主 ", "岛主", "" },
        { new string('长', 10_000), new string('长', 12), PlayerName.Cut },
        { "阿\u0000明\r\n\u001b[31m", "阿明[31m", PlayerName.Cleaned },
        { "<b>王</b>", "b王/b", PlayerName.Cleaned },
        { "👨‍👩‍👧 家", "👨‍👩‍👧 家", "" },
        { "", null, PlayerName.Empty },
        { " \t\u200b ", null, PlayerName.Empty },
        { "\u0007\u0008", null, PlayerName.Empty },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_typed_name_is_stored_cleaned_cut_or_refused_with_a_message(string typed, string? stored, string message)
    {
        using var rig = new MetaRig();
        Assert.Equal(stored, rig.Save.SetPlayerName(typed, out var said));
        Assert.Equal(message, said);
        Assert.Equal(stored ?? "请修改您的名字", rig.Save.GetPlayerName());
    }

    [Fact]
    public void Twelve_characters_count_as_people_see_them_so_a_cut_never_splits_one()
    {
        // Each 😀 is two UTF-16 units, so the 12 kept are 24 chars long: the limit cannot be
        // counted in chars.
        var name = string.Concat(Enumerable.Repeat("😀", 13));
        var kept = PlayerName.Clean(name, out var message);
        Assert.Equal(string.Concat(Enumerable.Repeat("😀", 12)), kept);
        Assert.Equal(PlayerName.Cut, message);
    }
}
