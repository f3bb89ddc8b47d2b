using System.Numerics;
using System.Reflection;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

/// <summary>
/// A hosted match with keyboards: every peer has the desktop input controller, so a player gets in,
/// drives and leaves by keys, as at a real desk. Cars are spawned by the server from the real templates.
/// </summary>
public sealed class VehicleRig : IDisposable
{
    public MatchRig Match { get; }

    /// <summary>With <paramref name="keyboards"/> off, nothing drives the players but the test itself.</summary>
    public VehicleRig(int clients, bool keyboards = true)
    {
        Match = new MatchRig();
        for (var i = 0; i < clients; i++) Match.Join();
        if (keyboards) foreach (var peer in Match.Peers) AddInput(peer);
    }

    public MatchRig.Peer Host => Match.Host;

    public MatchRig.Peer Client(int i) => Match.Peers[i + 1];

    public static void AddInput(MatchRig.Peer peer) =>
        peer.Run(() => peer.World.Build(() => peer.World.CreateEntity("Input").AddComponent<PlayerInputController>()));

    /// <summary>Server: spawns a car of <paramref name="template"/> at <paramref name="position"/>, facing +Z.</summary>
    public Car SpawnCar(string template, Vector3 position) => Host.Run(() =>
    {
        var e = Host.World.Instantiate(Host.World.Templates.Get(template)!, position, Quaternion.Identity);
        Assert.True(Host.Net.Spawn(e));
        return e.GetComponent<Car>()!;
    });

    /// <summary>Presses a key on <paramref name="peer"/> for one frame.</summary>
    public void Tap(MatchRig.Peer peer, Key key)
    {
        peer.Harness.Input.Press(key);
        Match.Step();
        peer.Harness.Input.Release(key);
        Match.Step();
    }

    /// <summary><paramref name="peer"/>'s copy of <paramref name="serverEntity"/>'s component.</summary>
    public static T Copy<T>(MatchRig.Peer peer, Component serverEntity) where T : class => peer.Copy<T>(serverEntity.Entity)!;

    /// <summary>
    /// Sends a command of <paramref name="behaviour"/> (a client's copy it owns) with arguments of the
    /// sender's choosing, as a modified client would; it crosses the wire like any other.
    /// </summary>
    public static void Forge(NetBehaviour behaviour, string command, params object?[] args)
    {
        var call = typeof(NetBehaviour).GetMethod("CallToServer", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string), typeof(object[])])!;
        using (behaviour.World.Enter()) call.Invoke(behaviour, [command, args]);
    }

    public void Dispose() => Match.Dispose();
}
