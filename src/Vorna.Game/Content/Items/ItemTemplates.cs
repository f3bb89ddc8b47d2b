using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Content.Levels;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Items;

/// <summary>
/// The networked templates of items lying in the world, one per catalogue entry, and the backpack a dead
/// character leaves. A pick-up is found by the interaction ray through a query-only box round its model,
/// which nobody bumps into.
/// </summary>
public static class ItemTemplates
{
    public const string Backpack = "Backpack";
    /// <summary>A house door standing on its own (the levels build theirs in place).</summary>
    public const string Door = "Door";
    /// <summary>A standing storage locker players put items into and take them out of.</summary>
    public const string StorageBox = "StorageBox";
    /// <summary>The backpack's name in the hint.</summary>
    public const string BackpackName = "背包";
    /// <summary>Smallest side of a pick-up's box, so thin things are still easy to point at.</summary>
    private const float MinimumBox = 0.25f;

    /// <summary>Template name of the pick-up of catalogue item <paramref name="index"/>: short, since every spawn of loot carries it.</summary>
    public static string WorldName(int index) => "i" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(TemplateCatalogue templates)
    {
        foreach (var entry in ItemCatalogue.All) templates.Register(entry.Data.WorldTemplate!);
        templates.Register(Backpack, BuildBackpack);
        templates.Register(Door, static e => LevelDoors.Fill(e, 1.4f));
        templates.Register(StorageBox, BuildStorageBox);
    }

    private static readonly Vector3 LockerSize = new(0.9f, 1.9f, 0.55f);
    private static readonly Engine.Rendering.Mesh LockerMesh = Engine.Rendering.MeshGen.Box(LockerSize, "locker");
    private static readonly Engine.Rendering.Mesh LockerSeamMesh = Engine.Rendering.MeshGen.Box(new Vector3(0.02f, 1.7f, 0.02f), "locker seam");
    private static readonly Engine.Rendering.Material LockerPaint = new(new Engine.Rendering.Color(86, 112, 92), "locker");
    private static readonly Engine.Rendering.Material LockerTrim = new(new Engine.Rendering.Color(40, 44, 40), "locker trim");

    // Tall enough for the interaction ray from the eyes to meet it, solid so nobody walks through it.
    private static void BuildStorageBox(Entity root)
    {
        root.AddComponent<NetIdentity>();
        var box = root.AddComponent<BoxCollider>();
        box.Size = LockerSize;
        box.Center = new Vector3(0, LockerSize.Y / 2, 0);
        Part(root, LockerMesh, LockerPaint, new Vector3(0, LockerSize.Y / 2, 0));
        Part(root, LockerSeamMesh, LockerTrim, new Vector3(0, LockerSize.Y / 2, LockerSize.Z / 2));
        root.AddComponent(new CharacterInventory { Limited = true, LimitedSlot = CharacterItemPoints.PlayerSlots });
        root.AddComponent<StorageBox>();
    }

    private static void Part(Entity root, Engine.Rendering.Mesh mesh, Engine.Rendering.Material material, Vector3 at)
    {
        var e = root.World.CreateEntity(mesh.Name, root.Transform);
        e.Transform.LocalPosition = at;
        var r = e.AddComponent<Engine.Rendering.MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>Builds the pick-up of the item with key <paramref name="key"/> on <paramref name="root"/>.</summary>
    public static void BuildPickup(Entity root, string key)
    {
        var entry = ItemCatalogue.All[ItemCatalogue.Index(key)];
        Prepare(root, entry.Mesh, entry.Lying);
        root.AddComponent<ItemData>().TakeDefinition(entry.Data);
    }

    private static void BuildBackpack(Entity root)
    {
        Prepare(root, ItemShapes.Get("sack", ItemShapes.Sack), Quaternion.Identity);
        root.AddComponent<ItemBackpack>().ItemName = BackpackName;
    }

    private static void Prepare(Entity root, Engine.Rendering.Mesh mesh, Quaternion lying)
    {
        root.Tag = CharacterInventory.ItemTag;
        root.AddComponent<NetIdentity>();
        root.AddComponent<ItemPickup>();
        var bounds = ItemModels.Lay(root, mesh, lying);
        var box = root.AddComponent<BoxCollider>();
        box.Size = Vector3.Max(bounds.Size, new Vector3(MinimumBox));
        box.Center = bounds.Center with { Y = MathF.Max(bounds.Center.Y, MinimumBox * 0.5f) };
        box.QueryOnly = true;
    }
}
