using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Items;

namespace Vorna.Game.Match;

/// <summary>
/// The supply crate a supply plane drops: it sinks slowly under its parachute, loses the parachute at its
/// first contact and, on the server, opens once when a tagged object comes within
/// <see cref="DistanceUnpack"/>, scattering <see cref="ItemNum"/> random items on the ground around it.
/// </summary>
public sealed class AirDrop : NetBehaviour
{
    public Entity? Parachute;
    /// <summary>What the crate can hold; empty means any item of the item manager's list.</summary>
    public ItemData?[] Item = [];
    public int ItemNum = 3;
    public Vector3 Offset = new(0, 0.1f, 0);
    public bool unpackaged;
    public string PlayerTag = "Player";
    public float DistanceUnpack = 3;
    public RigidBody? rig;
    /// <summary>Upward force added every frame while the parachute is shown.</summary>
    public float FloatForce = 10;

    protected override void OnStart() => rig = GetComponent<RigidBody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Parachute.Exists()) Parachute.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsServer) return;
        if (Parachute.Exists() && Parachute.ActiveSelf && rig.Exists()) rig.AddForce(Vector3.UnitY * FloatForce);
        if (unpackaged) return;
        foreach (var target in World.FindAllWithTag(PlayerTag))
        {
            if (!target.Exists() || Vector3.Distance(target.Transform.Position, Transform.Position) >= DistanceUnpack) continue;
            Spawn();
            unpackaged = true;
            return;
        }
    }

    /// <summary>Server: scatters the contents at whole-metre offsets within the crate's footprint, each snapped to the ground.</summary>
    public void Spawn()
    {
        if (!IsServer) return;
        var scale = Transform.LocalScale;
        var hx = (int)(scale.X / 2);
        var hz = (int)(scale.Z / 2);
        for (var i = 0; i < ItemNum; i++)
        {
            var point = Transform.Position + new Vector3(World.Random.Range(-hx, hx), 0, World.Random.Range(-hz, hz));
            var ground = DetectGround(point);
            ItemData?[] candidates = Item.Length > 0 ? Item : Vorna.itemManager?.ItemsList ?? [];
            if (candidates.Length == 0 || candidates[World.Random.Range(0, candidates.Length)] is not { } entry) continue;
            Vorna.gameNetwork?.RequestSpawnItem(entry.WorldTemplate, entry.NumTag, entry.Quantity, ground, Quaternion.Identity);
        }
    }

    /// <summary>The ground straight below <paramref name="position"/> (within 1000 m, past this object's own colliders) plus <see cref="Offset"/>, or the position itself.</summary>
    public Vector3 DetectGround(Vector3 position) => GroundSearch.Below(position, Offset, Entity);
}
