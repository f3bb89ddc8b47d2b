using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>One row of the level list.</summary>
public sealed class GUILevelPresetSelector : Component
{
    public LevelPreset? Level;
    public RawImage? Icon;
    public new Text? Name;
    public Text? Detail;
    public int Index;

    public void Show(LevelPreset level, int index)
    {
        Level = level;
        Index = index;
        // Without an icon of its own a level shows its map picture.
        if (Icon.Exists() && (level.Icon ?? level.Minimap) is { } icon) Icon.Texture = icon;
        if (Name.Exists()) Name.Value = level.LevelName;
        if (Detail.Exists()) Detail.Value = level.Detail;
    }

    /// <summary>Chooses this row's level and goes back to the panel before the list.</summary>
    public void Select()
    {
        if (MainMenuManager.menu is not { } menu || Level is null) return;
        menu.LevelSelected(Index);
        menu.OpenPreviousPanel();
    }
}
