namespace Vorna.Engine.Net;

/// <summary>A message with no body (ready, kick, begin).</summary>
public sealed class BlankMessage : INetMessage
{
    public static readonly BlankMessage Instance = new();
    public void Serialize(NetWriter writer) { }
    public void Deserialize(NetReader reader) { }
}
