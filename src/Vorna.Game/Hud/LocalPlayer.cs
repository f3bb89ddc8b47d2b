using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>The local player's playing character and its inventory, as the inventory screens reach them.</summary>
public static class LocalPlayer
{
    /// <summary>The playing character while it exists; none otherwise.</summary>
    public static CharacterSystem? Character =>
        Vorna.playerManager?.PlayingCharacter is { } character && character.Exists() ? character : null;

    /// <summary>The playing character's inventory; none without a character.</summary>
    public static CharacterInventory? Inventory => Character?.GetComponent<CharacterInventory>();
}
