namespace Vorna.Engine.Net;

/// <summary>A message with no body (ready, kick, begin).</summary>
public sealed class EmptyMessage : INetMessage
{
    public static readonly EmptyMessage Instance = new();
    public void Serialize(NetWriter writer) { }
    public void Deserialize(NetReader reader) { }
}
