/*
 * Measures a shot in two independent halves. Rays places characters round a shooter on the
 * island's colliders and times ShootRay directly, with no network involved. Wire connects a host
 * and a client through CharactersBenchmark.MakePeer, gives the client a character, fires from the
 * client's copy and reads the growth of the host's receive counters. The connection, the player's
 * spawn and the baseline reading must come in that order before the shots.
 */
using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Levels;
using Vorna.Game.Items;

namespace Vorna.Bench.Characters;

/// <summary>
/// Shots: the rays of one rifle shot and of an eight-pellet shotgun shot on the island with eight
/// characters standing near the shooter (every hit through its hit box), as fractions of a frame; and the
/// bytes one shot takes on the wire from the shooter to the server.
/// </summary>
internal sealed class ShotsBenchmark : IBenchmark
{
    private const int Targets = 8;

    public string Name => "shots";

    public void Run(Report report)
    {
        Rays(report);
        Wire(report);
    }

    private static void Rays(Report report)
    {
        using var h = new Harness("bench-shots", 1f / 60f);
        PhysicsSystem.Of(h.World);
        CharacterTemplates.Register(h.World.Templates);
        var solids = LevelScenes.Solids(LevelScenes.Island);
        FPSRayActive? rays = null;
        var aims = new List<Vector3>();
        var origin = Vector3.Zero;
        using (h.World.Enter())
        {
            h.World.Build(() =>
            {
                // Only colliders are built, since the rays need nothing drawn. They must exist
                // before the ground lookups below, which place the shooter and the targets.
                LevelBuilder.BuildColliders(h.World, h.World.CreateEntity("Level"), solids);
                var shooter = h.World.CreateEntity("Shooter");
                rays = shooter.AddComponent<FPSRayActive>();
            });
            var feet = Vorna.Engine.Physics.Physics.GroundBelow(new Vector3(0, 200, 0));
            origin = feet + new Vector3(0, CharacterTemplates.EyeHeight, 0);
            var template = h.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!;
            for (var i = 0; i < Targets; i++)
            {
                // Eight targets stand 45 degrees apart on a circle of 12 m: number 0 lies along +Z
                // and number 2 along +X.
                var angle = i * MathF.Tau / Targets;
                var at = Vorna.Engine.Physics.Physics.GroundBelow(feet + new Vector3(MathF.Sin(angle) * 12f, 50, MathF.Cos(angle) * 12f));
                h.World.Instantiate(template, at, Quaternion.Identity);
                // The aim point is 1.2 m above the target's ground point, and the stored aim is a
                // unit direction from the shooter's eye.
                aims.Add(Vector3.Normalize(at + new Vector3(0, 1.2f, 0) - origin));
            }
        }
        // The new characters are simulated for a few frames before the first ray is timed.
        h.Step(10);
        var rifle = (FPSWeaponEquipment)ItemCatalogue.Get("rifle").ItemFPS!;
        var shotgun = (FPSWeaponEquipment)ItemCatalogue.Get("shotgun").ItemFPS!;
        // Both counters are shared by the two guns and grow with each call of the timed code, so
        // the closing note covers rifle and shotgun together.
        var shot = 0;
        var hits = 0;
        double Cost(FPSWeaponEquipment gun) => Measure.PerCall(() =>
        {
            using var scope = h.World.Enter();
            shot++;
            // Successive shots go round the targets in turn. The byte argument runs from 1 to 255
            // and skips 0: shot 254 gives 255, and shot 255 gives 1 again.
            if (rays!.ShootRay(origin, aims[shot % aims.Count], gun.BulletNum, gun.Spread, (byte)(shot % 255 + 1), gun.Damage, gun.Distance, gun.MaxPenetrate, -1, 0)) hits++;
        }, callsPerRound: 200);
        report.Cost("one rifle shot's ray on the island, 8 characters near", Cost(rifle), aim: 0.01);
        report.Cost("one eight-pellet shotgun shot on the island, 8 characters near", Cost(shotgun), aim: 0.05);
        report.Note($"{hits} of {shot} shots hit something");
    }

    /// <summary>The shooter's client sends shots for a second; the server counts what arrived.</summary>
    private static void Wire(Report report)
    {
        var host = CharactersBenchmark.MakePeer("bench-shots-host", "host");
        var client = CharactersBenchmark.MakePeer("bench-shots-client", "client");
        using var _h = host.Harness;
        using var _c = client.Harness;
        var memory = MemoryTransport.Listen();
        host.Net.StartHost(memory);
        client.Net.StartClient(memory.Connect());
        var watch = Stopwatch.StartNew();
        while (!(client.Net.IsClientConnected && client.Net.ClientSpawnFinished) && watch.Elapsed.TotalSeconds < 10) Step(host, client);
        var conn = host.Net.Connections.Values.First(c => !c.IsLocal);
        using (host.Harness.World.Enter())
        {
            var e = host.Harness.World.Instantiate(host.Harness.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!, Vector3.Zero, Quaternion.Identity);
            // The character takes the connection's id before it is handed over as that
            // connection's player.
            e.GetComponent<CharacterSystem>()!.NetID = conn.ConnectionId;
            host.Net.AddPlayerForConnection(conn, e, 1);
        }
        // Two simulated seconds let the player's character reach the client, because the next line
        // throws if no character there has authority.
        for (var i = 0; i < 120; i++) Step(host, client);
        var mine = client.Harness.World.FindAll<CharacterSystem>().First(static c => c.HasAuthority);
        const int shots = 100;
        // The baseline is taken on the host's side of the connection, so the later difference
        // holds what arrived from the client and not what it meant to send.
        conn.UpdateTotals();
        var bytes = conn.Statistics.UserBytesReceived;
        var messages = conn.Statistics.MessagesReceived;
        using (client.Harness.World.Enter())
            for (var i = 0; i < shots; i++) mine.DoDamageByItemIndex(new Vector3(1.5f, 1.55f, -2f), Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f)), ItemCatalogue.Index("rifle"), (byte)i);
        // The shots were all fired without a step in between, so these frames carry them across to
        // the host.
        for (var i = 0; i < 10; i++) Step(host, client);
        conn.UpdateTotals();
        // This is the mean over the messages that arrived, whatever their kind. For example, 3000
        // B in 100 messages gives 30 B, a ratio of about 0.94 to the aim.
        var perShot = (conn.Statistics.UserBytesReceived - bytes) / (double)(conn.Statistics.MessagesReceived - messages);
        report.Ratio($"a shot on the wire, shooter to server: {perShot:0.#} B of payload", perShot / 32.0, "the aim of 32 B");
        // A count equal to the number of shots suggests one message each, while a different count
        // means the mean above is not simply the size of a shot.
        report.Note($"{conn.Statistics.MessagesReceived - messages} messages arrived for {shots} shots");
        host.Net.StopHost();
        client.Net.StopClient();
    }

    /// <summary>
    /// The host goes first, so what the client sends in its step waits for the host's next one.
    /// </summary>
    private static void Step(CharactersBenchmark.Peer host, CharactersBenchmark.Peer client)
    {
        host.Harness.Step();
        client.Harness.Step();
    }
}
