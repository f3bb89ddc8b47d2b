/*
 * Carries the engine's own message bodies between server and client: the opening hello and
 * welcome, then player, spawn, ownership and lobby-ready notices. Serialize writes the properties
 * in a fixed order with no field tags, and Deserialize reads them back in that order, so a change
 * of order or width on one side must be matched on the other. HelloMessage and SpawnMessage also
 * vary their layout: a value read early decides what is read after it.
 */
using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

internal sealed class HelloMessage : INetMessage
{
    public ushort Version { get; set; } = MessageIds.ProtocolVersion;
    /// <summary>The join password the player typed; "" when none.</summary>
    public string Password { get; set; } = "";

    public void Serialize(NetWriter writer)
    {
        // Version goes first because Deserialize decides from it whether a password follows.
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
        // Limits the unsigned value before the cast, so a received id is never negative:
        // 3000000000 becomes 2147483647.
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
    /// <summary>
    /// Opaque here: the bytes are passed on without being interpreted.
    /// </summary>
    public ReadOnlyMemory<byte> State { get; set; }

    // Most things are placed turned about the vertical only (loot, characters, cars): such a rotation goes
    // as its heading in two bytes, marked by the flags' top bit, instead of a four-float quaternion.
    private const byte YawOnly = 0x80;
    /// <summary>
    /// Steps per degree, about 182.04, so a heading is rounded by at most about 0.003 degrees.
    /// </summary>
    private const float YawSteps = 65536f / 360f;

    public void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32(NetId);
        writer.WritePackedUInt32(SceneId);
        writer.WriteString(Template);
        var yaw = YawOf(Rotation);
        // Flags must leave the top bit clear, since the reader takes that bit to mean a two-byte
        // heading follows the position.
        writer.WriteByte((byte)(Flags | (yaw is null ? 0 : YawOnly)));
        writer.WriteInt16(PlayerControllerId);
        writer.WriteVector3(Position);
        if (yaw is { } heading) writer.WriteUInt16(heading);
        else writer.WriteQuaternion(Rotation);
        writer.WriteBytes(State.Span);
    }

    public void Deserialize(NetReader reader)
    {
        NetId = reader.ReadPackedUInt32();
        SceneId = reader.ReadPackedUInt32();
        Template = reader.ReadString();
        var flags = reader.ReadByte();
        // Strips the rotation marker, so Flags holds just the sender's bits; the local copy still
        // has it for the choice below.
        Flags = (byte)(flags & ~YawOnly);
        PlayerControllerId = reader.ReadInt16();
        Position = reader.ReadVector3();
        Rotation = (flags & YawOnly) != 0 ? Rotations.Yaw(reader.ReadUInt16() / YawSteps) : reader.ReadQuaternion();
        State = reader.ReadBytes();
    }

    /// <summary>The heading in 1/65536 turns when <paramref name="q"/> turns about the vertical alone; null otherwise.</summary>
    private static ushort? YawOf(Quaternion q)
    {
        // A tilt up to 1e-6 is dropped as rounding noise. Y or W that is not finite gives no angle
        // to round, so the quaternion goes whole.
        if (MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Z) > 1e-6f || !float.IsFinite(q.Y) || !float.IsFinite(q.W)) return null;
        // A turn by a about the vertical has Y = sin(a/2) and W = cos(a/2), hence the doubling.
        // The result can be negative.
        var degrees = 2f * MathF.Atan2(q.Y, q.W) * (180f / MathF.PI);
        // Wraps into 0 to 360 before scaling: -90 becomes 270, which is step 49152.
        var steps = (int)MathF.Round(((degrees % 360f) + 360f) % 360f * YawSteps);
        // Rounding just below a full turn can reach 65536 (359.999 degrees does); the mask makes
        // it 0, the same heading.
        return (ushort)(steps & 0xFFFF);
    }
}

internal sealed class OwnerMessage : INetMessage
{
    public uint NetId { get; set; }
    /// <summary>
    /// Sent whole, with no bit reserved as in SpawnMessage.
    /// </summary>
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

/// <summary>
/// Names the player by controller id alone; LobbyCoordinator looks it up on the connection the
/// message came from, and ignores an id that connection lacks, with a warning.
/// </summary>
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
