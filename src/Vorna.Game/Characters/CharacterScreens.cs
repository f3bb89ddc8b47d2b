/*
 * Builds small self-hosted scenes for looking at characters without a real match. Each screen
 * method calls Open, which registers templates, ensures a NetSystem exists and loads one shared
 * scene. Loading runs Build, which sets up the level, managers and host, then hands the options to
 * a Showcase component. Showcase waits for the host's own client, spawns a local character and an
 * unowned one once, and lets an optional stage callback rearrange them. Without a stage or
 * autopilot it keeps the second character walking.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Screens that show the characters in the sandbox level: the local player, hosted on its own, watching
/// another character walk by, in first or third person, three others standing with their name tags, and one
/// where the local player runs on autopilot.
/// </summary>
public static class CharacterScreens
{
    private const string Scene = "characters";

    [Screen("characters-first", "Another character walking past, seen in first person")]
    public static void First(World world) => Open(world, PlayerViewType.FirstVeiw, autopilot: false);

    [Screen("characters-third", "Another character walking past, seen over the shoulder in third person")]
    public static void Third(World world) => Open(world, PlayerViewType.ThirdView, autopilot: false);

    [Screen("characters-tags", "Three other players in three skins standing ahead, each with the name tag over its head")]
    public static void Tags(World world) => Open(world, PlayerViewType.FirstVeiw, autopilot: false, stage: static (own, other) =>
    {
        var w = own.World;
        // The other character stands 7 units ahead of the local player, so the offsets add up: the
        // Medic ends 11 ahead and the Hunter 16. Each ground probe starts 50 units up.
        var ahead = other.Transform.Position;
        foreach (var (skin, name, dx, dz) in new[] { (CharacterSkin.Medic, "小红", -3.5f, 4f), (CharacterSkin.Hunter, "Lena", 3.5f, 9f) })
        {
            var template = w.Templates.Get(CharacterTemplates.CharacterName(skin))!;
            var at = Physics.GroundBelow(ahead + new Vector3(dx, 50, dz));
            var c = w.Instantiate(template, at, Rotations.Yaw(180)).GetComponent<CharacterSystem>()!;
            c.UserName = name;
            // SyncMotor enables a motor only for IsMine or isServerControl; this character is
            // spawned without an owner, so the flag lets the server drive it.
            c.isServerControl = true;
            w.GetSystem<NetSystem>()!.Spawn(c.Entity);
        }
        // The third figure is the Guard that Spawn already made, so it is only renamed and turned
        // back towards the player, who faces +Z.
        other.UserName = "阿强";
        other.Transform.Rotation = Rotations.Yaw(180);
    });

    [Screen("characters-wall", "Over the shoulder with the back to a house's front wall: the camera stays in front of the wall")]
    public static void Wall(World world) => Open(world, PlayerViewType.ThirdView, autopilot: false, stage: static (own, other) =>
    {
        // First throws if the sandbox has no footprint with a door wider than 1 and narrower than
        // 2.
        var house = LevelScenes.Solids(LevelScenes.Sandbox).Level.Footprints.First(f => f.Door is not null && f.DoorWidth is > 1f and < 2f);
        var heading = DetMath.Heading(house.Yaw);
        var outward = new Vector3(heading.X, 0, heading.Y);
        // Swapping X and Z and negating one gives a horizontal direction at right angles to
        // outward, so it runs along the front wall.
        var along = new Vector3(-outward.Z, 0, outward.X);
        // Half of any door width accepted above is under 1, so a sideways step of 1.3 is longer
        // than that half width.
        var at = house.Door!.Value + outward * 0.5f + along * 1.3f;
        own.Transform.Position = Physics.GroundBelow(at + Vector3.UnitY * 3f);
        // The look controller keeps its own yaw beside the transform's rotation, so both are set
        // to face away from the house.
        if (own.GetComponent<FPSController>() is { } look) look.rotationX = look.rotationXtemp = house.Yaw;
        own.Transform.Rotation = Rotations.Yaw(house.Yaw);
        other.Transform.Position = Physics.GroundBelow(at + outward * 6f + Vector3.UnitY * 3f);
        other.Transform.Rotation = Rotations.Yaw(house.Yaw + 180f);
    });

    [Screen("characters-autopilot", "The local character on autopilot, walking the spawn points and facing opponents")]
    public static void Auto(World world) => Open(world, PlayerViewType.ThirdView, autopilot: true);

    /// <summary>
    /// Opens the sandbox with the local player and another character; <paramref name="stage"/>, when given,
    /// gets both once they are spawned and the other stands still for it.
    /// </summary>
    internal static void Open(World world, PlayerViewType view, bool autopilot, Action<CharacterSystem, CharacterSystem>? stage = null)
    {
        // Must come before spawning: Make looks templates up by name and assumes they are found.
        GameTemplates.Register(world.Templates);
        // The network shuts down first: it destroys its objects while physics still holds their colliders.
        var net = world.GetSystem<NetSystem>() ?? world.AddSystem(new NetSystem());
        PhysicsSystem.Of(world);
        // The first delegate prepares the meshes; its result reaches Build as an untyped object,
        // hence the cast.
        world.Scenes.Register(Scene, () => LevelScenes.Prepare(LevelScenes.Sandbox), (w, prepared) => Build(w, (LevelMeshes)prepared!, net, view, autopilot, stage));
        world.Scenes.Load(Scene);
    }

    private static void Build(World world, LevelMeshes meshes, NetSystem net, PlayerViewType view, bool autopilot, Action<CharacterSystem, CharacterSystem>? stage)
    {
        LevelBuilder.Build(world, meshes);
        var managers = world.CreateEntity("Managers");
        var game = managers.AddComponent<GameManager>();
        game.UserID = "showcase";
        game.UserName = "玩家";
        game.IsPlaying = true;
        game.IsBattleStart = true;
        var players = managers.AddComponent<PlayerManager>();
        // Set before Showcase runs, because Spawn reads the local player's UserID from this game
        // manager.
        Vorna.gameManager = game;
        Vorna.playerManager = players;
        Vorna.itemManager = managers.AddComponent(new Items.ItemManager { ItemsList = Content.Items.ItemCatalogue.Definitions() });
        // A NetSystem reused from an earlier screen may still be hosting, and then it is kept as
        // it is.
        if (!net.IsServerActive) net.StartHost(MemoryTransport.Listen());
        managers.AddComponent<Showcase>().Setup(view, autopilot, stage);
    }

    /// <summary>Spawns the two characters once the host's own client is connected, then keeps the other one walking.</summary>
    private sealed class Showcase : Component
    {
        private PlayerViewType _view;
        private bool _autopilot;
        private Action<CharacterSystem, CharacterSystem>? _stage;
        private bool _spawned;
        private CharacterSystem? _other;
        /// <summary>
        /// Side being walked to: true for +3 on X from the centre, false for -3.
        /// </summary>
        private bool _leg;
        private Vector3 _centre;

        public void Setup(PlayerViewType view, bool autopilot, Action<CharacterSystem, CharacterSystem>? stage) => (_view, _autopilot, _stage) = (view, autopilot, stage);

        protected override void OnUpdate()
        {
            var net = World.GetSystem<NetSystem>();
            // Spawning needs the local connection as owner, so each frame returns early until the
            // client is connected.
            if (net is null || !net.IsClientConnected) return;
            if (!_spawned) Spawn(net);
            if (_other.Exists() && !_autopilot && _stage is null) Walk(_other);
        }

        private void Spawn(NetSystem net)
        {
            _spawned = true;
            // Falls back to the world origin when the level has no spawner.
            var spawn = World.FindAll<PlayerSpawner>().FirstOrDefault()?.Transform.Position ?? Vector3.Zero;
            var ground = Physics.GroundBelow(spawn + Vector3.UnitY * 50f);
            var own = Make(net, CharacterSkin.Ranger, ground, net.LocalConnection, Vorna.gameManager!.UserID);
            var view = own.GetComponent<PlayerView>()!;
            view.View = _view;
            _centre = ground + new Vector3(0, 0, 7);
            _other = Make(net, CharacterSkin.Guard, Physics.GroundBelow(_centre + new Vector3(0, 50, 0)), null, "");
            _other.isServerControl = true;
            // Runs after the view and both characters are set, so a stage may overwrite positions,
            // names and rotations.
            _stage?.Invoke(own, _other);
            if (_autopilot)
                World.CreateEntity("Autopilot").AddComponent<Autopilot>().Waypoints =
                    World.FindAll<PlayerSpawner>().Take(4).Select(s => s.Transform.Position).ToArray();
        }

        private CharacterSystem Make(NetSystem net, CharacterSkin skin, Vector3 at, NetConnection? owner, string user)
        {
            var template = World.Templates.Get(CharacterTemplates.CharacterName(skin))!;
            var e = World.Instantiate(template, at, Quaternion.Identity);
            var c = e.GetComponent<CharacterSystem>()!;
            c.UserID = user;
            c.UserName = skin.Name;
            // With an owner, the character becomes that connection's player and carries its id;
            // with null it is spawned unowned. Names and ids are assigned before either call.
            if (owner is not null)
            {
                c.NetID = owner.ConnectionId;
                net.AddPlayerForConnection(owner, e, 1);
            }
            else
            {
                net.Spawn(e);
            }
            return c;
        }

        /// <summary>Walks the other character to and fro across the player's view.</summary>
        private void Walk(CharacterSystem other)
        {
            var target = _centre + new Vector3(_leg ? 3f : -3f, 0, 0);
            var to = target - other.Transform.Position;
            // Height is dropped so that uneven ground neither tilts the direction nor delays
            // arrival.
            to.Y = 0;
            // The turn takes effect next frame, since the target is already computed. Starting at
            // the centre with _leg false, the character walks about 2.5 units towards -X, then
            // heads for +3.
            if (to.Length() < 0.5f) _leg = !_leg;
            // Normalizing a zero vector would give NaN as the direction.
            if (to.LengthSquared() < 1e-6f) return;
            // X comes first, so +Z is yaw 0 and +X is yaw 90.
            var heading = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            other.Transform.Rotation = Rotations.Yaw(heading);
            other.MoveTo(Vector3.Normalize(to));
        }
    }
}
