/*
 * Checks the text form of an inventory: InventoryText.Write turns slots into four lists split by
 * "|", and Read turns such a text back into entries, including damaged ones, without throwing.
 */
using Vorna.Game.Items;

namespace Vorna.Game.Tests.Items;

public sealed class InventoryTextTests
{
    [Fact]
    public void Slots_write_as_four_comma_lists_with_trailing_commas()
    {
        var gun = new ItemData { ItemID = "gun01" };
        var ammo = new ItemData { ItemID = "ammo" };
        // The ammunition leaves NumTag and Shortcut unset, and both are written as -1.
        var text = InventoryText.Write([new ItemCollector { Item = gun, Num = 1, NumTag = 30, Shortcut = 0 }, new ItemCollector { Item = ammo, Num = 60 }]);
        Assert.Equal("gun01,ammo,|1,60,|30,-1,|0,-1,", text);
        Assert.Equal(InventoryText.Empty, InventoryText.Write([]));
        Assert.Empty(InventoryText.Read(InventoryText.Empty));
    }

    /// <summary>
    /// Numbers are matched by position, and a skipped identifier still uses up its own. In "a,,b,"
    /// the third number belongs to b, and 9999999999999 overflows an int, so it reads as 0.
    /// </summary>
    [Theory]
    [InlineData("gun01,ammo,|1,60,|30,-1,|0,-1,", "gun01 1 30 0;ammo 60 -1 -1")]
    [InlineData("a,,b,|x,2,9999999999999,|!,,|", "a 0 0 0;b 0 0 0")]
    [InlineData("a,b", "a 0 0 0;b 0 0 0")]
    [InlineData("||||||", "")]
    [InlineData("\u0000\uffff,|\u00e9,|,|", "\u0000\uffff 0 0 0")]
    public void Reading_skips_empty_identifiers_and_reads_garbage_numbers_as_zero(string text, string expected)
    {
        var read = string.Join(";", InventoryText.Read(text).Select(e => $"{e.ItemID} {e.Num} {e.NumTag} {e.Shortcut}"));
        Assert.Equal(expected, read);
    }
}
