using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Items;

/// <summary>
/// The item side of a player character: its attachment points (in wear-text order: head, chest, back,
/// two guns across the back, pistol on the thigh, melee on the hip, the hand, the first-person view), the
/// armour links of its hit boxes, its inventory and the drop of its belongings at death.
/// </summary>
public static class CharacterItemPoints
{
    /// <summary>Slots a player can fill before the inventory is full.</summary>
    public const int PlayerSlots = 30;
    /// <summary>Tags of the two gun points across the back, so a screen can name each.</summary>
    public const string FirstGunTag = "1", SecondGunTag = "2";

    public static void Add(Entity root, HumanoidBody.Parts parts, Entity arms, CharacterSkin skin)
    {
        var torso = 0.56f * skin.Stature;
        var upperArm = 0.3f * skin.Stature;
        var widen = new Vector3(skin.Build, 1f, 1f);
        var head = Point(parts.Head, "HeadPoint", EquipType.Head, new Vector3(0, 0.215f, 0), Quaternion.Identity, widen with { X = 1f });
        var chest = Point(parts.Spine, "ChestPoint", EquipType.Armor, new Vector3(0, torso * 0.55f, 0), Quaternion.Identity, widen);
        Point(parts.Spine, "BackPoint", EquipType.BackPack, new Vector3(0, torso * 0.6f, -0.13f), Quaternion.Identity, widen);
        Point(parts.Spine, "GunPointA", EquipType.PrimaryGun, new Vector3(0, torso * 0.5f, -0.19f), Rotations.Euler(0f, 0f, 35f) * Rotations.Yaw(90f), Vector3.One).Tag = FirstGunTag;
        Point(parts.Spine, "GunPointB", EquipType.PrimaryGun, new Vector3(0, torso * 0.5f, -0.22f), Rotations.Euler(0f, 0f, -35f) * Rotations.Yaw(-90f), Vector3.One).Tag = SecondGunTag;
        Point(parts.RightUpperLeg, "PistolPoint", EquipType.SecondaryGun, new Vector3(0.11f, -0.1f, 0), Rotations.Euler(-90f, 0f, 0f), Vector3.One);
        Point(parts.Hips, "MeleePoint", EquipType.MeleeWeapon, new Vector3(-0.2f * skin.Build, 0f, 0.03f), Rotations.Euler(-100f, 0f, 0f), Vector3.One);
        var forearm = parts.RightUpperArm.Transform.Find(RigBones.RightLowerArm)?.Entity ?? parts.RightUpperArm;
        Point(forearm, "HandPoint", EquipType.PrimaryUse, new Vector3(0, -upperArm - 0.02f, 0.03f), Quaternion.Identity, Vector3.One);
        Point(arms, "ViewPoint", EquipType.FPSItemView, new Vector3(0.2f, -0.3f, 0.6f), Rotations.Euler(0f, -12f, 0f), Vector3.One);

        ArmourOf(parts.Head, head);
        ArmourOf(parts.Spine, chest);
        ArmourOf(parts.Hips, chest);

        root.AddComponent(new CharacterInventory { Limited = true, LimitedSlot = PlayerSlots });
        root.AddComponent(new CharacterItemDroper { Backpack = root.World.Templates.Get(ItemTemplates.Backpack) });
    }

    private static ItemSticker Point(Entity part, string name, EquipType type, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var e = part.World.CreateEntity(name, part.Transform);
        e.Transform.LocalPosition = position;
        e.Transform.LocalRotation = rotation;
        e.Transform.LocalScale = scale;
        var sticker = e.AddComponent<ItemSticker>();
        sticker.equipType = type;
        return sticker;
    }

    // The part's own hit box (a direct child; the parts below carry theirs) takes armour from the point.
    private static void ArmourOf(Entity part, ItemSticker point)
    {
        if (part.Transform.Find(part.Name + "Hit")?.Entity.GetComponent<HitMark>() is { } hit) hit.Armor = point;
    }
}
