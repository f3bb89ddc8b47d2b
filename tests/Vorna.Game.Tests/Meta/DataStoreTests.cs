/*
 * Checks the coin balance and prop records that Ruk_DataSave keeps as integers in Prefs, together
 * with the worn head and player name kept by PlayerSave. Ruk_DataSave is static and is handed no
 * store, so a test first opens a MetaRig, which enters a world, and then reads that world's Prefs
 * to see what was written. Several reads also write a default, so the order of calls decides what
 * is stored.
 */
using Vorna.Engine.Core;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

public sealed class DataStoreTests
{
    [Fact]
    public void The_balance_is_created_by_its_first_touch_a_read_with_0_an_add_from_100()
    {
        using (var rig = new MetaRig())
        {
            Assert.Equal(0, Ruk_DataSave.GetGold());
            Assert.True(rig.Prefs.HasKey("Gold"));
            Assert.Equal(30, Ruk_DataSave.AddGold(30));
        }
        // A second rig gives an untouched store. Adding before any read starts from 100, so 30
        // more makes 130, whereas the read above had fixed the balance at 0. Tests elsewhere call
        // GetGold first for this reason.
        using (var rig = new MetaRig())
        {
            Assert.Equal(130, Ruk_DataSave.AddGold(30));
            Assert.Equal(130, rig.Prefs.GetInt("Gold"));
        }
    }

    /// <summary>
    /// A price equal to the balance is payable and leaves 0. The negative price is refused, since
    /// subtracting -3 from 10 would hand out coins and leave 13.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true, 5)]
    [InlineData(5, 5, true, 0)]
    [InlineData(4, 5, false, 4)]
    [InlineData(10, -3, false, 10)]
    public void Paying_takes_the_price_or_refuses_and_changes_nothing(int balance, int price, bool paid, int after)
    {
        using var rig = new MetaRig();
        Ruk_DataSave.SetGold(balance);
        Assert.Equal(paid, Ruk_DataSave.PayGold(price));
        Assert.Equal(after, Ruk_DataSave.GetGold());
    }

    [Fact]
    public void Paying_on_a_fresh_install_refuses_without_creating_the_balance()
    {
        using var rig = new MetaRig();
        Assert.False(Ruk_DataSave.PayGold(1));
        // Unlike GetGold and AddGold, a refused payment does not count as the first touch, so a
        // later add would still start from 100.
        Assert.False(rig.Prefs.HasKey("Gold"));
    }

    /// <summary>
    /// In plain int arithmetic 100 + int.MaxValue would wrap to a negative number. The sum is held
    /// at int.MaxValue instead, and at 0 on the lower side, and the returned value equals the
    /// stored one.
    /// </summary>
    [Theory]
    [InlineData(100, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, -500, 0)]
    [InlineData(0, int.MinValue, 0)]
    public void Coins_never_go_negative_nor_wrap_past_the_largest_int(int start, int add, int expected)
    {
        using var rig = new MetaRig();
        Ruk_DataSave.SetGold(start);
        Assert.Equal(expected, Ruk_DataSave.AddGold(add));
        Assert.Equal(expected, rig.Prefs.GetInt("Gold"));
    }

    [Fact]
    public void Set_gold_keeps_the_balance_in_range()
    {
        using var rig = new MetaRig();
        Assert.Equal(0, Ruk_DataSave.SetGold(-5));
        Assert.Equal(77, Ruk_DataSave.SetGold(77));
    }

    [Fact]
    public void Prop_records_use_the_key_base_and_the_plain_decimal_id()
    {
        using var rig = new MetaRig();
        // Reading a missing prop returns 0 and creates its key. The key is the kind followed
        // directly by the id, as in Skin3 or Head12, while the worn prop has one key per kind and
        // no id.
        Assert.Equal(0, Ruk_DataSave.GetPropsHave(PropsType.Skin, 3));
        Assert.True(rig.Prefs.HasKey("Skin3"));
        Ruk_DataSave.SetPropsBuy(PropsType.Skin, 0, 1);
        Assert.Equal(1, rig.Prefs.GetInt("Skin0"));
        Ruk_DataSave.SetPropsBuy(PropsType.Head, 12, 1);
        Assert.Equal(1, rig.Prefs.GetInt("Head12"));
        Ruk_DataSave.SetNowUse(PropsType.NowUseSkin, 7);
        Assert.Equal(7, rig.Prefs.GetInt("NowUseSkin"));
        Assert.Equal(0, Ruk_DataSave.GetNowUse(PropsType.NowUseHead));
        Assert.True(rig.Prefs.HasKey("NowUseHead"));
    }

    [Fact]
    public void A_wrong_kind_for_the_worn_prop_is_an_error_that_writes_nothing()
    {
        using var rig = new MetaRig();
        // Skin and Head are kinds of owned props, not of worn ones. The read answers -1, the write
        // is dropped, and each logs one error, hence the count of 2.
        Assert.Equal(-1, Ruk_DataSave.GetNowUse(PropsType.Skin));
        Ruk_DataSave.SetNowUse(PropsType.Head, 4);
        Assert.Empty(rig.Prefs.Keys);
        Assert.Equal(2, rig.H.Errors.Count(e => e.Message.Contains(" 传入类型有误 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Wearing_a_head_moves_the_old_one_back_to_owned_and_wearing_the_worn_one_keeps_it()
    {
        using var rig = new MetaRig();
        // State 1 means owned and 2 means worn, and headNowUse names the worn head. Wearing head 5
        // has to set head 2 back to 1, or two heads would count as worn. These keys are in lower
        // case and distinct from the Head keys above.
        rig.Save.SetHeadType(2, 2);
        rig.Save.SetHeadType(5, 2);
        Assert.Equal(1, rig.Prefs.GetInt("head2"));
        Assert.Equal(2, rig.Prefs.GetInt("head5"));
        Assert.Equal(5, rig.Prefs.GetInt("headNowUse"));
        // The head being put on is also the old one here, so stepping the old one down must not
        // leave it at 1.
        rig.Save.SetHeadType(5, 2);
        Assert.Equal(2, rig.Prefs.GetInt("head5"));
        // Setting head 3 to owned must not touch the worn id, which stays 5.
        rig.Save.SetHeadType(3, 1);
        Assert.Equal((1, 5), (rig.Prefs.GetInt("head3"), rig.Save.GetNowUseHeadId()));
    }

    [Fact]
    public void A_fresh_name_reads_as_the_default_and_is_stored()
    {
        using var rig = new MetaRig();
        Assert.Equal("请修改您的名字", rig.Save.GetPlayerName());
        Assert.Equal("请修改您的名字", rig.Prefs.GetString("PlayerName"));
    }
}
