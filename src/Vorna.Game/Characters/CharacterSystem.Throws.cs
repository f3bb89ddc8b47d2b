using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Items;

namespace Vorna.Game.Characters;

public partial class CharacterSystem
{
    /// <summary>A throw's impulse may be this much over its item's force (the upward part of the arm's swing).</summary>
    private const float ThrowSlack = 1.25f;

    private float _lastThrow = float.NegativeInfinity;

    /// <summary>Owning device: asks the server to throw the item's object from a pose with an impulse.</summary>
    public void ThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force) =>
        CallToServer(nameof(CmdRequestThrowObject), position, rotation, itemID, force);

    /// <summary>
    /// Spawns the thrown object of the item at the pose, owned by this character, and pushes it. The
    /// throw must start at the character, come no faster than the item allows, push no harder than it
    /// throws, and use an item the client was given.
    /// </summary>
    [ToServer]
    public void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force)
    {
        var now = Time.Time;
        if (Vorna.itemManager?.GetItemDataByID(itemID)?.ItemFPS is not FPSItemThrow thrown || World.Templates.Get(thrown.ThrowObject) is null)
        {
            Shots.Refuse($"{itemID} is not thrown", now, Shooter);
            return;
        }
        Span<Vector3> body = [Transform.Position, positionSync];
        if (!Shots.Admit(position, force, thrown.ThrowRate, body, CharacterTemplates.EyeHeight, now, Shooter, ref _lastThrow)) return;
        var inventory = GetComponent<CharacterInventory>();
        if (ConnectionToClient is { IsLocal: false } && (inventory is null || inventory.Ledger.Take(itemID, 1) < 1))
        {
            Shots.Refuse($"{itemID} was never given", now, Shooter);
            return;
        }
        if (force.Length() > thrown.ThrowForce * ThrowSlack) force = Vector3.Normalize(force) * thrown.ThrowForce * ThrowSlack;
        if (!float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 0.5f) rotation = Quaternion.Identity;
        if (World.GetSystem<NetSystem>()?.SpawnTemplate(thrown.ThrowObject, position, Quaternion.Normalize(rotation)) is not { } spawned) return;
        if (spawned.GetComponent<DamageBase>() is { } owner)
        {
            owner.OwnerID = NetID;
            owner.OwnerTeam = Team;
        }
        spawned.GetComponent<RigidBody>()?.AddForce(force, ForceMode.Impulse);
    }
}
