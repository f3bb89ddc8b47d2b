using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

public enum FaceKind
{
    None,

    /// <summary>The target graphic's colour is multiplied by the state's colour.</summary>
    Tint,

    /// <summary>The target image shows the state's sprite (its own sprite when the state has none).</summary>
    Sprites,
}

/// <summary>How a control looks in each state: a colour per state or a sprite per state (a face set).</summary>
public sealed class Faces
{
    public FaceKind Kind { get; set; } = FaceKind.Tint;

    public Color Normal { get; set; } = Color.White;
    public Color Highlighted { get; set; } = new(235, 235, 235);
    public Color Pressed { get; set; } = new(190, 190, 190);
    public Color Selected { get; set; } = new(235, 235, 235);
    public Color Disabled { get; set; } = new(170, 170, 170, 140);

    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    internal Color ColorFor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };

    internal Sprite? SpriteFor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
