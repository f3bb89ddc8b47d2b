using Vorna.Game.Items;

namespace Vorna.Game.Match;

/// <summary>A set of items an opponent is given, and the base wait before the next set.</summary>
public sealed class ItemSet
{
    public ItemData?[] Items = [];
    /// <summary>Give one random item of the set instead of all.</summary>
    public bool RandomEquipOne = true;
    public float NextTime = 60;
}
