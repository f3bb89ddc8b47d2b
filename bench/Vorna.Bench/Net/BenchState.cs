using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Bench.Net;

/// <summary>Four replicated fields of the kinds the game uses most: a byte, a packed integer, a short text and a position.</summary>
internal sealed class BenchState : NetBehaviour
{
    private byte _health = 100;
    private int _kills;
    private string _name = "player";
    private Vector3 _position;

    public byte Health { get => _health; set => SetReplicated(ref _health, value, 1); }
    public int Kills { get => _kills; set => SetReplicated(ref _kills, value, 2); }
    public string PlayerName { get => _name; set => SetReplicated(ref _name, value, 4); }
    public Vector3 Position { get => _position; set => SetReplicated(ref _position, value, 8); }

    public int Received { get; private set; }

    protected internal override void OnSerialize(NetWriter writer, bool initialState)
    {
        var mask = initialState ? 15u : DirtyBits;
        if (!initialState) writer.WritePackedUInt32(mask);
        if ((mask & 1) != 0) writer.WriteByte(_health);
        if ((mask & 2) != 0) writer.WritePackedUInt32((uint)_kills);
        if ((mask & 4) != 0) writer.WriteString(_name);
        if ((mask & 8) != 0) writer.WriteVector3(_position);
    }

    protected internal override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? 15u : reader.ReadPackedUInt32();
        if ((mask & 1) != 0) ApplyReplicated(ref _health, reader.ReadByte(), initialState);
        if ((mask & 2) != 0) ApplyReplicated(ref _kills, (int)reader.ReadPackedUInt32(), initialState);
        if ((mask & 4) != 0) ApplyReplicated(ref _name, reader.ReadString(), initialState);
        if ((mask & 8) != 0) ApplyReplicated(ref _position, reader.ReadVector3(), initialState);
        Received++;
    }
}
