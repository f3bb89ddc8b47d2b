using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Match;

namespace Vorna.Game.Vehicles;

/// <summary>
/// Screens on the island with the local player hosted on its own and the keyboard live: at the wheel of a
/// parked car (W drives, V switches between the chase camera and the seat view, F gets out), or aboard the
/// transport plane (F jumps, F again opens the parachute). The cars are the ones the level's markers park.
/// </summary>
public static class VehicleScreens
{
    private const string Scene = "vehicles";

    [Screen("vehicle-drive", "At the wheel of a car parked by the island road, chase camera; W drives, V switches the view, F gets out")]
    public static void Drive(World world) => Open(world, aboard: false);

    [Screen("vehicle-airplane", "Aboard the transport plane over the island; F jumps, F again opens the parachute")]
    public static void Airplane(World world) => Open(world, aboard: true);

    private static void Open(World world, bool aboard)
    {
        GameTemplates.Register(world.Templates);
        var net = world.GetSystem<NetSystem>() ?? world.AddSystem(new NetSystem());
        PhysicsSystem.Of(world);
        world.Scenes.Register(Scene, () => LevelScenes.Prepare(LevelScenes.Island), (w, prepared) => Build(w, (LevelMeshes)prepared!, net, aboard));
        world.Scenes.Load(Scene);
    }

    private static void Build(World world, LevelMeshes meshes, NetSystem net, bool aboard)
    {
        LevelBuilder.Build(world, meshes);
        if (world.GetSystem<Engine.Rendering.RenderSystem>() is { } render) render.Settings = Look.Outdoor();
        var managers = world.CreateEntity("Managers");
        var game = managers.AddComponent<Core.GameManager>();
        game.UserID = "showcase";
        game.UserName = "玩家";
        game.IsPlaying = true;
        game.IsBattleStart = true;
        Vorna.gameManager = game;
        Vorna.playerManager = managers.AddComponent<PlayerManager>();
        managers.AddComponent<PlayerInputController>();
        if (!net.IsServerActive) net.StartHost(MemoryTransport.Listen());
        managers.AddComponent<Showcase>().Aboard = aboard;
    }

    /// <summary>Once the host's own client is connected: the player's character, seated in a car or the plane.</summary>
    private sealed class Showcase : Component
    {
        public bool Aboard;
        private CharacterDriver? _driver;

        protected override void OnUpdate()
        {
            if (World.GetSystem<NetSystem>() is not { IsClientConnected: true } net || _driver.Exists()) return;
            Vehicle? vehicle = Aboard ? LaunchPlane(net) : ParkedCar();
            if (vehicle is null) return;
            var character = World.Instantiate(World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!, vehicle.Transform.Position, Quaternion.Identity);
            var c = character.GetComponent<CharacterSystem>()!;
            c.UserID = Vorna.gameManager!.UserID;
            c.UserName = "玩家";
            c.NetID = net.LocalConnection!.ConnectionId;
            net.AddPlayerForConnection(net.LocalConnection, character, 1);
            _driver = character.GetComponent<CharacterDriver>();
            vehicle.GetInTheVehicle(_driver, vehicle.FindOpenSeatID());
            if (!Aboard) character.GetComponent<PlayerView>()!.View = PlayerViewType.ThirdView;
        }

        // The markers park their cars in the server's first frame; the saloon nearest the island's centre is taken.
        private Car? ParkedCar() => World.FindAll<VehicleSpawn>()
            .Select(s => s.Spawned?.GetComponent<Car>())
            .Where(c => c is not null && c.Seats.Length == 4)
            .OrderBy(c => c!.Transform.Position.Length())
            .FirstOrDefault();

        private Airplane? LaunchPlane(NetSystem net)
        {
            if (World.FindFirst<AirplaneSpawner>() is not { } spawner) return null;
            var start = spawner.SpawnPoint();
            var centre = World.FindByName("CentreOfBattle")?.Transform.Position ?? Vector3.Zero;
            var heading = new Vector3(centre.X - start.X, 0, centre.Z - start.Z);
            var e = World.Instantiate(World.Templates.Get(VehicleTemplates.Airplane)!, start, Rotations.LookRotation(heading));
            // Out at the island's edge rather than halfway across, so the jump lands on dry ground.
            e.GetComponent<Airplane>()!.EjectDistance = 900;
            e.GetComponent<Airplane>()!.FlyDistance = 1400;
            net.Spawn(e);
            return e.GetComponent<Airplane>();
        }
    }
}
