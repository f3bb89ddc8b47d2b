using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>The switch of a door: the interaction key opens or closes <see cref="Door"/> with the door's own key.</summary>
public sealed class DoorOpener : ObjectTrigger
{
    public DoorFrame? Door;

    public override void Pickup(CharacterSystem character)
    {
        if (Door.Exists()) Door.AccessDoor(Door.DoorKey);
        base.Pickup(character);
    }
}
