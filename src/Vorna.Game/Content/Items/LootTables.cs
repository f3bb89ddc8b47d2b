using Vorna.Game.Items;

namespace Vorna.Game.Content.Items;

/// <summary>
/// What lies on the levels' loot places, by grade: homes and fields (0) mostly hold pistols, shotguns,
/// first-level armour, food and bandages; the towns' better buildings (1) add rifles and second-level
/// armour; military places (2) hold rifles, sniper rifles, the best armour and medical kits.
/// </summary>
public static class LootTables
{
    public static LootEntry[][] Grades() =>
    [
        Table(("pistol", 7, 1, 1), ("smg", 3, 1, 1), ("shotgun", 4, 1, 1), ("rifle", 1, 1, 1), ("machete", 3, 1, 1), ("grenade", 1, 1, 1),
            ("helmet1", 5, 1, 1), ("vest1", 5, 1, 1), ("backpack1", 4, 1, 1), ("helmet2", 1, 1, 1), ("vest2", 1, 1, 1),
            ("canned", 5, 1, 2), ("bread", 4, 1, 2), ("water", 5, 1, 2), ("energy", 2, 1, 1),
            ("bandage", 8, 2, 5), ("firstaid", 3, 1, 1), ("painkiller", 2, 1, 1), ("fuel", 3, 1, 1),
            ("ammo9", 3, 15, 30), ("ammo12", 2, 5, 10)),
        Table(("pistol", 4, 1, 1), ("smg", 5, 1, 1), ("shotgun", 4, 1, 1), ("rifle", 5, 1, 1), ("sniper", 1, 1, 1), ("grenade", 3, 1, 2),
            ("helmet1", 3, 1, 1), ("vest1", 3, 1, 1), ("helmet2", 3, 1, 1), ("vest2", 3, 1, 1), ("backpack1", 3, 1, 1), ("backpack2", 2, 1, 1),
            ("canned", 3, 1, 2), ("water", 3, 1, 2), ("energy", 3, 1, 1),
            ("bandage", 6, 2, 5), ("firstaid", 5, 1, 2), ("medkit", 1, 1, 1), ("painkiller", 4, 1, 1), ("fuel", 2, 1, 1),
            ("ammo9", 2, 15, 30), ("ammo556", 3, 20, 40), ("ammo12", 1, 5, 10)),
        Table(("smg", 3, 1, 1), ("rifle", 8, 1, 1), ("sniper", 4, 1, 1), ("shotgun", 2, 1, 1), ("grenade", 6, 1, 3),
            ("helmet2", 4, 1, 1), ("vest2", 4, 1, 1), ("helmet3", 2, 1, 1), ("vest3", 2, 1, 1), ("backpack2", 4, 1, 1),
            ("firstaid", 6, 1, 2), ("medkit", 3, 1, 1), ("painkiller", 4, 1, 2), ("energy", 4, 1, 2),
            ("ammo556", 4, 30, 60), ("ammo762", 3, 5, 15)),
    ];

    private static LootEntry[] Table(params (string Key, int Weight, int Min, int Max)[] lines) =>
        lines.Select(static l => new LootEntry(ItemCatalogue.Get(l.Key), l.Weight, l.Min, l.Max)).ToArray();
}
