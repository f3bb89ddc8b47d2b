/*
 * Tests blasts from the damage they deal up to a full grenade throw over the network. Blow places
 * an explosion directly in a peer's world, which isolates the team and hit box rules from throwing
 * and fuses. The grenade test instead goes through inventory, trigger and projectile on a client
 * and reads the damage on the server. Explosions act during later frames, so each test steps the
 * rig before it reads health.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

public sealed class ExplosionTests
{
    /// <summary>
    /// The settings are assigned in the same run that adds the component, before any frame passes.
    /// Callers must step the rig afterwards to see damage.
    /// </summary>
    private static void Blow(MatchRig.Peer peer, Vector3 at, bool ignoreTeam, int owner, byte team, float radius = 3f, byte damage = 5) => peer.Run(() =>
    {
        var e = peer.World.CreateEntity("Blast");
        e.Transform.Position = at;
        var blast = e.AddComponent<Explosion>();
        blast.IgnoreTeam = ignoreTeam;
        blast.Radius = radius;
        blast.Damage = damage;
        blast.OwnerID = owner;
        blast.OwnerTeam = team;
    });

    /// <summary>
    /// All three characters stand 1.5 m from the blast in plan, well inside the 3 m radius, so only
    /// the team can make a difference. The thrower is treated like any team mate: spared in the
    /// first row, hurt in the second.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_team_2_grenade_spares_team_2_only_when_it_ignores_the_team(bool ignoreTeam, bool mateAndThrowerHurt, bool enemyHurt)
    {
        using var rig = new MatchRig();
        var thrower = rig.SpawnCharacter(null, new Vector3(0, 0, -1.5f), team: 2);
        var mate = rig.SpawnCharacter(null, new Vector3(1.5f, 0, 0), team: 2);
        var enemy = rig.SpawnCharacter(null, new Vector3(-1.5f, 0, 0), team: 3);
        rig.Step(10);
        Blow(rig.Host, new Vector3(0, 1, 0), ignoreTeam, owner: 4, team: 2);
        rig.Step(2);
        Assert.Equal(mateAndThrowerHurt, mate.HP < 100);
        Assert.Equal(mateAndThrowerHurt, thrower.HP < 100);
        Assert.Equal(enemyHurt, enemy.HP < 100);
        // The killer's id is checked only if the enemy died, since damage of 5 per hit need not be
        // fatal.
        if (enemy.HP == 0) Assert.Equal(4, enemy.LastHitByID);
    }

    /// <summary>
    /// The expected loss is 10 × 1 + 10 × 2 + 10 × 0.5 = 35, leaving 65. Hitting the thing once as
    /// a whole, or ignoring the multipliers, would give another number.
    /// </summary>
    [Fact]
    public void An_explosion_hits_a_thing_once_per_hit_box_in_reach_each_through_its_multiplier()
    {
        using var rig = new MatchRig();
        // A thing with three boxes side by side, apart enough that each ray meets only its own.
        rig.Host.World.Templates.Register("Target", static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<DamageManager>();
            foreach (var (x, mult) in new[] { (-1f, 1f), (0f, 2f), (1f, 0.5f) })
            {
                var box = e.World.CreateEntity("Box", e.Transform);
                box.Transform.LocalPosition = new Vector3(x, 1, 0);
                box.Tag = HumanoidBody.BodyTag;
                var c = box.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.3f, 0.3f, 0.3f);
                c.QueryOnly = true;
                box.AddComponent<HitMark>().DamageMult = mult;
            }
        });
        var target = rig.Host.Run(() => rig.Host.Net.SpawnTemplate("Target", new Vector3(0, 0, 3), Quaternion.Identity)!.GetComponent<DamageManager>()!);
        rig.Step(2);
        // The blast is level with the boxes and 3 m from the middle one. The outer two are about
        // 3.16 m away, so all three lie within the radius of 5.
        Blow(rig.Host, new Vector3(0, 1, 0), ignoreTeam: false, owner: -1, team: 0, radius: 5f, damage: 10);
        rig.Step(2);
        Assert.Equal(100 - (10 + 20 + 5), target.HP);
    }

    /// <summary>
    /// The server's ledger and the client's inventory are filled separately with two grenades each.
    /// After one throw the client must hold one, and the server must have refused no shot.
    /// </summary>
    [Fact]
    public void A_thrown_grenade_explodes_after_its_fuse_on_every_peer_and_the_server_hurts_who_stands_by()
    {
        using var rig = new MatchRig();
        var client = rig.Join();
        var thrower = rig.SpawnCharacter(client, Vector3.Zero);
        var target = rig.SpawnCharacter(null, new Vector3(0, 0, 4), team: 1);
        rig.StepSeconds(1f);
        var grenade = ItemCatalogue.Get("grenade");
        rig.Host.Run(() => thrower.GetComponent<CharacterInventory>()!.Ledger.Grant(grenade.ItemID, 2));
        var mine = client.Copy<CharacterSystem>(thrower.Entity)!;
        var inventory = mine.GetComponent<CharacterInventory>()!;
        client.Run(() =>
        {
            var slot = inventory.AddItemByItemData(grenade, 2, -1, 0)!;
            inventory.EquipItemByCollector(slot);
            inventory.ToggleUseEquipped(slot);
        });
        rig.Step(3);
        Armoury.LookAt(client, mine, target.Transform.Position);
        client.Run(() => mine.GetComponent<FPSController>()!.Trigger1(true));
        rig.Step();
        // The trigger is held for one frame and then released, so only a single throw is asked
        // for.
        client.Run(() => mine.GetComponent<FPSController>()!.Trigger1(false));
        Assert.True(rig.StepUntil(() => rig.Host.World.FindAll<Projectile>().Count > 0), "no grenade was thrown");
        Assert.Equal(1, inventory.GetItemNum(grenade));
        var onClient = false;
        // The client's explosion and the server's damage may fall in different frames, so the
        // sighting is accumulated. It stands first in the condition so that it is evaluated on
        // every step; behind the health check it could miss a short-lived explosion.
        Assert.True(rig.StepUntil(() => (onClient |= client.World.FindAll<Explosion>().Count > 0) && target.HP < 100, 400), "the grenade did nothing");
        Assert.Empty(rig.Host.World.FindAll<Projectile>());
        // The server's health value still has to travel to the client's copy, hence another wait.
        Assert.True(rig.StepUntil(() => client.Copy<CharacterSystem>(target.Entity)!.HP == target.HP));
        Assert.Equal(0, thrower.Shots.Refused);
    }

    /// <summary>
    /// The order matters: the world is told to quit first and the grenade is destroyed after that.
    /// Removal during shutdown must not count as a detonation and create new entities.
    /// </summary>
    [Fact]
    public void Quitting_with_a_grenade_in_the_air_leaves_no_explosion()
    {
        using var rig = new MatchRig();
        var grenade = rig.Host.Run(() => rig.Host.Net.SpawnTemplate(WeaponEffects.GrenadeName, new Vector3(0, 5, 0), Quaternion.Identity)!);
        rig.Step(2);
        rig.Host.World.Quit();
        rig.Host.Run(() => rig.Host.World.Destroy(grenade));
        rig.Host.Harness.Step(2);
        Assert.Empty(rig.Host.World.FindAll<Explosion>());
    }
}
