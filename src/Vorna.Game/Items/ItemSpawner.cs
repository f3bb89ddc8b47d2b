using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Items;

/// <summary>Server: builds networked objects from templates, prepares them and spawns them on every peer.</summary>
public static class ItemSpawner
{
    /// <summary>Builds a copy of <paramref name="template"/> at the pose, runs <paramref name="prepare"/> on it and spawns it; none where this peer runs no server.</summary>
    public static Entity? Spawn(World world, Template? template, Vector3 position, Quaternion rotation, Action<Entity>? prepare = null)
    {
        if (template is null || world.GetSystem<NetSystem>() is not { IsServerActive: true } net) return null;
        var e = world.Instantiate(template, position, rotation);
        prepare?.Invoke(e);
        if (net.Spawn(e)) return e;
        world.Destroy(e);
        return null;
    }

    /// <summary>Spawns a pick-up carrying <paramref name="num"/> units and the extra number <paramref name="numtag"/>.</summary>
    public static Entity? SpawnItem(World world, Template? template, int numtag, int num, Vector3 position, Quaternion rotation) =>
        Spawn(world, template, position, rotation, e => e.GetComponent<ItemData>()?.SetupDrop(numtag, num));

    /// <summary>Spawns a backpack holding the inventory text <paramref name="itemdata"/> (kept on the server).</summary>
    public static Entity? SpawnBackpack(World world, Template? template, string itemdata, Vector3 position, Quaternion rotation) =>
        Spawn(world, template, position, rotation, e => e.GetComponent<ItemBackpack>()?.SetDropItem(itemdata));
}
