/*
 * Follows damage, death and respawn across a match made of a host and joined peers. SpawnCharacter
 * returns the host's character, and Copy finds the same character in another peer's world. Work is
 * done inside a peer's Run, so the peer it runs on decides whether it counts as server or client.
 * Host values can be checked straight after a hit, while client copies need the rig stepped until
 * the change arrives.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content;

namespace Vorna.Game.Tests.Characters;

public sealed class HealthTests
{
    /// <summary>
    /// The defaults are attacker 7 and team 0, which spares nobody.
    /// </summary>
    private static DamagePackage Hit(byte damage, int attacker = 7, byte team = 0) =>
        new(Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, damage, attacker, team, 0);

    /// <summary>
    /// First throws when no hit box has the tag, so a renamed tag fails here and not in a later
    /// assertion.
    /// </summary>
    private static Entity HitBox(HumanCharacter c, string tag) =>
        c.Entity.GetComponentsInChildren<HitMark>().First(h => h.Entity.Tag == tag).Entity;

    [Fact]
    public void A_hit_through_a_hit_box_lowers_health_on_the_server_and_every_peer_sees_it()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var b = rig.Join();
        var victim = rig.SpawnCharacter(a, new Vector3(0, 0, 0));
        rig.Step(5);

        // A client running the shot locally changes nothing; the server's processing does.
        b.Run(() => HitBox(b.Copy<HumanCharacter>(victim.Entity)!, HumanoidBody.BodyTag).SendMessage("OnHit", Hit(30)));
        // These steps give a hit time to travel from the client. Without them, finding 100 would
        // prove nothing.
        rig.Step(5);
        Assert.Equal(100, victim.HP);

        // The head doubles damage: 20 costs 40 and leaves 60.
        rig.Host.Run(() => HitBox(victim, HumanoidBody.HeadTag).SendMessage("OnHit", Hit(20)));
        Assert.Equal(60, victim.HP);
        Assert.True(rig.StepUntil(() => a.Copy<HumanCharacter>(victim.Entity)!.HP == 60 && b.Copy<HumanCharacter>(victim.Entity)!.HP == 60));
        // The hit named attacker 7, but a hit that leaves its victim alive records no killer.
        Assert.Equal(-1, victim.LastHitByID);
    }

    [Fact]
    public void A_kill_hides_the_character_leaves_a_body_on_every_peer_and_names_the_killer()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var b = rig.Join();
        var victim = rig.SpawnCharacter(a, new Vector3(0, 0, 0));
        rig.Step(5);
        // 37 + 62 = 99 leaves one point, so the last hit, worth 1 and dealt by 9, is the one that
        // kills. The killer must be 9 although 7 did nearly all the damage.
        rig.Host.Run(() => victim.ApplyDamage(37, Vector3.UnitX, 7, 0));
        rig.Host.Run(() => victim.ApplyDamage(62, Vector3.UnitX, 7, 0));
        Assert.Equal(1, victim.HP);
        rig.Host.Run(() => victim.ApplyDamage(1, Vector3.UnitX, 9, 0));
        Assert.Equal(0, victim.HP);
        Assert.Equal(9, victim.LastHitByID);

        foreach (var peer in rig.Peers)
        {
            var copy = peer.Copy<HumanCharacter>(victim.Entity)!;
            Assert.True(rig.StepUntil(() => !copy.IsAlive && copy.DeadBody.Exists()), peer.World.Name);
            Assert.Single(peer.World.FindAll<DeadBody>());
            // Just the Body child is hidden; the character's entity stays, since respawning reuses
            // it.
            Assert.False(copy.Entity.Transform.Find("Body")!.Entity.ActiveSelf);
        }
        // Further steps would reveal a second body created by a repeated death.
        rig.Step(30);
        Assert.All(rig.Peers, p => Assert.Single(p.World.FindAll<DeadBody>()));
    }

    [Fact]
    public void A_late_joiner_sees_a_dead_thing_hidden_and_no_body()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var victim = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(5);
        // The death is finished before the late peer joins, so that peer learns of it from the
        // character's state and not from the hit.
        rig.Host.Run(() => victim.ApplyDamage(200, Vector3.UnitX, 3, 0));
        rig.Step(10);

        var late = rig.Join();
        rig.Step(10);
        var copy = late.Copy<HumanCharacter>(victim.Entity)!;
        Assert.Equal(0, copy.HP);
        Assert.False(copy.IsAlive);
        Assert.Empty(late.World.FindAll<DeadBody>());
    }

    /// <summary>
    /// Equal teams spare the victim except for team 0; a player without a team can hurt, and be
    /// hurt by, anyone.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 100)]
    [InlineData(3, 2, 60)]
    [InlineData(0, 2, 60)]
    [InlineData(2, 0, 60)]
    public void Team_mates_cannot_hurt_each_other(int victimTeam, int attackerTeam, int hpAfter)
    {
        using var rig = new MatchRig();
        var victim = rig.SpawnCharacter(null, Vector3.Zero, team: (byte)victimTeam);
        rig.Step(2);
        rig.Host.Run(() => victim.ApplyDamage(40, Vector3.UnitX, 5, (byte)attackerTeam));
        Assert.Equal(hpAfter, victim.HP);
    }

    [Fact]
    public void Damage_before_the_battle_starts_is_refused()
    {
        using var rig = new MatchRig(battleStarted: false);
        var victim = rig.SpawnCharacter(null, Vector3.Zero);
        rig.Step(2);
        rig.Host.Run(() => victim.ApplyDamage(40, Vector3.UnitX, 5, 0));
        Assert.Equal(100, victim.HP);
        // The flag is read when damage is applied, so the same call that was refused now takes 40.
        rig.Host.Game.IsBattleStart = true;
        rig.Host.Run(() => victim.ApplyDamage(40, Vector3.UnitX, 5, 0));
        Assert.Equal(60, victim.HP);
    }

    [Fact]
    public void Health_above_the_cap_comes_down_on_the_next_frame()
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        rig.Step(2);
        // The setter accepts 180; it is the following step that lowers it to 100.
        rig.Host.Run(() => c.HP = 180);
        rig.Step();
        Assert.Equal(100, c.HP);
    }

    [Fact]
    public void A_dead_player_respawns_at_a_spawn_point_with_full_health_after_the_delay()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        a.Players.AutoRespawn = true;
        var victim = rig.SpawnCharacter(a, Vector3.Zero);
        var own = a.Copy<HumanCharacter>(victim.Entity);
        // The client's copy may not exist at first, so it is looked up again on each try. Waiting
        // until it is the playing character matters because the automatic respawn belongs to that
        // client's player.
        Assert.True(rig.StepUntil(() => (own = a.Copy<HumanCharacter>(victim.Entity)) is not null && a.Players.PlayingCharacter == own));
        rig.Host.Run(() => victim.ApplyDamage(255, Vector3.UnitX, 3, 0));
        Assert.True(rig.StepUntil(() => !own!.IsAlive));
        var diedAt = a.World.Time.Time;

        Assert.True(rig.StepUntil(() => own!.IsAlive && victim.IsAlive));
        // Both times come from the client's clock. The range brackets a delay of 3 s and leaves
        // room for messages to travel.
        Assert.InRange(a.World.Time.Time - diedAt, 2.9f, 3.5f);
        Assert.Equal(100, victim.HP);
        Assert.False(own!.alreadyDead);
        Assert.True(rig.StepUntil(() => Vector3.Distance(victim.Transform.Position, own.Transform.Position) < 0.05f));
        // The character was spawned at the origin, so Z 20 shows that it moved to a spawn point
        // and was not revived where it fell.
        Assert.Equal(20f, own.Transform.Position.Z, 1);
        // The text is matched letter for letter and has to change together with the logged
        // message.
        Assert.True(a.Harness.Logged("Chaacter respawned ("));
    }

    [Fact]
    public void Asking_to_respawn_while_alive_heals_nothing()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(5);
        rig.Host.Run(() => c.ApplyDamage(50, Vector3.UnitX, 3, 0));
        // The request comes from the owner, so it is the living state that stops it. Had it been
        // honoured, health would be 100 and not 50.
        a.Run(() => a.Copy<HumanCharacter>(c.Entity)!.ReSpawn(-1));
        rig.Step(10);
        Assert.Equal(50, c.HP);
    }

    [Fact]
    public void A_player_who_dies_with_pills_left_is_not_killed_twice_and_still_respawns()
    {
        using var rig = new MatchRig(frameTime: 0.05f);
        var a = rig.Join();
        // The match rules are what send the rank message counted below.
        rig.Host.Run(() => rig.Host.Net.SpawnTemplate(GameTemplates.SandboxRules, Vector3.Zero, Quaternion.Identity));
        var victim = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(10);
        rig.Host.Run(() =>
        {
            // The pills are set before the fatal hit, so they are still there to tick on the dead
            // character.
            victim.Pill = 50;
            victim.ApplyDamage(255, Vector3.UnitX, 3, 0);
        });
        // At one pill a second, about three ticks fit in 3.1 s, which is why health ends between 2
        // and 4.
        rig.StepSeconds(3.1f);
        // The pills heal the dead body, which stays dead.
        Assert.InRange(victim.HP, 2, 4);
        Assert.False(victim.IsAlive);

        // Health is above 0 again, so a check on health alone would let this hit kill a second
        // time. The single rank message and the killer still being 3 show that it was ignored.
        rig.Host.Run(() => victim.ApplyDamage(255, Vector3.UnitX, 4, 0));
        rig.Step(10);
        Assert.Single(a.Harness.Logs, l => l.Message.Contains("*** You got kill at rank", StringComparison.Ordinal));
        Assert.Equal(3, victim.LastHitByID);

        var own = a.Copy<HumanCharacter>(victim.Entity)!;
        a.Run(() => own.ReSpawn(-1));
        Assert.True(rig.StepUntil(() => victim.IsAlive && own.IsAlive));
        Assert.Equal(100, victim.HP);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 30f)]
    public void A_dead_body_lasts_its_lifetime(bool dieByLifeTime, float seconds)
    {
        using var rig = new MatchRig(frameTime: 0.1f);
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        // Set before the death, because the body is created by the fatal hit and its lifetime is
        // counted from there.
        c.dieByLifeTime = dieByLifeTime;
        rig.Step(2);
        rig.Host.Run(() => c.ApplyDamage(255, Vector3.UnitX, 1, 0));
        var body = c.DeadBody;
        Assert.True(body.Exists());
        // With frames of 0.1 s, the body is checked two frames before its lifetime ends and again
        // two frames after.
        rig.StepSeconds(seconds - 0.2f);
        Assert.True(body.Exists());
        rig.StepSeconds(0.4f);
        Assert.False(body.Exists());
    }

    [Fact]
    public void A_players_death_reaches_the_match_rules_which_tell_its_device_its_rank()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        rig.Host.Run(() => rig.Host.Net.SpawnTemplate(GameTemplates.SandboxRules, Vector3.Zero, Quaternion.Identity));
        var victim = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(10);
        rig.Host.Run(() => victim.ApplyDamage(255, Vector3.UnitX, 3, 0));
        Assert.True(rig.StepUntil(() => a.Harness.Logged("*** You got kill at rank")));
        // The message goes to the dead player's own device; finding it in the host's log would
        // mean it was shown to the wrong player.
        Assert.False(rig.Host.Harness.Logged("*** You got kill at rank"));
    }
}
