/*
 * Runs several peers in lockstep so that tests can decide exactly how many frames pass between an
 * action and its check. The constructor adds the host, starts it and steps until its own client is
 * connected; Join then adds clients over the same transport. Step advances the peers one frame
 * each in the order they were added, and the other waiting helpers are built on it. Code that
 * touches a world goes through Peer.Run, and Peer.Copy finds another peer's version of a server
 * object by its net id.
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
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Characters;

/// <summary>
/// A hosted match in one process: the host and its clients each in their own world over the in-memory
/// transport, with physics, a floor, the character templates and a game manager per peer.
/// </summary>
public sealed class MatchRig : IDisposable
{
    private readonly MemoryTransport _memory = MemoryTransport.Listen();
    /// <summary>
    /// Null means the in-memory transport is in use. The constructor and Join both decide by this
    /// field, so host and clients end up on the same one.
    /// </summary>
    private readonly UdpTransport? _udp;
    /// <summary>
    /// The host is at index 0 and clients follow in the order they joined; ConnectionOf depends on
    /// this order.
    /// </summary>
    private readonly List<Peer> _peers = new();

    /// <param name="udp">Clients join over real UDP on 127.0.0.1 instead of the in-memory transport.</param>
    public MatchRig(bool battleStarted = true, float frameTime = 1f / 60f, bool udp = false)
    {
        // Both values must be set before AddPeer, which reads them while building the host's
        // world.
        BattleStarted = battleStarted;
        FrameTime = frameTime;
        Host = AddPeer("host");
        // Port 0 lets the system pick a free port, so rigs running side by side do not collide;
        // Join reads the chosen one from LocalPort.
        if (udp) _udp = UdpTransport.Listen(0, "127.0.0.1");
        Assert.True(_udp is null ? Host.Net.StartHost(_memory) : Host.Net.StartHost(_udp));
        // Starting the host does not yet connect its local client. Frames have to run first, and
        // ConnectionOf(Host) needs that local connection.
        Assert.True(StepUntil(() => Host.Net.IsClientConnected));
    }

    public bool BattleStarted { get; }
    public float FrameTime { get; }
    public Peer Host { get; }
    public IReadOnlyList<Peer> Peers => _peers;

    public sealed class Peer(Harness harness, NetSystem net, GameManager game, PlayerManager players)
    {
        public Harness Harness { get; } = harness;
        public World World => Harness.World;
        public NetSystem Net { get; } = net;
        public GameManager Game { get; } = game;
        public PlayerManager Players { get; } = players;

        /// <summary>This peer's copy of a spawned object.</summary>
        public T? Copy<T>(Entity serverEntity) where T : class =>
            Net.FindSpawned(serverEntity.GetComponent<NetIdentity>()!.NetId)?.Entity.GetComponent<T>();

        /// <summary>
        /// Makes this peer's world the current one for the length of the call and leaves it again
        /// even if the action throws, so a failed assertion does not leave the wrong world entered.
        /// </summary>
        public T Run<T>(Func<T> action)
        {
            using (World.Enter()) return action();
        }

        public void Run(Action action)
        {
            using (World.Enter()) action();
        }
    }

    private Peer AddPeer(string name)
    {
        var h = new Harness(name, FrameTime);
        var w = h.World;
        w.AddSystem(new NetSystem());
        PhysicsSystem.Of(w);
        GameTemplates.Register(w.Templates);
        var presets = CharacterTemplates.Presets(w.Templates);
        GameManager? game = null;
        PlayerManager? players = null;
        ItemManager? items = null;
        using (w.Enter())
        {
            w.Build(() =>
            {
                var floor = w.CreateEntity("Floor");
                // The box is 1 high and centred at -0.5, so its top lies at y = 0 and characters
                // spawned at height 0 stand on it. It reaches 100 m from the origin each way.
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
                for (var i = 0; i < 3; i++)
                {
                    var spawn = w.CreateEntity("Spawn" + i);
                    // The points lie at x = 20, 25 and 30 with z = 20, well away from the origin
                    // where most tests put their characters. The respawn test relies on the first
                    // one, (20, 20).
                    spawn.Transform.Position = new Vector3(20 + i * 5, 0, 20);
                    spawn.AddComponent<PlayerSpawner>();
                }
                var managers = w.CreateEntity("Managers");
                game = managers.AddComponent<GameManager>();
                game.UserID = "user-" + name;
                game.UserName = name;
                game.IsPlaying = true;
                game.IsBattleStart = BattleStarted;
                players = managers.AddComponent<PlayerManager>();
                managers.AddComponent<CharacterManager>().CharacterPresets = presets;
                items = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
            });
            // The managers exist only once Build has run its action, so the world's slots are
            // filled afterwards.
            var slots = Vorna.Of(w);
            slots.itemManager = items;
            slots.gameManager = game;
            slots.playerManager = players;
        }
        var peer = new Peer(h, w.GetSystem<NetSystem>()!, game!, players!);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Adds a client and waits until it is connected and has every spawned object.</summary>
    public Peer Join()
    {
        // The count is taken before the new peer is added, so the first client is called client1.
        var peer = AddPeer("client" + _peers.Count);
        Assert.True(peer.Net.StartClient(_udp is null ? _memory.Connect() : UdpTransport.Connect("127.0.0.1", _udp.LocalPort)));
        Assert.True(StepUntil(() => peer.Net.IsClientConnected && peer.Net.ClientSpawnFinished), "client did not get ready");
        return peer;
    }

    /// <summary>The connection on the server that belongs to <paramref name="peer"/>.</summary>
    public NetConnection ConnectionOf(Peer peer)
    {
        if (peer == Host) return Host.Net.Connections.Values.First(c => c.IsLocal);
        // The client at index n is matched with the n-1th remote connection by id, counting from
        // zero: the second client has index 2 and takes element 1. This holds while connection ids
        // rise in join order and no earlier client has left.
        var index = _peers.IndexOf(peer);
        return Host.Net.Connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.ConnectionId).ElementAt(index - 1);
    }

    /// <summary>
    /// Server: builds a player character for <paramref name="owner"/> (or a bot with no owner) at
    /// <paramref name="position"/> and spawns it with the owner's identity.
    /// </summary>
    public HumanCharacter SpawnCharacter(Peer? owner, Vector3 position, int skin = 0, byte team = 0)
    {
        return Host.Run(() =>
        {
            var template = Host.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.All[skin]))!;
            var e = Host.World.Instantiate(template, position, Quaternion.Identity);
            var c = e.GetComponent<HumanCharacter>()!;
            if (owner is not null)
            {
                var conn = ConnectionOf(owner);
                // The identity is filled in before Spawn so that it is already in place when the
                // character is sent to the peers.
                c.NetID = conn.ConnectionId;
                c.UserID = owner.Game.UserID;
                c.UserName = owner.Game.UserName;
                Assert.True(Host.Net.Spawn(e, conn));
            }
            else
            {
                Assert.True(Host.Net.Spawn(e));
            }
            c.Team = team;
            return c;
        });
    }

    /// <summary>
    /// Checks before stepping, so a condition that already holds costs no frame, and once more
    /// after the last step. It gives up after maxFrames or 20 seconds of real time and returns
    /// false instead of throwing, so callers must assert the result.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && watch.Elapsed.TotalSeconds < 20; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// The host steps first, so what a client sends during one round is handled by the host in the
    /// next round at the earliest.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            foreach (var p in _peers) p.Harness.Step();
    }

    /// <summary>
    /// Part frames round up. The small subtraction keeps float error from adding a frame: 0.6 s at
    /// 1/60 s may divide to slightly more than 36 and must still give 36, not 37.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void Dispose()
    {
        foreach (var p in _peers)
        {
            p.World.Quit();
            p.Harness.Dispose();
        }
    }
}
