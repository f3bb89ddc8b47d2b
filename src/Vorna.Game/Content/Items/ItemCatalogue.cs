/*
 * Builds the fixed list of item definitions that other code looks up by key or by position. The
 * first read of All runs Build once, which makes each entry through a helper for its kind, such as
 * Gun, Worn or Food; the helpers share Definition for the name, text and icon. Build then numbers
 * the definitions through a temporary ItemManager and gives each its ground template, named after
 * its position. Get, Index and Definitions read that one list, so their callers share the same
 * ItemData objects.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Levels;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Items;

/// <summary>
/// The items of the game in catalogue order (an item's identifier is its position, so the order is part of
/// every saved inventory text and must only grow at the end). Each entry is an unattached
/// <see cref="ItemData"/> with its icon, its models and, for guns, the stats every peer replays a shot from.
/// Code names items by a key of its own (<see cref="Index"/>).
/// </summary>
public static class ItemCatalogue
{
    /// <summary>
    /// Lazy matters for order as well as cost: static fields are set from top to bottom, so a
    /// direct call to Build here would read the rotations and accent colours below before they had
    /// values. Build and its helpers must not read All, Index or Get while they run, because a Lazy
    /// that asks for its own value throws.
    /// </summary>
    private static readonly Lazy<Entry[]> Entries = new(Build);

    /// <summary>One catalogue entry: the code's key, the definition and how it lies on the ground.</summary>
    public sealed record Entry(string Key, ItemData Data, Mesh Mesh, Quaternion Lying);

    /// <summary>Every entry, in catalogue order; built once per process.</summary>
    public static IReadOnlyList<Entry> All => Entries.Value;

    /// <summary>The definitions in catalogue order, for <see cref="ItemManager.ItemsList"/>.</summary>
    public static ItemData[] Definitions() => All.Select(static e => e.Data).ToArray();

    /// <summary>Catalogue index of the item with key <paramref name="key"/>; throws for a key that is not there (a fault in the code).</summary>
    public static int Index(string key)
    {
        // A plain scan from the front, so with a duplicate key the first entry wins. "pistol"
        // gives 0 and "ammo9" gives 7, after the five guns, the machete and the grenade.
        for (var i = 0; i < All.Count; i++)
            if (All[i].Key == key) return i;
        throw new ArgumentException($"No item '{key}'.", nameof(key));
    }

    /// <summary>
    /// Returns the shared definition, not a copy, so a change made to it shows for every reader of
    /// the catalogue.
    /// </summary>
    public static ItemData Get(string key) => All[Index(key)].Data;

    /// <summary>
    /// Rolls the mesh a quarter turn about its length, so a gun or the machete, which is thin along
    /// x, lies flat.
    /// </summary>
    private static readonly Quaternion OnItsSide = Rotations.Euler(0f, 0f, 90f);
    private static readonly Quaternion Upright = Quaternion.Identity;
    /// <summary>
    /// Pitches the mesh a quarter turn, so the height of a vest or backpack runs along the ground.
    /// </summary>
    private static readonly Quaternion FaceUp = Rotations.Euler(-90f, 0f, 0f);

    /// <summary>
    /// The accents become the border of the icon tile and go by kind: backpacks share the armour
    /// colour, and the machete, the grenade and the fuel can share the tool colour.
    /// </summary>
    private static readonly Color GunAccent = new(232, 184, 72);
    private static readonly Color AmmoAccent = new(160, 168, 110);
    private static readonly Color ArmourAccent = new(96, 156, 220);
    private static readonly Color FoodAccent = new(120, 196, 110);
    private static readonly Color MedicalAccent = new(226, 84, 80);
    private static readonly Color ToolAccent = new(190, 150, 230);

    private static Entry[] Build()
    {
        // Ammunition is made before the list because each gun keeps a reference to its
        // ammunition's definition. The same four entries go into the list further down, so a gun's
        // ItemUsed and the catalogue's definition are one object; the pistol and the smg share
        // ammo9.
        var ammo9 = Ammo("ammo9", "9毫米子弹", "手枪和冲锋枪使用的弹药。", Palette.Brass);
        var ammo556 = Ammo("ammo556", "5.56毫米子弹", "突击步枪使用的弹药。", new Color(96, 170, 80));
        var ammo12 = Ammo("ammo12", "12号霰弹", "霰弹枪使用的弹药。", Palette.MedicalRed);
        var ammo762 = Ammo("ammo762", "7.62毫米子弹", "狙击步枪使用的弹药。", new Color(70, 120, 200));
        // The descriptions repeat numbers from the stats beside them, such as 30% for an armour of
        // 0.3f, and nothing ties the two together, so change both at once. For most guns the
        // rounds in the text equal ClipSize; the shotgun's 5 is its AmmoMax, while its ClipSize is
        // 1.
        var entries = new List<Entry>
        {
            Gun("pistol", "P92手枪", "半自动手枪，弹匣15发。近距离防身之选。", ItemShapes.Pistol, EquipType.SecondaryGun, ammo9.Data,
                new FPSWeaponEquipment { ReloadTime = 1.4f, ClipSize = 15, AmmoMax = 15, Ammo = 15, FireRate = 0.2f, HoldFire = false, Spread = 12, Damage = 22, Distance = 60, UsingType = 1, KickPower = new Vector2(0.3f, 1.2f), FOVZoom = 55 }),
            Gun("smg", "UMP冲锋枪", "射速很快的冲锋枪，弹匣30发，适合近战。", ItemShapes.Smg, EquipType.PrimaryGun, ammo9.Data,
                new FPSWeaponEquipment { ReloadTime = 2.0f, ClipSize = 30, AmmoMax = 30, Ammo = 30, FireRate = 0.08f, Spread = 22, Damage = 18, Distance = 70, UsingType = 2, KickPower = new Vector2(0.4f, 0.8f), FOVZoom = 55 }),
            Gun("rifle", "M416突击步枪", "稳定的全自动步枪，弹匣30发，中远距离都能应付。", ItemShapes.Rifle, EquipType.PrimaryGun, ammo556.Data,
                new FPSWeaponEquipment { ReloadTime = 2.2f, ClipSize = 30, AmmoMax = 30, Ammo = 30, FireRate = 0.1f, Spread = 14, Damage = 32, Distance = 150, UsingType = 2, KickPower = new Vector2(0.5f, 1.5f), FOVZoom = 50 }),
            Gun("shotgun", "S686霰弹枪", "一次打出8颗弹丸，近距离威力巨大，装弹5发。", ItemShapes.Shotgun, EquipType.PrimaryGun, ammo12.Data,
                new FPSWeaponEquipment { ReloadTime = 0.55f, ClipSize = 1, AmmoMax = 5, Ammo = 5, BulletNum = 8, FireRate = 0.9f, HoldFire = false, Spread = 70, Damage = 20, Distance = 35, UsingType = 3, KickPower = new Vector2(1f, 5f), FOVZoom = 55 }),
            Gun("sniper", "Kar98k狙击步枪", "带8倍镜的栓动狙击枪，一枪毙命，装弹5发。", ItemShapes.Sniper, EquipType.PrimaryGun, ammo762.Data,
                new FPSWeaponEquipment { ReloadTime = 2.6f, ClipSize = 5, AmmoMax = 5, Ammo = 5, FireRate = 1.6f, HoldFire = false, Spread = 2, Damage = 85, Distance = 400, MaxPenetrate = 2, UsingType = 4, KickPower = new Vector2(1f, 6f), FOVZoom = 18, HideWhenZoom = true, SpreadZoomMult = 0.1f }),
            Held("machete", "砍刀", "近战武器，不需要弹药。", ItemShapes.Machete, EquipType.MeleeWeapon, OnItsSide, ToolAccent, stack: false, usingType: 5, autoEquip: true),
            WeaponEffects.Throwable(Held("grenade", "破片手雷", "拉环后投掷，几秒后爆炸，伤及周围所有人。", ItemShapes.Grenade, EquipType.Grenade, Upright, ToolAccent, stack: true, usingType: 6, autoEquip: false)),
            ammo9, ammo556, ammo12, ammo762,
            Worn("helmet1", "一级头盔", "减少头部受到的伤害30%。", "helmet 1", ItemShapes.Helmet(1), EquipType.Head, 0.3f),
            Worn("helmet2", "二级头盔", "减少头部受到的伤害40%。", "helmet 2", ItemShapes.Helmet(2), EquipType.Head, 0.4f),
            Worn("helmet3", "三级头盔", "减少头部受到的伤害55%。", "helmet 3", ItemShapes.Helmet(3), EquipType.Head, 0.55f),
            Worn("vest1", "一级防弹衣", "减少身体受到的伤害30%。", "vest 1", ItemShapes.Vest(1), EquipType.Armor, 0.3f),
            Worn("vest2", "二级防弹衣", "减少身体受到的伤害40%。", "vest 2", ItemShapes.Vest(2), EquipType.Armor, 0.4f),
            Worn("vest3", "三级防弹衣", "减少身体受到的伤害55%。", "vest 3", ItemShapes.Vest(3), EquipType.Armor, 0.55f),
            Worn("backpack1", "一级背包", "背在身后的小背包。", "backpack 1", ItemShapes.Backpack(1), EquipType.BackPack, 0f, inventoryPlus: 10),
            Worn("backpack2", "二级背包", "容量更大的军用背包。", "backpack 2", ItemShapes.Backpack(2), EquipType.BackPack, 0f, inventoryPlus: 20),
            Food("canned", "罐头", "恢复10点生命，并在10秒内再恢复10点。", ItemShapes.CannedFood, 10, 10, FoodAccent),
            Food("bread", "面包", "恢复5点生命，并在15秒内再恢复15点。", ItemShapes.Bread, 5, 15, FoodAccent),
            Food("water", "矿泉水", "在20秒内恢复20点生命。", ItemShapes.Water, 0, 20, FoodAccent),
            Food("energy", "能量饮料", "在40秒内恢复40点生命。", ItemShapes.EnergyDrink, 0, 40, FoodAccent),
            Food("bandage", "绷带", "立即恢复10点生命。", ItemShapes.BandageRoll, 10, 0, MedicalAccent),
            Food("firstaid", "急救包", "立即恢复30点生命。", ItemShapes.FirstAidKit, 30, 0, MedicalAccent),
            Food("medkit", "医疗箱", "立即恢复全部生命。", ItemShapes.MedicalKit, 100, 0, MedicalAccent),
            Food("painkiller", "止痛药", "在60秒内恢复60点生命。", ItemShapes.Painkillers, 0, 60, MedicalAccent),
            Fuel("fuel", "汽油桶", "在车旁使用，为车辆加油。"),
        };
        // Catalogue order numbers them the way the manager does, so pick-ups built before any manager agree.
        var manager = new ItemManager { ItemsList = entries.Select(static e => e.Data).ToArray() };
        // The manager is a throwaway: it numbers the ItemData objects in place, so the numbers
        // stay on them after it is dropped.
        manager.Number();
        for (var i = 0; i < entries.Count; i++)
        {
            // A local inside the loop body gives each lambda its own key. The loop variable i is
            // shared by all rounds, so a lambda that read it later would see its final value.
            var key = entries[i].Key;
            entries[i].Data.WorldTemplate = new Template(ItemTemplates.WorldName(i), e => ItemTemplates.BuildPickup(e, key));
        }
        return entries.ToArray();
    }

    /// <summary>
    /// Fills in the stats object it is given rather than copying it, so each call needs a fresh
    /// FPSWeaponEquipment. Dress runs once the ammunition and view model are set, and ThirdPerson
    /// then works from the gun as Dress left it.
    /// </summary>
    private static Entry Gun(string key, string name, string text, Action<MeshBuilder> shape, EquipType point, ItemData ammo, FPSWeaponEquipment gun)
    {
        // Cached under the item's key, so the view model, the carried model, the icon and the
        // ground entry draw the same mesh.
        var mesh = ItemShapes.Get(key, shape);
        gun.ItemUsed = ammo;
        gun.Model = ItemModels.Held(key + " view", mesh);
        WeaponEffects.Dress(gun, key, mesh);
        var data = Definition(key, name, text, mesh, ItemIcons.View.Side, GunAccent, stack: false);
        data.ItemFPS = gun;
        data.ItemEquip = WeaponEffects.ThirdPerson(gun, key, mesh, point, ItemModels.Held(key, mesh));
        return new Entry(key, data, mesh, OnItsSide);
    }

    /// <summary>
    /// For things held in the hand that have no gun stats: the first-person side carries only a
    /// model. The grenade's entry also passes through WeaponEffects.Throwable, and the list holds
    /// what that call returns.
    /// </summary>
    private static Entry Held(string key, string name, string text, Action<MeshBuilder> shape, EquipType point, Quaternion lying, Color accent, bool stack, int usingType, bool autoEquip)
    {
        var mesh = ItemShapes.Get(key, shape);
        var data = Definition(key, name, text, mesh, ItemIcons.View.Side, accent, stack);
        data.ItemFPS = new FPSItemEquipment { Model = ItemModels.Held(key + " view", mesh) };
        data.ItemEquip = new ItemEquipment { itemType = point, AutoEquip = autoEquip, UsingType = usingType, Model = ItemModels.Held(key, mesh) };
        return new Entry(key, data, mesh, lying);
    }

    /// <summary>
    /// Sets neither ItemFPS nor ItemEquip; guns reach the ammunition through ItemUsed instead. band
    /// colours only the stripe on the box, and the icon's accent is the same for each calibre.
    /// </summary>
    private static Entry Ammo(string key, string name, string text, Color band)
    {
        var mesh = ItemShapes.Get(key, ItemShapes.AmmoBox(band));
        return new Entry(key, Definition(key, name, text, mesh, ItemIcons.View.ThreeQuarter, AmmoAccent, stack: true), mesh, Upright);
    }

    /// <summary>
    /// meshName is the name the mesh is cached under, "helmet 1" against the key "helmet1". armor
    /// is a share, 0.3 for 30%; the backpacks pass 0 and add 10 or 20 through inventoryPlus
    /// instead.
    /// </summary>
    private static Entry Worn(string key, string name, string text, string meshName, Action<MeshBuilder> shape, EquipType point, float armor, int inventoryPlus = 0)
    {
        var mesh = ItemShapes.Get(meshName, shape);
        var data = Definition(key, name, text, mesh, ItemIcons.View.ThreeQuarter, ArmourAccent, stack: false);
        data.UniqueItem = true;
        data.ItemEquip = new ItemEquipment { itemType = point, AutoEquip = true, Armor = armor, InventoryPlus = inventoryPlus, Model = ItemModels.Held(key, mesh) };
        return new Entry(key, data, mesh, point == EquipType.Head ? Upright : FaceUp);
    }

    /// <summary>
    /// Nothing is healed here: the template's lambda captures both numbers and copies them to the
    /// ApplyFood it adds. They are bytes, so 255 is the most an entry can give. Canned food passes
    /// 10 and 10, the bandage 10 and 0; the second number ends up in DrinkPlus.
    /// </summary>
    private static Entry Food(string key, string name, string text, Action<MeshBuilder> shape, byte health, byte pills, Color accent) =>
        Usable(key, name, text, ItemShapes.Get(key, shape), accent, new Template(key + " effect", e =>
        {
            var food = e.AddComponent<ApplyFood>();
            food.HealthPlus = health;
            food.DrinkPlus = pills;
        }));

    private static Entry Fuel(string key, string name, string text) =>
        Usable(key, name, text, ItemShapes.Get(key, ItemShapes.FuelCan), ToolAccent, new Template(key + " effect", static e => e.AddComponent<FuelApplying>()));

    /// <summary>
    /// Shared end of Food and Fuel: a stackable item whose first-person side carries the effect
    /// template.
    /// </summary>
    private static Entry Usable(string key, string name, string text, Mesh mesh, Color accent, Template effect)
    {
        var data = Definition(key, name, text, mesh, ItemIcons.View.ThreeQuarter, accent, stack: true);
        data.ItemFPS = new FPSItemUse { Effect = effect, Model = ItemModels.Held(key + " view", mesh) };
        data.ItemEquip = new ItemEquipment { itemType = EquipType.Use, Model = ItemModels.Held(key, mesh) };
        return new Entry(key, data, mesh, Upright);
    }

    /// <summary>
    /// Leaves ItemFPS, ItemEquip, UniqueItem and WorldTemplate for the helpers and Build to set.
    /// The icon is painted at once, so the first use of the catalogue pays for all 28.
    /// </summary>
    private static ItemData Definition(string key, string name, string text, Mesh mesh, ItemIcons.View view, Color accent, bool stack) => new()
    {
        ItemName = name,
        Description = text,
        Stack = stack,
        ImageSprite = ItemIcons.Paint("icon " + key, mesh, view, accent),
    };
}
