using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Characters;

/// <summary>
/// The character's side of vehicles: asking for a seat, the seated state that seat keeping re-applies
/// every frame, the driving input sent from the driver's seat, and leaving. The server decides who sits
/// where; a seat is only given to a living, walking character within reach of the vehicle.
/// </summary>
public sealed class CharacterDriver : NetBehaviour
{
    /// <summary>Farthest a character may stand from a vehicle's origin and still get a seat in it, metres.</summary>
    public const float SeatReach = 6f;

    private static readonly WorldLocal<List<CharacterDriver>> Present = new();

    /// <summary>The seat the character is in; none while walking.</summary>
    public Seat? DrivingSeat;
    public CharacterSystem? character;
    public Vehicle? CurrentVehicle;
    /// <summary>Copied from the vehicle every frame while seated: leaving starts a parachute jump.</summary>
    public bool NeedParachute;

    /// <summary>The driver of the player character with <paramref name="userID"/> present in <paramref name="world"/>.</summary>
    public static CharacterDriver? Find(World world, string userID)
    {
        if (Present.Get(world) is not { } list) return null;
        foreach (var d in list)
            if (d.character is { } c && c.Exists() && c.UserID == userID && d.Entity.CompareTag(CharacterTemplates.PlayerTag)) return d;
        return null;
    }

    protected override void OnCreate() => character = GetComponent<CharacterSystem>();

    protected override void OnEnable()
    {
        if (Present.Get(World) is not { } list) Present.Set(World, list = new List<CharacterDriver>());
        list.Add(this);
    }

    protected override void OnDisable() => Present.Get(World)?.Remove(this);

    protected override void OnStart() => character ??= GetComponent<CharacterSystem>();

    /// <summary>Seat keeping: puts the character in <paramref name="seat"/> of <paramref name="vehicle"/> for this frame.</summary>
    public void SitIn(Vehicle vehicle, Seat seat)
    {
        NeedParachute = vehicle.NeedParachute;
        GetComponent<FPSController>()?.FixedRotation();
        if (seat.ForceView != PlayerViewType.None && GetComponent<PlayerView>() is { } view)
        {
            view.View = seat.ForceView;
            view.OrbitDistance = seat.ViewDistance;
        }
        if (seat.FixRotation) Transform.Rotation = seat.Transform.Rotation;
        if (character?.Motor is { } motor && motor.Exists()) motor.grounded = false;
        Transform.Position = seat.Transform.Position;
        if (Transform.Parent != seat.Transform) Transform.SetParent(seat.Transform);
        CurrentVehicle = vehicle;
        if (Rig is { } rig) rig.ChaseAnchor = vehicle.Transform;
        if (character?.controller is { } collider && collider.Exists()) collider.Enabled = false;
        DrivingSeat = seat;
    }

    /// <summary>Owning client, every frame while seated: steering (x), throttle (y) and the brake.</summary>
    public void Drive(Vector2 input, bool brake) => CallToServer(nameof(CmdDrive), input, brake);

    /// <summary>Asks the server to leave the vehicle; on the server it leaves at once.</summary>
    public void OutVehicle()
    {
        if (IsServer) CmdOutVehicle();
        else CallToServer(nameof(CmdOutVehicle));
    }

    /// <summary>Walking again: detached, beside the seat, movement collider back on (while alive).</summary>
    public void NoVehicle()
    {
        var seat = DrivingSeat;
        Transform.SetParent(null);
        if (seat.Exists() && seat.ExitOffset != Vector3.Zero) Transform.Position = seat.Transform.TransformPoint(seat.ExitOffset);
        if (seat.Exists()) character?.LeftSeatAt(Transform.Position);
        // A dead character keeps its collider off: death switched it off and leaving must not undo that.
        if (character is { IsAlive: true, controller: { } collider } && collider.Exists()) collider.Enabled = true;
        DrivingSeat = null;
        CurrentVehicle = null;
        if (Rig is { } rig) rig.ChaseAnchor = null;
    }

    private FPSCamera? Rig => GetComponent<PlayerView>() is { FPSCamera: { } rig } && rig.Exists() ? rig : null;

    /// <summary>"PickupCarCallback" from a vehicle the server's interaction ray hit.</summary>
    [Message]
    public void PickupCarCallback(Vehicle car)
    {
        if (car.Exists() && IsServer) CmdRequstToGetCar(car.NetId);
    }

    [ToServer]
    public void CmdDrive(Vector2 input, bool brake)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) return;
        if (DrivingSeat is not { IsDriver: true, VehicleRoot: { } vehicle } || !vehicle.Exists()) return;
        vehicle.Drive(Vector2.Clamp(input, -Vector2.One, Vector2.One), brake);
    }

    [ToServer]
    public void CmdOutVehicle()
    {
        if (Entity.Root.GetComponent<Vehicle>() is not { } vehicle) return;
        vehicle.GetOutTheVehicle(this);
        CallToClients(nameof(RpcOutVehicle));
        Entity.SendMessageUpwards(MessageNames.OnOutOfVehicle, NeedParachute);
    }

    /// <summary>Seats the character in the first free seat of the vehicle <paramref name="carid"/>, when it may have one.</summary>
    [ToServer]
    public void CmdRequstToGetCar(uint carid)
    {
        if (FindVehicle(carid) is not { } vehicle) return;
        if (!MayBoard(vehicle)) return;
        var seat = vehicle.FindOpenSeatID();
        vehicle.GetInTheVehicle(this, seat);
        CallToClients(nameof(RpcCarCallback), carid, seat);
    }

    private bool MayBoard(Vehicle vehicle)
    {
        if (character is not { IsAlive: true } c || DrivingSeat.Exists() || CurrentVehicle.Exists())
        {
            Log.Warn(nameof(CharacterDriver), $"Seat request from {character?.UserID} refused: dead or already seated.");
            return false;
        }
        if (Vector3.Distance(c.Transform.Position, vehicle.Transform.Position) > SeatReach)
        {
            Log.Warn(nameof(CharacterDriver), $"Seat request from {c.UserID} refused: vehicle netID({vehicle.NetId}) is out of reach.");
            return false;
        }
        return true;
    }

    private Vehicle? FindVehicle(uint netId) => World.GetSystem<NetSystem>()?.FindSpawned(netId)?.GetComponent<Vehicle>();

    [ToClients]
    public void RpcOutVehicle() => NoVehicle();

    [ToClients]
    public void RpcCarCallback(uint carid, int seatid)
    {
        Log.Info(nameof(CharacterDriver), "Found a vehicle netID(" + carid + ") callback : Find open seat ID = " + seatid);
        if (seatid == -1 || FindVehicle(carid) is not { } vehicle) return;
        vehicle.GetInTheVehicle(this, seatid);
    }
}
