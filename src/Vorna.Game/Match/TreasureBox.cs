using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Match;

/// <summary>
/// A destructible box placed in the level: when its health runs out the server may leave one random item
/// of <see cref="Item"/> on the ground under it. A roll r in 0..99 drops when (1 - <see cref="DropRate"/>) x 99 ≤ r,
/// so a rate of 0 still drops once in a hundred.
/// </summary>
public sealed class TreasureBox : DamageManager
{
    public float DropRate = 1;
    public ItemData?[] Item = [];
    public Vector3 Offset = new(0, 0.1f, 0);

    public override void OnThisThingDead()
    {
        Spawn();
        base.OnThisThingDead();
    }

    /// <summary>Server: maybe leaves one item under the box; returns it, none when nothing dropped.</summary>
    public Entity? Spawn()
    {
        if (!IsServer) return null;
        var r = World.Random.Range(0, 100);
        if ((1 - DropRate) * 99 > r || Item.Length == 0) return null;
        if (Item[World.Random.Range(0, Item.Length)] is not { } entry) return null;
        return Vorna.gameNetwork?.RequestSpawnObject(entry.WorldTemplate, DetectGround(Transform.Position + Vector3.UnitY), Quaternion.Identity);
    }

    /// <summary>The ground straight below <paramref name="position"/> (within 1000 m, past this object's own colliders) plus <see cref="Offset"/>, or the position itself.</summary>
    public Vector3 DetectGround(Vector3 position) => GroundSearch.Below(position, Offset, Entity);
}
