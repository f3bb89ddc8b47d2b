/*
 * Supplies a behaviour whose traffic a test can read back. The two properties replicate under a
 * bit mask, and the public call methods send by name to private handlers, which log what arrived
 * in Heard. Writer and reader must keep the same field order and mask rule.
 */
using Vorna.Engine.Net;

namespace Vorna.EndToEnd.Tests.Matchmaker;

/// <summary>A networked behaviour with two replicated fields and one call of each kind, for relay tests.</summary>
public sealed class RelayProbe : NetBehaviour
{
    private int _count;
    private string _note = "";

    public List<string> Heard { get; } = new();

    public int Count { get => _count; set => SetSyncVar(ref _count, value, 1); }
    public string Note { get => _note; set => SetSyncVar(ref _note, value, 2); }

    protected override void OnSerialize(NetWriter writer, bool initialState)
    {
        // An initial state carries both fields, so the mask is 3 on both sides and is not sent. An
        // update sends its dirty bits first: with mask 2 only the note follows, and the reader
        // leaves the count alone.
        var mask = initialState ? 3u : DirtyBits;
        if (!initialState) writer.WritePackedUInt32(mask);
        if ((mask & 1) != 0) writer.WritePackedUInt32((uint)_count);
        if ((mask & 2) != 0) writer.WriteString(_note);
    }

    protected override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? 3u : reader.ReadPackedUInt32();
        if ((mask & 1) != 0) ApplySyncVar(ref _count, (int)reader.ReadPackedUInt32(), initialState);
        if ((mask & 2) != 0) ApplySyncVar(ref _note, reader.ReadString(), initialState);
    }

    public void Poke(string text) => CallCommand(nameof(CmdPoke), text);
    public void Shout(int n) => CallRpc(nameof(RpcShout), n);
    public void Tell(NetConnection to, string text) => CallTarget(to, nameof(TargetTell), text);

    [Command]
    private void CmdPoke(string text) => Heard.Add($"cmd {text} from {ConnectionToClient?.ConnectionId}");

    [ClientRpc]
    private void RpcShout(int n) => Heard.Add($"rpc {n}");

    [TargetRpc]
    private void TargetTell(string text) => Heard.Add($"target {text}");
}
