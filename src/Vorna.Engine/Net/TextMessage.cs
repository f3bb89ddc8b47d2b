namespace Vorna.Engine.Net;

/// <summary>A message carrying one string (scene names, refusal reasons).</summary>
public sealed class TextMessage : INetMessage
{
    public string Value { get; set; } = "";
    public void Serialize(NetWriter writer) => writer.WriteString(Value);
    public void Deserialize(NetReader reader) => Value = reader.ReadString();
}
