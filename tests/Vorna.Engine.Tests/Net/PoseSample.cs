using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A behaviour whose spot is a superseding pose and whose health must arrive.</summary>
public sealed partial class PoseSample : NetBehaviour
{
    [Replicated(0, Hook = nameof(OnSpot))]
    private Vector3 _spot;

    [Replicated(1)]
    private byte _health = 100;

    /// <summary>Every spot a client was sent, in the order they arrived.</summary>
    public List<Vector3> SpotsArrived { get; } = new();

    public Vector3 Spot { get => _spot; set => SetSpot(value); }
    public byte Health { get => _health; set => SetHealth(value); }

    protected override uint SupersedingBits => SpotBit;

    /// <summary>Seconds between the spot's updates to every client, when set.</summary>
    public float? ClientInterval { get; set; }

    protected override float SupersedingIntervalFor(NetConnection connection) => ClientInterval ?? base.SupersedingIntervalFor(connection);

    private void OnSpot(Vector3 value) => SpotsArrived.Add(value);

    /// <summary>Server: the poses the owner's calls brought, in the order they came.</summary>
    public List<Vector3> PosesCalled { get; } = new();

    public void SendPose(Vector3 at) => CallToServer(nameof(CmdPose), at);

    [ToServer(Superseding = true)]
    private void CmdPose(Vector3 at) => PosesCalled.Add(at);
}
