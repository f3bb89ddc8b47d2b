/*
 * Runs the game's registered content from its startup scene to the main menu, then works the
 * character screens as a player would. Helpers find a panel by name, click a button in it and step
 * the world so that the change shows. Results are read from three places that must agree: the
 * badges on screen, the current choice held by the managers, and the saved characters. Each read
 * or click takes place with the harness world entered.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Characters;

/// <summary>The character-choice screen of the real main menu, driven through its buttons and fields.</summary>
public sealed class CharacterChoiceTests : IDisposable
{
    private readonly Harness _h = new();

    public CharacterChoiceTests()
    {
        _h.World.AddSystem(new InterfaceSystem());
        GameContent.Register(_h.World);
        _h.World.Scenes.Load(GameContent.StartupScene);
        // The startup scene moves on to the menu by itself, so the test steps up to 200 times
        // until it arrives. One more step follows before anything in the menu is used.
        Assert.True(_h.StepUntil(() => _h.World.Scenes.ActiveScene == GameContent.MenuScene, 200));
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private MainMenuManager Menu => In(static () => MainMenuManager.menu!);

    /// <summary>
    /// Enters the world only for the length of the read. Calls may nest, as when Panel reads Menu
    /// inside its own call.
    /// </summary>
    private T In<T>(Func<T> read)
    {
        using (_h.World.Enter()) return read();
    }

    private Entity Panel(string name) => In(() => Menu.Find(name)!.Entity);

    private void Press(Entity panel, string button)
    {
        // A misspelt panel or button name ends in a null reference here, so a wrong name fails the
        // test instead of being passed over.
        using (_h.World.Enter()) panel.Transform.Find(button)!.Entity.GetComponent<Button>()!.Click();
        _h.Step(3);
    }

    private void Create(string name)
    {
        using (_h.World.Enter()) Panel("CreateCharacter").GetComponentInChildren<InputField>()!.Value = name;
        Press(Panel("CreateCharacter"), "Create");
    }

    /// <summary>
    /// Returns the badges in child order and leaves out children without one. ToArray runs the
    /// query while the world is still entered; a lazy result would be read after leaving it.
    /// </summary>
    private CharacterBadge[] Badges() => In(() => Panel("Characters").GetComponentInChildren<CharacterCreatorCanvas>()!.Canvas!.Transform.Children
        .Select(static c => c.Entity.GetComponent<CharacterBadge>()!).Where(static b => b.Exists()).ToArray());

    [Fact]
    public void An_empty_list_asks_for_a_character_and_the_created_ones_are_listed_chosen_and_removed()
    {
        Press(Panel("Home"), "Characters");
        Assert.True(In(() => Menu.IsPanelOpened("CreateCharacter")), "an empty list opens the create panel");
        Create("");
        Assert.True(In(() => Menu.IsPanelOpened("CreateCharacter")), "no name, no character");

        Create("Ann");
        Assert.True(In(() => Menu.IsPanelOpened("Home")));
        Press(Panel("Home"), "Characters");
        Press(Panel("Characters"), "New");
        Create("Ben");
        Press(Panel("Home"), "Characters");
        Assert.Equal(new[] { "Ann", "Ben" }, Badges().Select(static b => b.GUIName!.Value));
        // The character created last is the current one, although it stands second in the list.
        Assert.Equal("Ben", In(() => Vorna.gameManager!.UserName));

        // Ben is current at this point, so playing the first badge, Ann, proves that the click
        // changes the choice.
        using (_h.World.Enter()) Badges()[0].Entity.Transform.Find("Play")!.Entity.GetComponent<Button>()!.Click();
        _h.Step(3);
        Assert.True(In(() => Menu.IsPanelOpened("EnterWorld")));
        Assert.StartsWith("角色：Ann · ", In(() => Panel("EnterWorld").Transform.Find("Chosen")!.Entity.GetComponent<Text>()!.Value));
        var key = In(() => Vorna.gameManager!.CharacterKey);
        // Ann was created first, so her saved record is at index 0 and its key must now be the
        // current one.
        Assert.Equal(In(() => Vorna.playerSave!.LoadAllCharacters()[0].CharacterKey), key);

        Press(Panel("EnterWorld"), "Back");
        // The badges are read again because the panels have changed since; index 0 is still Ann,
        // which leaves Ben alone in the list.
        using (_h.World.Enter()) Badges()[0].Entity.Transform.Find("Delete")!.Entity.GetComponent<Button>()!.Click();
        _h.Step(3);
        Assert.Equal(new[] { "Ben" }, Badges().Select(static b => b.GUIName!.Value));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Choosing_an_owned_skin_changes_the_preset_of_the_character_shown_and_its_preview()
    {
        Press(Panel("Home"), "Characters");
        // With no characters yet, the Characters button leads straight to the create panel, so
        // "New" is not pressed first.
        Create("Cleo");
        Press(Panel("Home"), "Characters");
        using (_h.World.Enter())
        {
            // The skin is marked as owned before it is chosen, since this test covers the choice
            // of an owned one.
            Ruk_DataSave.SetPropsBuy(PropsType.Skin, 3, 1);
            Menu.characterCreator!.ChangeCharacter(3);
        }
        _h.Step(3);
        // The same index must reach the save and the manager, and the badge must show that
        // preset's name.
        Assert.Equal(3, In(() => Vorna.playerSave!.LoadAllCharacters().Single().CharacterIndex));
        Assert.Equal(3, In(() => Vorna.characterManager!.CharacterIndex));
        Assert.Equal(In(() => Vorna.characterManager!.GetPreset(3)!.Name), Badges().Single().GUIType!.Value);
        Assert.NotNull(In(() => _h.World.FindByName("CharacterPreview")));
    }
}
