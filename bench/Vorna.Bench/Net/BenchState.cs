using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Bench.Net;

/// <summary>Four replicated fields of the kinds the game uses most: a byte, a packed integer, a short text and a position.</summary>
internal sealed partial class BenchState : NetBehaviour
{
    [Replicated(0)]
    private byte _health = 100;

    [Replicated(1, Packed = true)]
    private int _kills;

    [Replicated(2)]
    private string _name = "player";

    [Replicated(3)]
    private Vector3 _position;

    public byte Health { get => _health; set => SetHealth(value); }
    public int Kills { get => _kills; set => SetKills(value); }
    public string PlayerName { get => _name; set => SetName(value); }
    public Vector3 Position { get => _position; set => SetPosition(value); }

    public int Received { get; private set; }

    partial void OnReplicatedRead(bool initialState) => Received++;
}
