using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Who owns a damaging object (a thrown grenade, its explosion): the damage packages it delivers carry
/// <see cref="OwnerID"/> and <see cref="OwnerTeam"/>. Replicated, in order: <see cref="OwnerID"/>,
/// <see cref="OwnerTeam"/>; subclasses append theirs from <see cref="FirstFreeBit"/>.
/// </summary>
public class DamageBase : NetBehaviour
{
    protected const int FirstFreeBit = 2;
    private const uint BitOwner = 1, BitTeam = 2;

    private int _ownerID;
    private byte _ownerTeam;

    /// <summary>The attacker named by the damage: the thrower's player identifier.</summary>
    public int OwnerID { get => _ownerID; set => SetReplicated(ref _ownerID, value, BitOwner); }
    public byte OwnerTeam { get => _ownerTeam; set => SetReplicated(ref _ownerTeam, value, BitTeam); }

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        var mask = initialState ? BitOwner | BitTeam : DirtyBits & (BitOwner | BitTeam);
        if (!initialState) writer.WritePackedUInt32(mask);
        if ((mask & BitOwner) != 0) writer.WriteInt32(_ownerID);
        if ((mask & BitTeam) != 0) writer.WriteByte(_ownerTeam);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? BitOwner | BitTeam : reader.ReadPackedUInt32();
        if ((mask & BitOwner) != 0) _ownerID = reader.ReadInt32();
        if ((mask & BitTeam) != 0) _ownerTeam = reader.ReadByte();
    }
}
