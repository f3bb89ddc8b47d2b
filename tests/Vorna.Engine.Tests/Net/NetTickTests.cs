namespace Vorna.Engine.Tests.Net;

public sealed class NetTickTests
{
    /// <summary>
    /// A field changed every 60 Hz frame reaches a client at the rate its send interval asks, whatever the
    /// network tick: updates wait for the tick, none is dropped or merged away, and an interval that is
    /// not a whole number of frames keeps its rate rather than falling to the next whole number of frames.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 60)]
    [InlineData(30f, 0.1f, 10)]
    [InlineData(30f, 0.05f, 20)]
    [InlineData(30f, 0.045f, 22)]
    [InlineData(20f, 0.2f, 5)]
    [InlineData(0f, 0f, 60)]
    [InlineData(0f, 0.1f, 10)]
    public void Updates_leave_once_a_tick_at_the_rate_their_send_interval_asks(float tickRate, float sendInterval, int perSecond)
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.Host.Net.TickRate = tickRate;
        rig.StartHost();
        var a = rig.Join();
        var server = rig.SpawnSample().GetComponent<SampleState>()!;
        server.SendInterval = sendInterval;
        var id = server.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));
        var copy = a.Net.FindSpawned(id)!.GetComponent<SampleState>()!;
        rig.Step(30);

        var before = copy.HealthHooks.Count;
        for (var frame = 0; frame < 180; frame++)
        {
            server.Health = (byte)(frame % 200 + 1);
            rig.Step();
        }
        var rate = (copy.HealthHooks.Count - before) / 3f;
        Assert.InRange(rate, perSecond - 0.7f, perSecond + 0.7f);
    }
}
