/*
 * Gives network tests a behaviour whose replicated values and remote calls leave a trace. Values
 * are set through the properties, whose generated setters handle the change, and each public call
 * method sends the name of a private method, which runs on the receiving side and adds to a list
 * there. Tests then read the lists on the receiver's copy, not on the caller's.
 */
using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A behaviour with four replicated fields, a hook and one call of each kind.</summary>
public sealed partial class SampleState : NetBehaviour
{
    [Replicated(0, Hook = nameof(OnHealth))]
    private byte _health = 100;

    [Replicated(1, Packed = true)]
    private int _score;

    [Replicated(2)]
    private string _label = "";

    [Replicated(3)]
    private Vector3 _spot;

    public List<byte> HealthHooks { get; } = new();
    public List<string> Received { get; } = new();
    public List<(int ConnectionId, string Text)> Commands { get; } = new();

    /// <summary>The one connection its calls to clients go to; every ready one when null.</summary>
    public int? CallsOnlyTo { get; set; }

    /// <summary>
    /// With CallsOnlyTo null the pattern does not match and every connection passes; set to 2,
    /// connection 1 is refused.
    /// </summary>
    protected override bool CallReaches(NetConnection connection, string method) => CallsOnlyTo is not { } id || connection.ConnectionId == id;

    public byte Health { get => _health; set => SetHealth(value); }
    public int Score { get => _score; set => SetScore(value); }
    public string Label { get => _label; set => SetLabel(value); }
    public Vector3 Spot { get => _spot; set => SetSpot(value); }

    private void OnHealth(byte value) => HealthHooks.Add(value);
    public void Say(string text) => CallToServer(nameof(CmdSay), text);
    public void Announce(string text, int order) => CallToClients(nameof(RpcAnnounce), text, order);
    public void Whisper(NetConnection to, string text) => CallToOwner(to, nameof(TargetWhisper), text);

    /// <summary>
    /// Records -1 when there is no client connection to name.
    /// </summary>
    [ToServer]
    private void CmdSay(string text) => Commands.Add((ConnectionToClient?.ConnectionId ?? -1, text));

    [ToClients]
    private void RpcAnnounce(string text, int order) => Received.Add($"rpc {text} {order}");

    [ToOwner]
    private void TargetWhisper(NetConnection server, string text) => Received.Add($"target {text} from {(server.IsToServer ? "server" : "?")}");
}
