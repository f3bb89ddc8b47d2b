using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Who owns a damaging object (a thrown grenade, its explosion): the damage packages it delivers carry
/// <see cref="OwnerID"/> and <see cref="OwnerTeam"/>. Replicated, in order: <see cref="OwnerID"/>,
/// <see cref="OwnerTeam"/>; subclasses append theirs.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public partial class DamageBase : NetBehaviour
{
    [Replicated(0)]
    private int _ownerID;

    [Replicated(1)]
    private byte _ownerTeam;

    /// <summary>The attacker named by the damage: the thrower's player identifier.</summary>
    public int OwnerID { get => _ownerID; set => SetOwnerID(value); }
    public byte OwnerTeam { get => _ownerTeam; set => SetOwnerTeam(value); }
}
