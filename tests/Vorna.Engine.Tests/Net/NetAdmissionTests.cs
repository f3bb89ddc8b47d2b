/*
 * Fills a two-place server with raw LiteNetLib peers that connect and stay silent, then checks
 * that real players still get in, that a third is turned away, and that the silent peers are
 * dropped in the end. Server and clients are separate worlds in one list, stepped in turn by a
 * shared waiting helper; the raw peers are never stepped.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>Peers that open a connection and never introduce themselves must not keep players out.</summary>
public sealed class NetAdmissionTests : IDisposable
{
    private readonly List<Harness> _worlds = new();
    private readonly List<NetManager> _squatters = new();

    public void Dispose()
    {
        foreach (var s in _squatters) s.Stop();
        foreach (var h in _worlds) h.Dispose();
    }

    /// <summary>
    /// Adding the harness to the list is what gets it stepped and disposed; a world left out would
    /// never progress.
    /// </summary>
    private NetSystem AddWorld(string name)
    {
        var h = new Harness(name);
        NetRig.Register(h.World);
        _worlds.Add(h);
        return h.World.AddSystem(new NetSystem());
    }

    private bool StepUntil(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        // Time is real, not counted in steps, as sockets and timeouts need it to pass. The
        // condition is checked before each round, so no world is stepped once it holds.
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
            foreach (var h in _worlds) h.Step();
        return condition();
    }

    /// <summary>A raw UDP peer from <paramref name="source"/> that completes the transport's connection and then says nothing.</summary>
    private void Squat(string source, int port)
    {
        // The 30-second timeout is far longer than the test's waits, so a silent peer that
        // disappears was dropped by the server and did not give up by itself.
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, DisconnectTimeout = 30_000 };
        Assert.True(manager.Start(IPAddress.Parse(source), IPAddress.IPv6Any, 0));
        manager.Connect("127.0.0.1", port, "Vorna");
        _squatters.Add(manager);
    }

    [Fact]
    public void Unfinished_handshakes_hold_no_place_are_capped_per_address_and_are_dropped_after_the_handshake_timeout()
    {
        var server = AddWorld("server");
        server.World.Scenes.Load("lobby");
        var listener = UdpTransport.Listen(0, "127.0.0.1", maxConnections: 2);
        server.MaxConnections = 2;
        server.HandshakeTimeout = 3;
        Assert.True(server.StartServer(listener));

        // Ten addresses with one silent peer each, and one address with eight.
        for (var i = 0; i < 10; i++) Squat($"127.0.0.{i + 2}", listener.LocalPort);
        for (var i = 0; i < 8; i++) Squat("127.0.0.20", listener.LocalPort);
        int Pending() => server.Connections.Values.Count(static c => !c.HandshakeDone && c.IsConnected);
        // The ten single peers all stay, while the eight sharing an address count only up to the
        // cap. The total is well above the two places, which shows that pending peers do not take
        // them.
        Assert.True(StepUntil(() => Pending() == 10 + NetServer.MaxPendingPerSource, 5), $"{Pending()} pending");

        var players = Enumerable.Range(0, 2).Select(i => AddWorld("player" + i)).ToArray();
        foreach (var p in players) Assert.True(p.StartClient(UdpTransport.Connect("127.0.0.1", listener.LocalPort)));
        Assert.True(StepUntil(() => players.All(static p => p.IsClientConnected), 5), "a player was kept out by silent peers");

        // The limit still holds for players that do introduce themselves.
        var third = AddWorld("third");
        Assert.True(third.StartClient(UdpTransport.Connect("127.0.0.1", listener.LocalPort)));
        // The newest world is last in the list, so this reads the third player's own log.
        Assert.True(StepUntil(() => _worlds[^1].Logged("server full"), 5));
        Assert.False(third.IsClientConnected);

        Assert.True(StepUntil(() => Pending() == 0, 5), $"{Pending()} silent peers still connected");
        Assert.All(players, static p => Assert.True(p.IsClientConnected));
    }
}
