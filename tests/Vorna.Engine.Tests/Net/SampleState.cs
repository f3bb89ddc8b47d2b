using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A behaviour with four replicated fields, a hook and one call of each kind.</summary>
public sealed class SampleState : NetBehaviour
{
    private byte _health = 100;
    private int _score;
    private string _label = "";
    private Vector3 _spot;

    public List<byte> HealthHooks { get; } = new();
    public List<string> Received { get; } = new();
    public List<(int ConnectionId, string Text)> Commands { get; } = new();

    public byte Health { get => _health; set => SetReplicated(ref _health, value, 1, OnHealth); }
    public int Score { get => _score; set => SetReplicated(ref _score, value, 2); }
    public string Label { get => _label; set => SetReplicated(ref _label, value, 4); }
    public Vector3 Spot { get => _spot; set => SetReplicated(ref _spot, value, 8); }

    private void OnHealth(byte value) => HealthHooks.Add(value);

    protected internal override void OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteByte(_health);
            writer.WritePackedUInt32((uint)_score);
            writer.WriteString(_label);
            writer.WriteVector3(_spot);
            return;
        }
        writer.WritePackedUInt32(DirtyBits);
        if ((DirtyBits & 1) != 0) writer.WriteByte(_health);
        if ((DirtyBits & 2) != 0) writer.WritePackedUInt32((uint)_score);
        if ((DirtyBits & 4) != 0) writer.WriteString(_label);
        if ((DirtyBits & 8) != 0) writer.WriteVector3(_spot);
    }

    protected internal override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? 15u : reader.ReadPackedUInt32();
        if ((mask & 1) != 0) ApplyReplicated(ref _health, reader.ReadByte(), initialState, OnHealth);
        if ((mask & 2) != 0) ApplyReplicated(ref _score, (int)reader.ReadPackedUInt32(), initialState);
        if ((mask & 4) != 0) ApplyReplicated(ref _label, reader.ReadString(), initialState);
        if ((mask & 8) != 0) ApplyReplicated(ref _spot, reader.ReadVector3(), initialState);
    }

    public void Say(string text) => CallToServer(nameof(CmdSay), text);
    public void Announce(string text, int order) => CallToClients(nameof(RpcAnnounce), text, order);
    public void Whisper(NetConnection to, string text) => CallToOwner(to, nameof(TargetWhisper), text);

    [ToServer]
    private void CmdSay(string text) => Commands.Add((ConnectionToClient?.ConnectionId ?? -1, text));

    [ToClients]
    private void RpcAnnounce(string text, int order) => Received.Add($"rpc {text} {order}");

    [ToOwner]
    private void TargetWhisper(NetConnection server, string text) => Received.Add($"target {text} from {(server.IsToServer ? "server" : "?")}");
}
