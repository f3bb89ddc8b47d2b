using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Health and identity of a networked thing that can be damaged. Replicated in this order (bits 0-5):
/// HP, Team, NetID, UserID, UserName, LastHitByID; subclasses append theirs from bit 6.
/// </summary>
public class DamageManager : NetBehaviour
{
    /// <summary>Bits of this class's replicated fields; subclasses use the bits above.</summary>
    protected const uint OwnBits = 0b11_1111;

    public byte HPmax = 100;
    /// <summary>Local flag; not replicated.</summary>
    public bool IsAlive = true;

    private byte _hp = 100;
    private byte _team;
    private int _netId = -1;
    private string _userId = "";
    private string _userName = "";
    private int _lastHitById = -1;

    public byte HP { get => _hp; set => SetSyncVar(ref _hp, value, 1u); }
    /// <summary>Team number; 0 means no team.</summary>
    public byte Team { get => _team; set => SetSyncVar(ref _team, value, 2u); }
    /// <summary>The owning player's connection id; −1 for opponents and things.</summary>
    public int NetID { get => _netId; set => SetSyncVar(ref _netId, value, 4u); }
    public string UserID { get => _userId; set => SetSyncVar(ref _userId, value ?? "", 8u); }
    public string UserName { get => _userName; set => SetSyncVar(ref _userName, value ?? "", 16u); }
    public int LastHitByID { get => _lastHitById; set => SetSyncVar(ref _lastHitById, value, 32u); }

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        var mask = initialState ? OwnBits : DirtyBits;
        if (!initialState) writer.WritePackedUInt32(mask);
        if ((mask & 1u) != 0) writer.WriteByte(_hp);
        if ((mask & 2u) != 0) writer.WriteByte(_team);
        if ((mask & 4u) != 0) writer.WriteInt32(_netId);
        if ((mask & 8u) != 0) writer.WriteString(_userId);
        if ((mask & 16u) != 0) writer.WriteString(_userName);
        if ((mask & 32u) != 0) writer.WriteInt32(_lastHitById);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? OwnBits : reader.ReadPackedUInt32();
        if ((mask & 1u) != 0) ApplySyncVar(ref _hp, reader.ReadByte(), initialState);
        if ((mask & 2u) != 0) ApplySyncVar(ref _team, reader.ReadByte(), initialState);
        if ((mask & 4u) != 0) ApplySyncVar(ref _netId, reader.ReadInt32(), initialState);
        if ((mask & 8u) != 0) ApplySyncVar(ref _userId, reader.ReadString(), initialState);
        if ((mask & 16u) != 0) ApplySyncVar(ref _userName, reader.ReadString(), initialState);
        if ((mask & 32u) != 0) ApplySyncVar(ref _lastHitById, reader.ReadInt32(), initialState);
    }
}
