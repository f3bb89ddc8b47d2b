using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// The networked character base. Replicates, after the damage fields, the chosen saved character's key
/// (bit 6); the update mask is written again for this part, as every derived part does.
/// </summary>
public class CharacterSystem : DamageManager
{
    private const uint KeyBit = 64u;

    private string _characterKey = "";

    public string CharacterKey { get => _characterKey; set => SetSyncVar(ref _characterKey, value ?? "", KeyBit); }

    /// <summary>A player's entry leaves the match's player list with its character.</summary>
    protected override void OnDestroy()
    {
        if (IsServer && NetID != -1) Vorna.NetworkGameplay?.playersManager?.RemovePlayer(NetID);
    }

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        base.OnSerialize(writer, initialState);
        if (!initialState) writer.WritePackedUInt32(DirtyBits);
        if (initialState || (DirtyBits & KeyBit) != 0) writer.WriteString(_characterKey);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        var mask = initialState ? KeyBit : reader.ReadPackedUInt32();
        if ((mask & KeyBit) != 0) ApplySyncVar(ref _characterKey, reader.ReadString(), initialState);
    }
}
