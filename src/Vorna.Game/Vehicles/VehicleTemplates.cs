using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The vehicle templates every peer registers alike: the two-seat buggy, the four-seat saloon and the
/// transport airplane. Cars carry their body collider on the root (the interaction ray finds the
/// vehicle there), four ray-cast wheels with their models, seats, lamps, engine and tyre sounds.
/// </summary>
public static class VehicleTemplates
{
    public const string Buggy = "Buggy";
    public const string Saloon = "Saloon";
    public const string Airplane = "Airplane";
    /// <summary>The crate a supply plane drops (registered with the match's templates).</summary>
    public const string SupplyCrate = "AirDrop";

    /// <summary>The cars the island's vehicle markers choose from.</summary>
    public static readonly string[] Cars = [Buggy, Saloon];

    private static readonly AudioClip EngineHum = ClipSynth.EngineHum();
    private static readonly AudioClip TyreSqueal = ClipSynth.TyreSqueal();
    private static readonly AudioClip Clash = ClipSynth.Explosion();

    /// <summary>Measures and tuning of one car.</summary>
    private sealed record CarDesign(
        string Name,
        float Mass,
        Vector3 BodySize,
        Vector3 BodyCentre,
        float WheelRadius,
        float TrackHalf,
        float AxleFront,
        float AxleRear,
        Vector3[] SeatPositions,
        MortorType Drive,
        float[] Gears,
        float Torque,
        float SteerAngle,
        VehicleModels.Paint Paint,
        Action<Entity, VehicleModels.Paint> Model);

    private static readonly CarDesign BuggySpec = new(
        "越野车", 750f, new Vector3(1.5f, 1.4f, 3.3f), new Vector3(0, 1.05f, 0), 0.38f, 0.78f, 1.1f, -1.1f,
        [new(-0.36f, 0.02f, -0.1f), new(0.36f, 0.02f, -0.1f)],
        MortorType.FourWheel, [9f, 6.5f, 4.8f, 3.6f], 5200f, 26f,
        new VehicleModels.Paint(new(214, 132, 40), new(52, 54, 58), VehicleModels.Seat), VehicleModels.Buggy);

    private static readonly CarDesign SaloonSpec = new(
        "轿车", 1250f, new Vector3(1.7f, 1.3f, 4.4f), new Vector3(0, 1.08f, 0), 0.36f, 0.83f, 1.38f, -1.36f,
        [new(-0.4f, -0.08f, 0.05f), new(0.4f, -0.08f, 0.05f), new(-0.4f, -0.08f, -0.95f), new(0.4f, -0.08f, -0.95f)],
        MortorType.FourWheel, [10f, 7f, 5f, 3.8f, 3f], 9000f, 24f,
        new VehicleModels.Paint(new(46, 92, 156), new(36, 38, 44), new(120, 104, 88)), VehicleModels.Saloon);

    /// <summary>Height of a wheel's suspension top above the body's origin, metres.</summary>
    private const float SuspensionTop = 0.6f;
    private const float Suspension = 0.3f;

    public static void Register(TemplateCatalogue catalogue)
    {
        catalogue.Register(Buggy, e => BuildCar(e, BuggySpec));
        catalogue.Register(Saloon, e => BuildCar(e, SaloonSpec));
        catalogue.Register(Airplane, BuildAirplane);
    }

    private static void BuildCar(Entity root, CarDesign design)
    {
        var world = root.World;
        root.AddComponent<NetIdentity>();
        var box = root.AddComponent<BoxCollider>();
        box.Size = design.BodySize;
        box.Center = design.BodyCentre;
        var body = root.AddComponent<RigidBody>();
        body.Mass = design.Mass;
        body.AngularDrag = 0.6f;
        var com = world.CreateEntity("COM", root.Transform);
        com.Transform.LocalPosition = new Vector3(0, 0.45f, 0.1f);

        design.Model(world.CreateEntity("Model", root.Transform), design.Paint);
        var wheels = new WheelCollider[4];
        (string Name, float X, float Z)[] corners =
            [("FL", -design.TrackHalf, design.AxleFront), ("FR", design.TrackHalf, design.AxleFront), ("RL", -design.TrackHalf, design.AxleRear), ("RR", design.TrackHalf, design.AxleRear)];
        for (var i = 0; i < 4; i++)
        {
            var (name, x, z) = corners[i];
            var collider = world.CreateEntity("Wheel_" + name, root.Transform);
            collider.Transform.LocalPosition = new Vector3(x, SuspensionTop, z);
            var wheel = wheels[i] = collider.AddComponent<WheelCollider>();
            wheel.Radius = design.WheelRadius;
            wheel.SuspensionDistance = Suspension;
            wheel.Spring = design.Mass * 30f;
            wheel.Damper = design.Mass * 3.6f;
            var model = world.CreateEntity("WheelModel_" + name, root.Transform);
            model.AddComponent<WheelAlignment>().CorrespondingCollider = wheel;
            VehicleModels.Wheel(model, design.WheelRadius, 0.26f);
        }
        for (var i = 0; i < design.SeatPositions.Length; i++)
        {
            var place = world.CreateEntity("Seat" + i, root.Transform);
            place.Transform.LocalPosition = design.SeatPositions[i];
            var seat = place.AddComponent<Seat>();
            seat.SeatID = "S" + (i + 1);
            seat.IsDriver = i == 0;
            // Cars leave the view to the player: V switches between the seat view and the chase camera.
            seat.ForceView = PlayerViewType.None;
            seat.FixRotation = true;
            seat.ExitOffset = new Vector3(MathF.Sign(design.SeatPositions[i].X) * (design.BodySize.X * 0.5f + 0.7f - MathF.Abs(design.SeatPositions[i].X)), 0.3f, 0);
        }

        var sound = root.AddComponent<AudioSource>();
        sound.SpatialBlend = 1;
        var engine = Sound(root, "Engine", EngineHum, 0.7f);
        var tyres = Sound(root, "Tyres", TyreSqueal, 0.5f);
        tyres.PlayOnAwake = true;
        tyres.Enabled = false;

        var car = root.AddComponent<Car>();
        car.VehicleName = design.Name;
        var control = root.AddComponent<CarControl>();
        control.Type = design.Drive;
        (control.Wheel_FL, control.Wheel_FR, control.Wheel_RL, control.Wheel_RR) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        control.GearRatio = design.Gears;
        control.EngineTorque = design.Torque;
        control.SteerAngle = design.SteerAngle;
        control.COM = com.Transform;
        control.skidAudio = tyres;
        control.engineAudio = engine;

        var bumper = world.CreateEntity("Bumper", root.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, design.BodyCentre.Y, design.BodySize.Z * 0.5f + 0.25f);
        var trigger = bumper.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(design.BodySize.X, design.BodySize.Y * 0.8f, 0.5f);
        trigger.IsTrigger = true;
        var clash = bumper.AddComponent<CarDamage>();
        clash.ClashDamage = 4;
        clash.ClashSound = Clash;
        clash.Root = car;
    }

    /// <summary>Seats of the battle-royale plane.</summary>
    public const int AirplaneSeats = 48;

    private static void BuildAirplane(Entity root)
    {
        var world = root.World;
        root.AddComponent<NetIdentity>();
        VehicleModels.Airplane(world.CreateEntity("Model", root.Transform), new VehicleModels.Paint(new(188, 192, 184), new(96, 104, 92), new(168, 52, 44)));
        // Four abreast along the cabin floor, room for a full match of thirty opponents and sixteen players;
        // passengers look out through an orbit camera.
        for (var i = 0; i < AirplaneSeats; i++)
        {
            var place = world.CreateEntity("Seat" + i, root.Transform);
            place.Transform.LocalPosition = new Vector3(-1.1f + i % 4 * 0.733f, -1.5f, 7f - i / 4 * 1.1f);
            var seat = place.AddComponent<Seat>();
            seat.SeatID = "S" + (i + 1);
            seat.ForceView = PlayerViewType.FreeView;
            seat.ViewDistance = 30;
            seat.FixRotation = true;
            seat.ExitOffset = new Vector3(0, -2.6f, 0);
        }
        var drone = Sound(root, "Engines", EngineHum, 0.8f);
        drone.Pitch = 0.7f;
        drone.MaxDistance = 600f;
        drone.PlayOnAwake = true;
        var plane = root.AddComponent<Airplane>();
        // It starts over the sea 600 m from the island's heart: out of the last passengers 350 m past it, so
        // jumpers can come down anywhere along the whole crossing, and gone well out over the sea again.
        plane.EjectDistance = 950;
        plane.FlyDistance = 1300;
        plane.NeedParachute = true;
        plane.VehicleName = "运输机";
        plane.DestroyOnDead = false;
        plane.DropObject = world.Templates.Get(SupplyCrate);
    }

    private static AudioSource Sound(Entity root, string name, AudioClip clip, float volume)
    {
        var source = root.World.CreateEntity(name, root.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.SpatialBlend = 1;
        return source;
    }
}
