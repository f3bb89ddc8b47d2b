/*
 * Checks gunfire between a host and its clients inside a MatchRig, along with the server's rule
 * for admitting shots. Most tests arm a client's character, fire either through the trigger or by
 * calling the client copy's damage methods directly, then step the rig until the server's objects
 * show the result. Health and refusal counts are read from the server's characters, and client
 * copies are compared with them afterwards. The replay test compares ray traces run separately on
 * both peers, and the guard cases call ShotGuard alone, with no match around it.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

public sealed class ShotNetworkTests
{
    /// <summary>
    /// Five guns by three seeds give 15 cases. Seed 0 shoots straight, so 1 and 255, the two ends
    /// of the remaining byte range, are what exercise the scatter.
    /// </summary>
    public static TheoryData<string, byte> GunsAndSeeds()
    {
        var data = new TheoryData<string, byte>();
        foreach (var gun in new[] { "pistol", "smg", "rifle", "shotgun", "sniper" })
            foreach (var seed in new byte[] { 0, 1, 255 })
                data.Add(gun, seed);
        return data;
    }

    /// <summary>A hit as every peer can name it: the thing's network id, the hit box and the point to a millimetre.</summary>
    private static List<string> Replay(MatchRig.Peer peer, CharacterSystem shooter, Vector3 origin, Vector3 direction, FPSWeaponEquipment gun, byte seed) =>
        peer.Run(() => shooter.GetComponent<FPSRayActive>()!.Trace(origin, direction, gun.BulletNum, gun.Spread, seed, gun.Distance, gun.MaxPenetrate)
            .Select(h => FormattableString.Invariant($"{h.Collider.Entity.Root.GetComponent<NetIdentity>()?.NetId}/{h.Collider.Entity.Name} {h.Point.X:0.000} {h.Point.Y:0.000} {h.Point.Z:0.000}"))
            .ToList());

    [Theory]
    [MemberData(nameof(GunsAndSeeds))]
    public void The_same_shot_replayed_on_the_host_and_a_client_hits_the_same_things_at_the_same_points(string key, byte seed)
    {
        // The match runs for two seconds between spawning the crowd and tracing, because the
        // client's trace needs its own copies of the shooter and the crowd to be in place.
        using var rig = new MatchRig();
        var client = rig.Join();
        var shooter = rig.SpawnCharacter(client, Vector3.Zero);
        // A crowd across the line of fire, near enough that pellets spread over several of them.
        var crowd = new[] { new Vector3(0.2f, 0, 4), new Vector3(-0.35f, 0, 6), new Vector3(0.4f, 0, 9), new Vector3(0, 0, 14) };
        foreach (var at in crowd) rig.SpawnCharacter(null, at, team: 1);
        rig.StepSeconds(2f);
        var gun = (FPSWeaponEquipment)ItemCatalogue.Get(key).ItemFPS!;
        var origin = new Vector3(0, CharacterTemplates.EyeHeight, 0);
        // The line falls 0.04 m and drifts 0.01 m for each metre forward: 0.16 m down at the first
        // character, 4 m out, and 0.56 m at the last, 14 m out.
        var direction = Vector3.Normalize(new Vector3(0.01f, -0.04f, 1));
        // Each peer traces in its own world with its own shooter, while the gun's numbers come
        // from one object. A difference between the lists therefore comes from the peers' worlds
        // or their tracing, not from the weapon data.
        var onHost = Replay(rig.Host, shooter, origin, direction, gun, seed);
        var onClient = Replay(client, client.Copy<CharacterSystem>(shooter.Entity)!, origin, direction, gun, seed);
        // Two empty lists would also be equal, so a shot that hit nothing has to fail here first.
        Assert.NotEmpty(onHost);
        Assert.Equal(onHost, onClient);
    }

    /// <summary>
    /// Shooter, Target and Gun are the objects the rig and the armoury hand back, while Mine is the
    /// client's copy of the shooter. Shots start from Mine and results are read from the others;
    /// disposing the duel disposes the whole rig.
    /// </summary>
    private sealed record Duel(MatchRig Rig, MatchRig.Peer Client, HumanCharacter Shooter, CharacterSystem Mine, HumanCharacter Target, FPSWeaponEquipment Gun) : IDisposable
    {
        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Goes straight to the damage call on the client's copy, past the trigger, so a test can
        /// claim whatever origin, direction and gun it likes.
        /// </summary>
        public void Forge(Vector3 origin, Vector3 direction, string gun) =>
            Client.Run(() => Mine.DoDamageByItemIndex(origin, direction, ItemCatalogue.Index(gun), 0));

        /// <summary>
        /// Starts at the client's own weapon pointer and aims 1.2 m above the target's position. A
        /// shot built from this pair is the honest one that the forged shots vary.
        /// </summary>
        public (Vector3 Origin, Vector3 Direction) Aim => Client.Run(() =>
        {
            var p = Mine.GetComponent<CharacterInventory>()!.Pointer!;
            return (p.Position, Vector3.Normalize(Target.Transform.Position + new Vector3(0, 1.2f, 0) - p.Position));
        });
    }

    /// <summary>
    /// The caller owns the returned duel and must dispose it. The copy is looked up last, after two
    /// seconds of stepping, since the client has none until the character has reached it.
    /// </summary>
    private static Duel Armed()
    {
        var rig = new MatchRig();
        var client = rig.Join();
        var shooter = rig.SpawnCharacter(client, Vector3.Zero);
        var target = rig.SpawnCharacter(null, new Vector3(0, 0, 8), team: 1);
        rig.StepSeconds(1f);
        var gun = Armoury.Arm(rig, client, shooter, "rifle", 30);
        rig.StepSeconds(1f);
        return new Duel(rig, client, shooter, client.Copy<CharacterSystem>(shooter.Entity)!, target, gun);
    }

    [Fact]
    public void A_clients_trigger_hurts_the_target_on_the_server_and_every_peer_sees_the_health()
    {
        using var duel = Armed();
        Armoury.LookAt(duel.Client, duel.Mine, duel.Target.Transform.Position + new Vector3(0, 1.2f, 0));
        duel.Rig.Step();
        Armoury.Pull(duel.Rig, duel.Client, duel.Gun);
        // The shot has to travel to the server, so the health is polled. The accepted losses are
        // 32 times a box multiplier: 1 gives 32, 2 gives 64 and 0.75 gives 24.
        Assert.True(duel.Rig.StepUntil(() => duel.Target.HP < 100), "the shot never landed");
        // A rifle round on the chest (multiplier 1) or another box, no armour.
        Assert.Contains(100 - duel.Target.HP, new[] { 32, 64, 24 });
        Assert.True(duel.Rig.StepUntil(() => duel.Client.Copy<CharacterSystem>(duel.Target.Entity)!.HP == duel.Target.HP));
        // Without this a shot that landed after some refusals would pass too. One round gone from
        // 30 also shows that the trigger fired just once.
        Assert.Equal(0, duel.Shooter.Shots.Refused);
        Assert.Equal(29, duel.Gun.Ammo);
    }

    [Fact]
    public void A_shot_goes_to_its_shooter_its_target_and_whoever_is_within_hearing_of_its_path_and_not_to_a_player_far_away()
    {
        using var rig = new MatchRig();
        var (shooting, hit, near, far) = (rig.Join(), rig.Join(), rig.Join(), rig.Join());
        // Each the player's own character, as a match gives them.
        HumanCharacter PlayerOf(MatchRig.Peer peer, Vector3 at, byte team = 0)
        {
            var c = rig.SpawnCharacter(peer, at, team: team);
            rig.Host.Run(() => rig.Host.Net.AddPlayerForConnection(rig.ConnectionOf(peer), c.Entity, 1));
            return c;
        }
        // The shot runs along +Z from the origin. The near player stands about 60 m to its side;
        // the far one is behind the shooter, about 134 m (95 by 95) from the closest point of the
        // path.
        var shooter = PlayerOf(shooting, Vector3.Zero);
        var target = PlayerOf(hit, new Vector3(0, 0, 12), team: 1);
        PlayerOf(near, new Vector3(60, 0, 30));
        PlayerOf(far, new Vector3(95, 0, -95));
        rig.StepSeconds(1f);
        var gun = Armoury.Arm(rig, shooting, shooter, "rifle", 30);
        var mine = shooting.Copy<CharacterSystem>(shooter.Entity)!;
        Armoury.LookAt(shooting, mine, target.Transform.Position + new Vector3(0, 1.2f, 0));
        rig.StepSeconds(1f);
        var peers = new[] { shooting, hit, near, far };
        // The statistic is a running total of bytes, so a single reading says nothing; only growth
        // between two readings shows that a call arrived.
        long Calls(MatchRig.Peer p) => p.Net.Statistics.UserBytesReceivedOf(MessageIds.ToClientsCall);
        // Read after the rig has settled, so that traffic from spawning and arming isn't taken for
        // the shot.
        var before = peers.Select(Calls).ToArray();

        Armoury.Pull(rig, shooting, gun);
        Assert.True(rig.StepUntil(() => target.HP < 100), "the shot never landed");
        // Gives a call wrongly sent to the far player time to arrive; checking at the moment of
        // the hit could miss it.
        rig.StepSeconds(0.5f);

        var sent = peers.Select((p, i) => Calls(p) > before[i]).ToArray();
        Assert.Equal([true, true, true, false], sent);
        Assert.True(rig.StepUntil(() => hit.Copy<CharacterSystem>(target.Entity)!.HP == target.HP));
    }

    [Fact]
    public void Forged_shots_are_refused_and_counted_without_changing_any_health_and_an_honest_one_still_lands()
    {
        using var duel = Armed();
        var (origin, direction) = duel.Aim;
        duel.Forge(origin + new Vector3(0, 0, -50), direction, "rifle");   // from 50 m away
        duel.Forge(origin, direction, "sniper");                          // a gun not in the hands
        for (var i = 0; i < 10; i++) duel.Forge(origin, direction, "rifle"); // ten in one frame: the first is fair
        duel.Rig.Step(5);
        // The distant shot and the sniper make 2, and 9 of the 10 rifle shots come too soon after
        // the first: 11 in all.
        Assert.Equal(11, duel.Shooter.Shots.Refused);
        var afterFair = duel.Target.HP;
        Assert.True(afterFair < 100);
        // A late second hit would show up in this half second. It also puts time between the burst
        // and the final shot, which must not be refused for its rate.
        duel.Rig.StepSeconds(0.5f);
        Assert.Equal(afterFair, duel.Target.HP);
        // One line a second, however many were refused.
        Assert.Single(duel.Rig.Host.Harness.Logs, static l => l.Message.StartsWith("Shot from", StringComparison.Ordinal));
        duel.Forge(origin, direction, "rifle");
        Assert.True(duel.Rig.StepUntil(() => duel.Target.HP < afterFair), "an honest shot after the refusals did not land");
    }

    [Fact]
    public void A_client_may_not_send_the_bots_shot_that_names_its_own_damage()
    {
        using var duel = Armed();
        duel.Client.Run(() =>
        {
            // The damage is set on the client's copy only. The server must refuse the call itself,
            // not merely cap the number, so the target keeps all 100.
            duel.Mine.Damage = 255;
            duel.Mine.DoDamage();
        });
        duel.Rig.Step(5);
        Assert.Equal(1, duel.Shooter.Shots.Refused);
        Assert.Equal(100, duel.Target.HP);
    }

    /// <summary>
    /// The columns are the reason, origin, direction, seconds between shots (null when the weapon
    /// is not held), seconds since the last admitted shot, and the expected answer. With an
    /// interval of 0.1 s and 20 % slack the limit is 0.08 s, so 0.081 passes and 0.079 does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?, float, bool> GuardCases => new()
    {
        { "a shot from the eyes", new(0, 1.55f, 0), Vector3.UnitZ, 0.1f, 1f, true },
        { "2.4 m out in front", new(0, 1.5f, 2.4f), Vector3.UnitZ, 0.1f, 1f, true },
        { "3 m out in front", new(0, 1.5f, 3f), Vector3.UnitZ, 0.1f, 1f, false },
        { "50 m away", new(0, 1.5f, 50f), Vector3.UnitZ, 0.1f, 1f, false },
        { "NaN direction", new(0, 1.5f, 0), new(float.NaN, 0, 1), 0.1f, 1f, false },
        { "infinite origin", new(float.PositiveInfinity, 1.5f, 0), Vector3.UnitZ, 0.1f, 1f, false },
        { "no direction", new(0, 1.5f, 0), Vector3.Zero, 0.1f, 1f, false },
        { "the weapon is not held", new(0, 1.5f, 0), Vector3.UnitZ, null, 1f, false },
        { "within the 20 % slack", new(0, 1.5f, 0), Vector3.UnitZ, 0.1f, 0.081f, true },
        { "faster than the slack", new(0, 1.5f, 0), Vector3.UnitZ, 0.1f, 0.079f, false },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void The_server_admits_a_shot_only_from_the_body_at_the_weapons_rate(string why, Vector3 origin, Vector3 direction, float? rate, float sinceLast, bool admitted)
    {
        var guard = new ShotGuard();
        Vector3[] body = [Vector3.Zero];
        // Negative infinity stands for no earlier shot, so the first one, at time 10, cannot be
        // too soon and sets the mark the case is measured from.
        var last = float.NegativeInfinity;
        Assert.True(guard.Admit(new Vector3(0, 1.5f, 0), Vector3.UnitZ, 0.1f, body, 1.55f, 10f, "test", ref last));
        Assert.True(admitted == guard.Admit(origin, direction, rate, body, 1.55f, 10f + sinceLast, "test", ref last), why);
        // Only an admitted shot moves the time. A refused one leaves it at 10, so refusals don't
        // push back the moment the next fair shot is allowed.
        Assert.Equal(admitted ? 10f + sinceLast : 10f, last);
        Assert.Equal(admitted ? 0 : 1, guard.Refused);
    }
}
