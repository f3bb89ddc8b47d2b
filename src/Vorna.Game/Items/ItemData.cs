using Vorna.Engine.Net;

namespace Vorna.Game.Items;

/// <summary>
/// An item: the catalogue record and, spawned, a pick-up in the world. Replicated in this order:
/// <see cref="Quantity"/> (bit 0) and <see cref="NumTag"/> (bit 1), each a packed unsigned 32-bit number.
/// </summary>
public class ItemData : NetBehaviour
{
    protected const uint OwnBits = 0b11;

    /// <summary>Identifier of the item in the catalogue.</summary>
    public string ItemID = "";
    public string ItemName = "";

    private int _quantity = 1;
    private int _numTag = -1;

    /// <summary>Units carried by this pick-up.</summary>
    public int Quantity { get => _quantity; set => SetReplicated(ref _quantity, value, 1u); }
    /// <summary>Extra number carried by this pick-up (the loaded rounds of a gun); −1 for none.</summary>
    public int NumTag { get => _numTag; set => SetReplicated(ref _numTag, value, 2u); }

    /// <summary>Picked up by <paramref name="character"/>; the item's own effects are added by the kinds of item.</summary>
    public virtual void Pickup(Characters.CharacterSystem character)
    {
    }

    /// <summary>Server: the numbers of a dropped item, set before it is spawned.</summary>
    public void SetupDrop(int numtag, int num)
    {
        NumTag = numtag;
        Quantity = num;
    }

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        var mask = initialState ? OwnBits : DirtyBits;
        if (!initialState) writer.WritePackedUInt32(mask);
        if ((mask & 1u) != 0) writer.WritePackedUInt32((uint)_quantity);
        if ((mask & 2u) != 0) writer.WritePackedUInt32((uint)_numTag);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? OwnBits : reader.ReadPackedUInt32();
        if ((mask & 1u) != 0) ApplyReplicated(ref _quantity, (int)reader.ReadPackedUInt32(), initialState);
        if ((mask & 2u) != 0) ApplyReplicated(ref _numTag, (int)reader.ReadPackedUInt32(), initialState);
    }
}
