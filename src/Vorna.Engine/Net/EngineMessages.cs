using System.Numerics;

namespace Vorna.Engine.Net;

internal sealed class HelloMessage : INetMessage
{
    public ushort Version { get; set; } = MessageIds.ProtocolVersion;
    /// <summary>The join password the player typed; "" when none.</summary>
    public string Password { get; set; } = "";

    public void Serialize(NetWriter writer)
    {
        writer.WriteUInt16(Version);
        writer.WriteString(Password);
    }

    public void Deserialize(NetReader reader)
    {
        Version = reader.ReadUInt16();
        // A peer of an older version ends after its version; it is refused for that, not as malformed.
        Password = Version == MessageIds.ProtocolVersion ? reader.ReadString() : "";
    }
}

internal sealed class WelcomeMessage : INetMessage
{
    public int ConnectionId { get; set; }
    public string Scene { get; set; } = "";

    public void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32((uint)ConnectionId);
        writer.WriteString(Scene);
    }

    public void Deserialize(NetReader reader)
    {
        ConnectionId = (int)Math.Min(reader.ReadPackedUInt32(), int.MaxValue);
        Scene = reader.ReadString();
    }
}

internal sealed class AddPlayerMessage : INetMessage
{
    public short PlayerControllerId { get; set; }
    public void Serialize(NetWriter writer) => writer.WriteInt16(PlayerControllerId);
    public void Deserialize(NetReader reader) => PlayerControllerId = reader.ReadInt16();
}

internal sealed class SpawnMessage : INetMessage
{
    public uint NetId { get; set; }
    public uint SceneId { get; set; }
    public string Template { get; set; } = "";
    /// <summary>Bit 0: the receiving connection owns it; bit 1: it is that connection's player object.</summary>
    public byte Flags { get; set; }
    public short PlayerControllerId { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public ReadOnlyMemory<byte> State { get; set; }

    public void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32(NetId);
        writer.WritePackedUInt32(SceneId);
        writer.WriteString(Template);
        writer.WriteByte(Flags);
        writer.WriteInt16(PlayerControllerId);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteBytes(State.Span);
    }

    public void Deserialize(NetReader reader)
    {
        NetId = reader.ReadPackedUInt32();
        SceneId = reader.ReadPackedUInt32();
        Template = reader.ReadString();
        Flags = reader.ReadByte();
        PlayerControllerId = reader.ReadInt16();
        Position = reader.ReadVector3();
        Rotation = reader.ReadQuaternion();
        State = reader.ReadBytes();
    }
}

internal sealed class OwnerMessage : INetMessage
{
    public uint NetId { get; set; }
    public byte Flags { get; set; }
    public short PlayerControllerId { get; set; }

    public void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32(NetId);
        writer.WriteByte(Flags);
        writer.WriteInt16(PlayerControllerId);
    }

    public void Deserialize(NetReader reader)
    {
        NetId = reader.ReadPackedUInt32();
        Flags = reader.ReadByte();
        PlayerControllerId = reader.ReadInt16();
    }
}

internal sealed class LobbyReadyMessage : INetMessage
{
    public short PlayerControllerId { get; set; }
    public bool Ready { get; set; }

    public void Serialize(NetWriter writer)
    {
        writer.WriteInt16(PlayerControllerId);
        writer.WriteBool(Ready);
    }

    public void Deserialize(NetReader reader)
    {
        PlayerControllerId = reader.ReadInt16();
        Ready = reader.ReadBool();
    }
}
