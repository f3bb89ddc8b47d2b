namespace Vorna.Game.Meta;

/// <summary>The saved progress of one character in one level, as the stored keys and the save text hold it.</summary>
public sealed record PlayerSaveData
{
    public string UID { get; init; } = "";
    /// <summary>The inventory text.</summary>
    public string ItemData { get; init; } = "";
    /// <summary>The wear text.</summary>
    public string EquipData { get; init; } = "";
    /// <summary>Slot (position in the inventory) whose first-person model is in the hands; 0 when none.</summary>
    public int FPSItemIndex { get; init; }
    public string PlayerName { get; init; } = "";
    public string CharacterKey { get; init; } = "";
    /// <summary>World position as "x,y,z".</summary>
    public string Position { get; init; } = "";
    public string LevelName { get; init; } = "";
    public byte Food { get; init; }
    public byte Water { get; init; }
    public byte Health { get; init; }

    /// <summary>A record that was never written or was cleared: every number 0.</summary>
    public bool IsBlank => Food == 0 && Water == 0 && Health == 0;
}
