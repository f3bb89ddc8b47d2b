namespace Vorna.Engine.Net;

/// <summary>A message carrying one integer, written packed.</summary>
public sealed class NumberMessage : INetMessage
{
    public uint Value { get; set; }
    public void Serialize(NetWriter writer) => writer.WritePackedUInt32(Value);
    public void Deserialize(NetReader reader) => Value = reader.ReadPackedUInt32();
}
