namespace Vorna.Engine.Net;

/// <summary>A message body with its write/read pair. Reads validate through <see cref="NetReader"/>.</summary>
public interface INetMessage
{
    void Serialize(NetWriter writer);
    void Deserialize(NetReader reader);
}
