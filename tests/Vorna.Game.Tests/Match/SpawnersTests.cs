/*
 * Exercises two server-side pieces: EnemySpawner, which creates networked opponents from
 * templates, and AIItemStarter, which hands bots their item sets over time. Most tests start a
 * host without clients through Server, place a spawner or a bot in its world, and act inside p.In
 * so that calls run on the host. The name test adds a client to compare what both sides hold.
 * Timed tests step the world and measure against its own clock rather than real time.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Match;

public sealed class SpawnersTests
{
    private const string Opponent = "TestOpponent";
    private const string Bot = "TestBot";

    /// <summary>
    /// Templates are registered while the peers are built, before the host starts, so that later
    /// lookups by name succeed. The opponent template carries just a network identity, which is
    /// enough for counting and placing; the bot template adds what the item starter works with.
    /// </summary>
    private static Peers Server()
    {
        var p = new Peers(clients: 0, static w =>
        {
            w.Templates.Register(Opponent, static e => e.AddComponent<NetIdentity>());
            w.Templates.Register(Bot, static e =>
            {
                e.AddComponent<NetIdentity>();
                e.AddComponent<CharacterSystem>();
                e.AddComponent<CharacterInventory>();
                e.AddComponent<AICharacterShooterNav>();
                e.AddComponent<AIItemStarter>();
            });
        });
        p.StartHost();
        p.Step(2);
        return p;
    }

    /// <summary>
    /// The x and z scale set the area over which opponents are spread, and a null template stands
    /// for an empty slot. The whole entity is put together inside one Build call.
    /// </summary>
    private static EnemySpawner Spawner(Peers p, Vector3 at, float scale, params Template?[] templates)
    {
        EnemySpawner? spawner = null;
        p.Host.World.Build(() =>
        {
            var e = p.Host.World.CreateEntity("EnemySpawner");
            e.Transform.Position = at;
            e.Transform.LocalScale = new Vector3(scale, 1, scale);
            e.AddComponent<NetIdentity>();
            spawner = e.AddComponent(new EnemySpawner { ObjectSpawn = templates });
        });
        return spawner!;
    }

    [Fact]
    public void Thirty_asked_with_28_of_its_own_alive_gives_2_opponents_and_28_empty_entries()
    {
        using var p = Server();
        var template = p.Host.World.Templates.Get(Opponent);
        var spawner = Spawner(p, new Vector3(0, 5, 0), 20, template);
        p.In(p.Host, () =>
        {
            // Fills the spawner to its limit first, so that the second call starts with 28 alive.
            spawner.MaxObject = 28;
            Assert.All(spawner.Spawn(28), Assert.NotNull);
            spawner.MaxObject = 30;
            // Room is left for 30 - 28 = 2. The result still has one entry per requested opponent,
            // with null where none was made, so callers must check entries before use.
            var result = spawner.Spawn(30);
            Assert.Equal(30, result.Length);
            Assert.Equal(2, result.Count(static r => r is not null));
            Assert.Equal(30, spawner.ObjectSpawnedCount());
            Assert.All(result.Where(static r => r is not null), r => Assert.True(r!.GetComponent<NetIdentity>()!.IsSpawned));
        });
    }

    [Fact]
    public void A_spawner_of_x_scale_1_puts_every_opponent_at_its_own_place_on_the_ground()
    {
        using var p = Server();
        p.Host.World.AddSystem(new PhysicsSystem());
        p.Host.World.Build(() =>
        {
            var ground = p.Host.World.CreateEntity("Ground");
            // The box is 2 high and centred at -1, which puts its top face at y = 0.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        });
        // Steps once after the ground is built and before anything is spawned on it.
        p.Step();
        // The spawner hangs at y = 40, so a height of 0 below can only come from finding the
        // ground and not from copying its own position.
        var spawner = Spawner(p, new Vector3(3, 40, -7), 1, p.Host.World.Templates.Get(Opponent));
        p.In(p.Host, () =>
        {
            foreach (var e in spawner.Spawn(5))
            {
                Assert.NotNull(e);
                Assert.Equal(3, e.Transform.Position.X, 3);
                Assert.Equal(0, e.Transform.Position.Y, 2);
                Assert.Equal(-7, e.Transform.Position.Z, 3);
            }
        });
    }

    [Fact]
    public void Every_opponent_gets_a_name_of_its_own_and_a_client_shows_the_same_names()
    {
        using var p = new Peers(clients: 1, static w => w.Templates.Register(Bot, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<CharacterSystem>();
        }));
        p.StartHost();
        p.Connect(p.Client);
        Assert.True(p.StepUntil(() => Peers.Net(p.Client).IsClientConnected));
        p.Step(5);
        var spawner = Spawner(p, Vector3.Zero, 10, p.Host.World.Templates.Get(Bot));
        // The limit is raised to match the request; a null entry would break the name lookup
        // below.
        spawner.MaxObject = 12;
        var made = p.In(p.Host, () => spawner.Spawn(12));
        var names = made.Select(static e => e!.GetComponent<CharacterSystem>()!.UserName).ToList();
        Assert.All(names, static n => Assert.NotEmpty(n));
        Assert.Equal(names.Count, names.Distinct().Count());

        // Pairs the two worlds by NetId, since the client holds its own entity for the same bot.
        // Gives null until that copy exists, which compares unequal to the host's name and keeps
        // the wait going.
        string? Seen(Entity bot) => p.Client.World.FindAll<CharacterSystem>()
            .FirstOrDefault(c => c.GetComponent<NetIdentity>()!.NetId == bot.GetComponent<NetIdentity>()!.NetId)?.UserName;
        Assert.True(p.StepUntil(() => made.All(b => Seen(b!) == b!.GetComponent<CharacterSystem>()!.UserName), 300));
    }

    [Fact]
    public void An_empty_template_slot_creates_nothing()
    {
        using var p = Server();
        var spawner = Spawner(p, Vector3.Zero, 4, [null]);
        p.In(p.Host, () => Assert.All(spawner.Spawn(3), Assert.Null));
    }

    /// <summary>
    /// Makes a bot on the host and gives it its sets before the caller takes another step, so the
    /// first wait can be drawn from them. The three parts returned belong to the same entity.
    /// </summary>
    private static (AIItemStarter Starter, CharacterInventory Inventory, AICharacterShooterNav Brain) Opponent_(Peers p, params ItemSet[] sets)
    {
        var bot = p.In(p.Host, () => Peers.Net(p.Host).SpawnTemplate(Bot, Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(bot);
        var starter = bot.GetComponent<AIItemStarter>()!;
        starter.ItemSets = sets;
        // As the battle-royale match makes them: no fighting until the first set.
        bot.GetComponent<AICharacterShooterNav>()!.Fighting = false;
        return (starter, starter.GetComponent<CharacterInventory>()!, starter.GetComponent<AICharacterShooterNav>()!);
    }

    private static ItemData Item(string key) => ItemCatalogue.Get(key);

    [Fact]
    public void The_first_set_comes_after_half_to_all_of_the_wait_and_the_next_after_its_own_time_plus_0_to_9_s()
    {
        using var p = Server();
        // Both sets wait 60, so the first is due after 30 to 60 seconds and the second 60 to 69
        // seconds later.
        var (starter, inventory, brain) = Opponent_(p,
            new ItemSet { Items = [Item("bandage"), Item("water")], NextTime = 60 },
            new ItemSet { Items = [Item("canned")], NextTime = 60 });
        var start = p.Host.World.Time.Time;
        p.Step();
        Assert.InRange(starter.TimeWait, 30f, 60f);
        Assert.False(brain.Fighting);

        // One item arrives although the set lists two: this set leaves RandomEquipOne at its
        // default, which picks a single item.
        Assert.True(p.StepUntil(() => inventory.Items.Count == 1, 70 * 60));
        var first = p.Host.World.Time.Time - start;
        // The extra 0.1 allows for the handover landing on a step slightly after the wait ends.
        Assert.InRange(first, 30f, 60.1f);
        Assert.True(brain.Fighting);
        Assert.True(inventory.IsReady);
        Assert.Contains(inventory.Items[0].Item!.ItemID, new[] { Item("bandage").ItemID, Item("water").ItemID });

        Assert.True(p.StepUntil(() => inventory.Items.Count == 2, 80 * 60));
        // Takes off the time of the first handover, so only the gap between the two sets is
        // checked.
        var next = p.Host.World.Time.Time - start - first;
        Assert.InRange(next, 60f, 69.1f);
        Assert.Equal(Item("canned").ItemID, inventory.Items[1].Item!.ItemID);
        Assert.Equal(2, starter.CurrentSet);
    }

    [Fact]
    public void A_set_that_is_not_random_gives_all_its_items_at_once()
    {
        using var p = Server();
        var (starter, inventory, _) = Opponent_(p, new ItemSet { Items = [Item("bandage"), Item("water"), Item("canned")], RandomEquipOne = false });
        p.Step();
        // Asks for the set directly instead of waiting for the timer. The comparison after it also
        // fixes the order: items arrive as the set lists them.
        p.In(p.Host, () => Assert.True(starter.getNewSet()));
        Assert.Equal(new[] { "bandage", "water", "canned" }.Select(static k => Item(k).ItemID), inventory.Items.Select(static i => i.Item!.ItemID));
        Assert.True(inventory.IsReady);
    }
}
