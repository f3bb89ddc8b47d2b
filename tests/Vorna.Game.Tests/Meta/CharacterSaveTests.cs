/*
 * Checks how player records and named characters are turned into text and stored in Prefs.
 * SaveText converts a PlayerSaveData to one string and back, PlayerSave spreads the same data over
 * prefixed keys and keeps the PLAYERS and CHARACTERS lists, and CharacterManager feeds a chosen or
 * new character into the GameManager. xUnit builds the class anew for each test case, so the
 * constructor's rig, loaded Map1 scene and GameManager are not shared between cases. The user,
 * name and level set up there match Sample, which lets calls that are given no level still find
 * its record.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

/// <summary>The save text, the record keys in the store, and the list of named characters.</summary>
public sealed class CharacterSaveTests : IDisposable
{
    private readonly MetaRig _rig = new();
    private readonly GameManager _game;

    public CharacterSaveTests()
    {
        // Must be set before the scene load two lines below, because the tests go on using this
        // PlayerSave after the change of scene.
        _rig.Save.Entity.Persistent = true;
        _rig.H.World.Scenes.Register("Map1", static _ => { });
        _rig.H.World.Scenes.Load("Map1");
        // Created after the load, so it lives in Map1. DeleteSave and RemoveCharacter are passed
        // no level, and RemoveCharacter no user ID either, yet the tests expect them to clear
        // records whose key holds A1-2-3 and Map1.
        _game = _rig.H.World.CreateEntity("Game").AddComponent(new GameManager { UserID = "A1-2-3", UserName = "Bob" });
        Vorna.gameManager = _game;
    }

    public void Dispose() => _rig.Dispose();

    private PlayerSave Save => _rig.Save;

    /// <summary>
    /// Shared by the tests, which vary it through "with" copies and leave this instance unchanged.
    /// PositionText turns the vector into "1,2.5,-3", the form the expected strings below contain.
    /// </summary>
    private static readonly PlayerSaveData Sample = new()
    {
        UID = "A1-2-3",
        PlayerName = "Bob",
        CharacterKey = "K",
        ItemData = "|||",
        EquipData = "-1,-1,",
        FPSItemIndex = 0,
        Position = SaveText.PositionText(new Vector3(1, 2.5f, -3)),
        LevelName = "Map1",
        Food = 90,
        Water = 80,
        Health = 100,
    };

    [Fact]
    public void A_record_is_stored_under_its_key_and_reads_back_whole()
    {
        Save.WriteData(Sample);
        // The key joins UID, level, character key and player name with underscores. The prefixes
        // differ: POS and FOOD stand directly before the key, while ITEM_ and NAME_ bring their
        // own underscore.
        const string key = "A1-2-3_Map1_K_Bob";
        Assert.Equal("1,2.5,-3", _rig.Prefs.GetString("POS" + key));
        Assert.Equal("|||", _rig.Prefs.GetString("ITEM_" + key));
        Assert.Equal(90, _rig.Prefs.GetInt("FOOD" + key));
        Assert.Equal("Bob", _rig.Prefs.GetString("NAME_" + key));
        // Record equality compares all the fields at once, so a field lost or altered on either
        // route, the store or the text, fails here.
        Assert.Equal(Sample, Save.ReadData(key));
        Assert.Equal(Sample, SaveText.Read(SaveText.Write(Sample), out _));
    }

    [Fact]
    public void The_save_text_puts_the_fields_in_its_own_order()
    {
        var text = SaveText.Write(Sample);
        // Eleven fields joined by ^. The character key comes last here, whereas in the record key
        // it stands before the name. Commas within equipment and position are plain content at
        // this level, so reordering fields would make existing texts read wrongly.
        Assert.Equal("A1-2-3^Bob^|||^-1,-1,^0^1,2.5,-3^Map1^90^80^100^K", text);
    }

    /// <summary>
    /// The last case is a full record without its character key, 10 fields instead of 11, which
    /// shows that one missing field is enough to refuse the text. The reason names the count that
    /// was found.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("A^B^C", "3 fields")]
    [InlineData("A1-2-3^Bob^|||^-1,-1,^0^1,2.5,-3^Map1^90^80^100", "10 fields")]
    public void A_text_that_is_not_a_record_is_refused(string text, string problem)
    {
        Assert.Null(SaveText.Read(text, out var why));
        Assert.Contains(problem, why);
    }

    [Fact]
    public void A_text_longer_than_the_limit_is_refused_before_it_is_split()
    {
        // 1 << 20 is 1,048,576 characters in a single field. The text still has the right 11
        // fields, so the field count could not refuse it and the length check has to.
        var huge = SaveText.Write(Sample with { ItemData = new string('x', 1 << 20) });
        Assert.Null(SaveText.Read(huge, out var why));
        Assert.Contains("characters long", why);
    }

    /// <summary>
    /// A bad number costs its own field and not the whole record. 300 reads as 0, neither capped at
    /// 255 nor wrapped to 44, and -1 reads as 0 too, while 255 as the largest byte is kept.
    /// </summary>
    [Theory]
    [InlineData("x", "300", "-1", "7", 0, 0, 0, 7)]
    [InlineData("12", "255", "0", "abc", 12, 255, 0, 0)]
    public void Numbers_that_do_not_parse_or_do_not_fit_a_byte_read_0(string fps, string food, string water, string health, int fpsRead, int foodRead, int waterRead, int healthRead)
    {
        // Equipment and position are left empty here, and the text still counts as a record
        // because the separators keep all 11 places.
        var d = SaveText.Read($"u^n^|||^^{fps}^^L^{food}^{water}^{health}^k", out _)!;
        Assert.Equal((fpsRead, foodRead, waterRead, healthRead), (d.FPSItemIndex, (int)d.Food, (int)d.Water, (int)d.Health));
    }

    [Fact]
    public void A_name_with_the_separator_neither_splits_the_text_nor_moves_the_record()
    {
        // Written as it stands, "Bo^b" would make 12 fields and push the rest one place along. The
        // separator becomes an underscore both in the text and in the record key, so writing and
        // later lookup agree on Bo_b.
        var d = Sample with { PlayerName = "Bo^b" };
        Save.WriteData(d);
        var read = SaveText.Read(SaveText.Write(d), out _)!;
        Assert.Equal("Bo_b", read.PlayerName);
        Assert.Equal("K", read.CharacterKey);
        Assert.Equal("A1-2-3_Map1_K_Bo_b", PlayerSave.RecordKey("A1-2-3", "Map1", "K", "Bo^b"));
        Assert.Equal(90, Save.ReadData("A1-2-3_Map1_K_Bo_b").Food);
    }

    /// <summary>
    /// The return value says whether the text is acceptable, the out value whether there is a
    /// position. "1,2" and "" are accepted but give null, so a caller must check p even after true.
    /// Three parts of which one is not a number, not finite or too large, such as 200000, give
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1,2", true, false)]
    [InlineData("", true, false)]
    [InlineData("1,nan,3", false, false)]
    [InlineData("1,x,3", false, false)]
    [InlineData("1,200000,3", false, false)]
    [InlineData("-4.5,0.25,7", true, true)]
    public void A_position_is_three_finite_numbers_or_none(string text, bool ok, bool placed)
    {
        Assert.Equal(ok, SaveText.TryReadPosition(text, out var p));
        Assert.Equal(placed, p is not null);
    }

    [Fact]
    public void The_register_gains_a_player_once_and_a_cleared_record_keeps_its_keys_empty()
    {
        Save.WriteData(Sample);
        Assert.True(Save.PlayersRegister("A1-2-3"));
        // Registering again returns false and leaves the list alone: below it still holds the ID
        // once, followed by a comma.
        Assert.False(Save.PlayersRegister("A1-2-3"));
        Save.DeleteSave("A1-2-3", "K", "Bob");
        Assert.Equal("A1-2-3,", _rig.Prefs.GetString("PLAYERS"));
        var cleared = Save.ReadData("A1-2-3_Map1_K_Bob");
        // IsBlank holds although name and character key are still filled in, so a name that is
        // present does not prove a live record. Clearing empties the values and leaves the store
        // keys in place.
        Assert.True(cleared.IsBlank);
        Assert.Equal(("", "", "Bob", "K"), (cleared.ItemData, cleared.Position, cleared.PlayerName, cleared.CharacterKey));
        Assert.True(_rig.Prefs.HasKey("ITEM_A1-2-3_Map1_K_Bob"));
    }

    [Fact]
    public void Characters_are_listed_with_a_leading_comma_and_removing_one_clears_its_entry_and_record()
    {
        var first = Save.CreateCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterIndex = 2 });
        var second = Save.CreateCharacter(new CharacterSaveData { PlayerName = "Ben", CharacterIndex = 3 });
        Assert.True(first.IsSuccess && second.IsSuccess);
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", first.CharacterKey);
        // This list puts a comma before each key, unlike PLAYERS, which puts one after. Removing
        // the first of ",a,b" must therefore leave ",b".
        Assert.Equal("," + first.CharacterKey + "," + second.CharacterKey, _rig.Prefs.GetString("CHARACTERS"));
        // Gives the removal a game record to clear. It is stored under the name Ann, since the
        // name is part of the record key.
        Save.WriteData(Sample with { CharacterKey = first.CharacterKey, PlayerName = "Ann" });

        Save.RemoveCharacter(Save.LoadCharacter(first.CharacterKey));

        Assert.Equal("," + second.CharacterKey, _rig.Prefs.GetString("CHARACTERS"));
        // The two are removed differently: the CHARACTER_ entry loses its key altogether, while
        // the game record is blanked.
        Assert.False(_rig.Prefs.HasKey("CHARACTER_" + first.CharacterKey));
        Assert.True(Save.ReadData(PlayerSave.RecordKey("A1-2-3", "Map1", first.CharacterKey, "Ann")).IsBlank);
        Assert.Equal(new[] { ("Ben", 3) }, Save.LoadAllCharacters().Select(static c => (c.PlayerName, c.CharacterIndex)));
    }

    [Fact]
    public void An_entry_is_never_overwritten_by_saving_and_only_a_stored_one_is_updated()
    {
        // SaveCharacter inserts and UpdateCharacter replaces. Saving Eve under the taken key K1 is
        // refused, as is updating the unknown K9, so the final load shows Ann with index 4.
        var c = new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K1", CharacterIndex = 1 };
        Assert.True(Save.SaveCharacter(c));
        Assert.False(Save.SaveCharacter(c with { PlayerName = "Eve" }));
        Assert.True(Save.UpdateCharacter(c with { CharacterIndex = 4 }));
        Assert.False(Save.UpdateCharacter(c with { CharacterKey = "K9" }));
        Assert.Equal(c with { CharacterIndex = 4 }, Save.LoadCharacter("K1"));
    }

    [Fact]
    public void A_listed_key_without_an_entry_loads_as_nobody_and_is_left_out_of_the_list()
    {
        // Written straight into the store to get a listed key that has no CHARACTER_ entry.
        // Loading it gives a default record rather than null, and the full listing skips it.
        _rig.Prefs.SetString("CHARACTERS", ",GONE");
        Assert.Equal(new CharacterSaveData(), Save.LoadCharacter("GONE"));
        Assert.Empty(Save.LoadAllCharacters());
    }

    /// <summary>
    /// Five presets allow the indexes 0 to 4, so 7 becomes 4, -2 becomes 0 and 3 stays.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void The_chosen_preset_is_brought_into_the_list(int chosen, int used)
    {
        var characters = _rig.H.World.CreateEntity("Characters").AddComponent(new CharacterManager { CharacterPresets = new CharacterPreset?[5] });
        characters.SelectedCharacter = new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K1", CharacterIndex = chosen };
        characters.SetCharacter();
        Assert.Equal(used, characters.CharacterIndex);
        Assert.Equal(("Ann", "K1"), (_game.UserName, _game.CharacterKey));
    }

    [Fact]
    public void Creating_needs_a_name_and_makes_the_new_character_the_player()
    {
        var characters = _rig.H.World.CreateEntity("Characters").AddComponent(new CharacterManager { CharacterPresets = new CharacterPreset?[5] });
        Vorna.characterManager = characters;
        characters.SelectCreateCharacter(2);
        // The refused empty name must leave no trace, so the list is checked before the valid
        // attempt.
        Assert.False(characters.CreateCharacter(""));
        Assert.Equal("", _rig.Prefs.GetString("CHARACTERS"));
        Assert.True(characters.CreateCharacter("Cleo"));
        Assert.Equal("Cleo", _game.UserName);
        // CreateCharacter returns a bool, so the generated key is taken from the GameManager,
        // which also shows that the new character became the current one. Index 2 comes from
        // SelectCreateCharacter.
        Assert.Equal(new CharacterSaveData { PlayerName = "Cleo", CharacterKey = _game.CharacterKey, CharacterIndex = 2 }, Save.LoadCharacter(_game.CharacterKey));
    }
}
