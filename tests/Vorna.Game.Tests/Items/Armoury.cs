using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>Puts guns into characters' hands the way play does: the server grants them, the owning device takes them in hand.</summary>
public static class Armoury
{
    /// <summary>Gives the character (its server copy) the gun and rounds of its ammunition on its own device; returns the held gun there.</summary>
    public static FPSWeaponEquipment Arm(MatchRig rig, MatchRig.Peer owner, CharacterSystem character, string gun, int rounds)
    {
        var data = ItemCatalogue.Get(gun);
        var ammo = ((FPSWeaponEquipment)data.ItemFPS!).ItemUsed!;
        rig.Host.Run(() =>
        {
            var ledger = character.GetComponent<CharacterInventory>()!.Ledger;
            ledger.Grant(data.ItemID, 1);
            ledger.Grant(ammo.ItemID, rounds);
        });
        var mine = owner == rig.Host ? character : owner.Copy<CharacterSystem>(character.Entity)!;
        var inventory = mine.GetComponent<CharacterInventory>()!;
        owner.Run(() =>
        {
            inventory.AddItemByItemData(data, 1, -1, 0);
            if (rounds > 0) inventory.AddItemByItemData(ammo, rounds, -1, 1);
        });
        var index = ItemCatalogue.Index(gun);
        Assert.True(rig.StepUntil(() => HeldOnServer(character) == index), "the server never saw the gun in hand");
        rig.Step(2);
        return (FPSWeaponEquipment)inventory.FPSEquipment!;
    }

    /// <summary>The catalogue index the server sees in the character's hands.</summary>
    public static int HeldOnServer(CharacterSystem character) =>
        character.GetComponent<CharacterInventory>()!.itemStickers.First(static s => s.equipType == EquipType.PrimaryUse) is { } hand && !hand.IsEmpty() ? hand.ItemIndex : -1;

    /// <summary>Holds (or releases) the trigger through the character's controller for one frame.</summary>
    public static void Pull(MatchRig rig, MatchRig.Peer owner, FPSWeaponEquipment gun, bool held = true)
    {
        owner.Run(() => gun.fpsController!.Trigger1(held));
        rig.Step();
    }

    /// <summary>Turns the character's view to look at <paramref name="point"/>.</summary>
    public static void LookAt(MatchRig.Peer owner, CharacterSystem mine, Vector3 point) => owner.Run(() =>
    {
        var pointer = mine.GetComponent<CharacterInventory>()!.Pointer!;
        var d = point - pointer.Position;
        var fps = mine.GetComponent<FPSController>()!;
        mine.Transform.Rotation = Rotations.Yaw(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg);
        pointer.LocalRotation = Rotations.Euler(MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg, 0f, 0f);
        fps.rotationX = fps.rotationXtemp = 0;
        fps.originalRotation = mine.Transform.LocalRotation;
    });
}
