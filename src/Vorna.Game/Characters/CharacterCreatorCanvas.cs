using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// The character-choice screen: the list of the player's named characters as badges, a preview of the
/// chosen one, creating, changing the skin of and removing characters. The main menu applies the choice
/// when a match is entered.
/// </summary>
public sealed class CharacterCreatorCanvas : Component
{
    private const string LogTag = "CharacterCreatorCanvas";
    /// <summary>Height of one badge row and the gap below it.</summary>
    public const float BadgeStep = 100;

    public Template? CharacterBadgeTemplate;
    /// <summary>The list's container.</summary>
    public Rect? Canvas;
    public CharacterSaveData[] Characters = [];
    public Vector2 scrollPosition;
    /// <summary>The entry of the list shown and played.</summary>
    public int indexCharacter;
    /// <summary>Where the chosen character stands to be looked at.</summary>
    public Transform? previewSpot;
    public Entity? characterPreviewer;
    /// <summary>The character shown and edited.</summary>
    public CharacterSaveData characterLoaded = new();

    protected override void OnStart()
    {
        Setup();
        StartRoutine(LoadCharacters());
    }

    public void Setup()
    {
        ClearBadges();
        indexCharacter = World.Prefs.GetInt("INDEX_CRE_CHAR");
        characterLoaded.CharacterIndex = Ruk_DataSave.GetNowUse(PropsType.NowUseSkin);
    }

    /// <summary>Reads the list again, plays its shown entry, and draws the preview and the badges; an empty list opens "CreateCharacter".</summary>
    public IEnumerator LoadCharacters()
    {
        yield return Wait.NextFrame;
        if (Vorna.playerSave is not { } save) yield break;
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0)
        {
            MainMenuManager.menu?.OpenPanelByName("CreateCharacter");
            yield break;
        }
        indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[indexCharacter];
        Vorna.characterManager?.SetupCharacter(characterLoaded);
        Preview();
        DrawBadges();
    }

    private void Preview()
    {
        if (characterPreviewer.Exists()) World.Destroy(characterPreviewer);
        characterPreviewer = null;
        if (previewSpot is not { } spot || !spot.Entity.Exists() || Vorna.characterManager is not { } characters) return;
        var skin = CharacterSkin.All[Math.Clamp(characters.CharacterIndex, 0, CharacterSkin.All.Count - 1)];
        // A figure of the chosen look in place of the spot's own: it has no motor, input or network part, so nothing can steer it.
        foreach (var child in spot.Children) child.Entity.SetActive(false);
        characterPreviewer = World.CreateEntity("CharacterPreview");
        characterPreviewer.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
        HumanoidBody.Figure(characterPreviewer, skin);
    }

    private void ClearBadges()
    {
        if (!Canvas.Exists()) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) World.Destroy(child.Entity);
    }

    private void DrawBadges()
    {
        ClearBadges();
        if (CharacterBadgeTemplate is null || !Canvas.Exists()) return;
        for (var i = 0; i < Characters.Length; i++)
        {
            var copy = World.Instantiate(CharacterBadgeTemplate, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            if (copy.GetComponent<Rect>() is { } rect) rect.AnchoredPosition = new Vector2(0, -BadgeStep * i);
            if (copy.GetComponent<CharacterBadge>() is { } badge) badge.Show(this, Characters[i], i, i == indexCharacter);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, BadgeStep * Characters.Length);
    }

    /// <summary>Creates a character named as the field says with the skin being created; then the list is read again and "Home" opens.</summary>
    public void CreateCharacter(InputField? field)
    {
        if (Vorna.characterManager is not { } characters || !field.Exists()) return;
        var name = PlayerName.Clean(field.Value, out _);
        if (name is null || !characters.CreateCharacter(name)) return;
        Setup();
        // The new character is the last of the list; it is the one shown and played.
        indexCharacter = int.MaxValue;
        StartRoutine(LoadCharacters());
        MainMenuManager.menu?.OpenPanelByNameNoPreviousSave("Home");
    }

    /// <summary>A skin was chosen: the shown character now plays with preset <paramref name="index"/>.</summary>
    public void ChangeCharacter(int index)
    {
        // Before the screen has loaded a character there is none to change, and no name to hand on.
        if (Vorna.playerSave is not { } save || characterLoaded.CharacterKey.Length == 0) return;
        ClearBadges();
        Log.Info(LogTag, "修改了皮肤：" + index);
        characterLoaded.CharacterIndex = index;
        Vorna.characterManager?.SetupCharacter(characterLoaded);
        if (save.UpdateCharacter(characterLoaded)) StartRoutine(LoadCharacters());
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        indexCharacter = Array.IndexOf(Characters, character) is var i and >= 0 ? i : indexCharacter;
        Vorna.characterManager?.SetupCharacter(character);
        characterLoaded = character;
        Preview();
        MainMenuManager.menu?.OpenPanelByName("EnterWorld");
    }

    /// <summary>Makes the shown character the one to play; nothing when no character was loaded, so the player keeps the name it has.</summary>
    public void SetCharacter()
    {
        if (Vorna.characterManager is not { } characters || characterLoaded.CharacterKey.Length == 0) return;
        characters.SetupCharacter(characterLoaded);
        characters.SetCharacter();
    }

    public void SelectCreateCharacter(int index) => Vorna.characterManager?.SelectCreateCharacter(index);

    public void RemoveCharacter(int index)
    {
        if (index < 0 || index >= Characters.Length) return;
        Vorna.characterManager?.RemoveCharacter(Characters[index]);
        StartRoutine(LoadCharacters());
    }
}
