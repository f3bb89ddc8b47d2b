using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Vehicles;

/// <summary>
/// A damageable networked object with seats. The server is the only writer of the seat list text and
/// of the pose; every peer re-derives who sits where from <see cref="SeatsData"/> and closes half of the
/// gap to the server's pose each frame. Seated characters are parented under their seat and ride along.
/// Replicated after the base: <see cref="VehicleID"/>, <see cref="SeatsData"/>, <see cref="positionSync"/>,
/// <see cref="rotationSync"/>.
/// </summary>
public partial class Vehicle : DamageManager
{
    [Replicated(0)]
    private string _vehicleID = "";

    [Replicated(1, Hook = nameof(OnSeatDataChanged))]
    private string _seatsData = "";

    [Replicated(2, Form = WireForm.Position)]
    private Vector3 _positionSync;

    [Replicated(3, Form = WireForm.Rotation)]
    private Quaternion _rotationSync = Quaternion.Identity;

    /// <summary>Passengers who leave jump with a parachute (the airplane).</summary>
    public bool NeedParachute;
    /// <summary>In order; when empty at creation, every seat in the hierarchy.</summary>
    public Seat[] Seats = [];
    /// <summary>Shown in the hint for getting in.</summary>
    public string VehicleName = "";
    /// <summary>Driving input is being applied.</summary>
    public bool incontrol;
    /// <summary>At least one seat has a character in it (set every frame).</summary>
    public bool hasDriver;

    /// <summary>The network object id as text, set by the server when the object starts.</summary>
    public string VehicleID { get => _vehicleID; set => SetVehicleID(value ?? ""); }

    public string SeatsData { get => _seatsData; set => SetSeatsData(value ?? ""); }

    public Vector3 positionSync { get => _positionSync; set => SetPositionSync(value); }

    public Quaternion rotationSync { get => _rotationSync; set => SetRotationSync(value); }

    /// <summary>The pose: each one replaces the last, so it travels where a lost one is not sent again.</summary>
    protected override uint SupersedingBits => base.SupersedingBits | PositionSyncBit | RotationSyncBit;

    protected override void OnCreate()
    {
        if (Seats.Length == 0) Seats = Entity.GetComponentsInChildren<Seat>(includeInactive: true).ToArray();
        _seatsData = SeatList.Build(Seats);
        // The first state a client gets must hold the real pose, or it would glide in from the origin.
        _positionSync = Transform.Position;
        _rotationSync = Transform.Rotation;
    }

    protected override void OnStartServer() => VehicleID = NetId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnStartClient()
    {
        if (!IsServer) OnSeatDataChanged(SeatsData);
    }

    protected override void OnUpdate()
    {
        UpdateVehicle();
        base.OnUpdate();
    }

    /// <summary>Seat keeping and the pose step; derived vehicles run it inside their own per-frame step.</summary>
    protected void UpdateVehicle()
    {
        UpdatePassengerOnSeats();
        if (IsServer)
        {
            if (Moved(Transform.Position, Transform.Rotation))
            {
                positionSync = Transform.Position;
                rotationSync = Transform.Rotation;
            }
        }
        else
        {
            FollowServerPose();
        }
        if (!Array.Exists(Seats, static s => s.Exists() && s.IsDriver && s.passenger.Exists())) incontrol = false;
    }

    /// <summary>Client: brings the vehicle towards the server's pose, half of the way each frame.</summary>
    protected virtual void FollowServerPose() =>
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, positionSync, 0.5f), Quaternion.Slerp(Transform.Rotation, rotationSync, 0.5f));

    /// <summary>Distance a vehicle moves from its last replicated pose before the new one is replicated.</summary>
    public const float PoseStep = 0.01f;

    /// <summary>Angle in degrees a vehicle turns from its last replicated pose before the new one is replicated.</summary>
    public const float TurnStep = 0.25f;

    private static readonly float TurnStepDot = MathF.Cos(TurnStep * MathF.PI / 360f);

    /// <summary>
    /// Whether the pose has left the replicated one by more than <see cref="PoseStep"/> or <see cref="TurnStep"/>:
    /// a parked car's wheels settle or creep by fractions of a millimetre a step, which no follower could see.
    /// </summary>
    private bool Moved(Vector3 position, Quaternion rotation) =>
        Vector3.DistanceSquared(position, positionSync) > PoseStep * PoseStep
        || MathF.Abs(Quaternion.Dot(rotation, rotationSync)) < TurnStepDot;

    /// <summary>Re-applies the seated state of every occupant; frees the seat of one who died.</summary>
    public void UpdatePassengerOnSeats()
    {
        hasDriver = false;
        foreach (var seat in Seats)
        {
            if (!seat.Exists()) continue;
            if (seat.PassengerID == Seat.Empty)
            {
                seat.CleanSeat();
                continue;
            }
            // The server knows whom it seated: computer opponents share an empty user id, so the id alone
            // would seat the first of them in every opponent's place.
            var recorded = seat.passenger is { } p && p.Exists() && p.character?.UserID == seat.PassengerID ? p : null;
            if ((recorded ?? CharacterDriver.Find(World, seat.PassengerID)) is not { } driver)
            {
                // An occupant who left the game (the character the server seated is gone) frees the seat; an id
                // of no present player otherwise stays, as a client may not have that character yet.
                if (IsServer && seat.passenger is not null && !seat.passenger.Exists()) seat.PassengerID = Seat.Empty;
                continue;
            }
            // The dead are not seated again: death has put them out already, the seat is cleaned next frame.
            if (driver.character is { IsAlive: false })
            {
                seat.PassengerID = Seat.Empty;
                continue;
            }
            driver.SitIn(this, seat);
            hasDriver = true;
        }
        if (IsServer && SeatsMoved()) SeatsData = SeatList.Build(Seats);
    }

    private string?[] _seatsBuiltFrom = [];

    /// <summary>Whether any seat's occupant differs from when the seat text was last built (so it is not built every frame).</summary>
    private bool SeatsMoved()
    {
        if (_seatsBuiltFrom.Length != Seats.Length) _seatsBuiltFrom = new string?[Seats.Length];
        var moved = false;
        for (var i = 0; i < Seats.Length; i++)
        {
            var now = Seats[i].Exists() ? Seats[i].PassengerID : Seat.Empty;
            if (ReferenceEquals(now, _seatsBuiltFrom[i]) || now == _seatsBuiltFrom[i]) continue;
            _seatsBuiltFrom[i] = now;
            moved = true;
        }
        return moved;
    }

    /// <summary>Change hook of <see cref="SeatsData"/>: each seat takes its part of the text.</summary>
    public void OnSeatDataChanged(string text)
    {
        _seatsData = text ?? "";
        if (!SeatList.Apply(_seatsData, Seats)) Log.Warn(nameof(Vehicle), $"Seat list '{_seatsData}' has fewer parts than {Seats.Length} seats; unchanged.");
    }

    /// <summary>Index of the first empty seat; -1 when all are taken.</summary>
    public int FindOpenSeatID() => Array.FindIndex(Seats, static s => s.Exists() && s.PassengerID == Seat.Empty);

    /// <summary>Records <paramref name="driver"/> in seat <paramref name="seatID"/>; seat keeping seats it.</summary>
    public void GetInTheVehicle(CharacterDriver? driver, int seatID)
    {
        if (!driver.Exists() || seatID < 0 || seatID >= Seats.Length || !Seats[seatID].Exists()) return;
        driver.CurrentVehicle = this;
        Seats[seatID].PassengerID = driver.character?.UserID ?? "";
        Seats[seatID].passenger = driver;
    }

    /// <summary>Empties the first seat of the driver's character; seat keeping puts it out next frame.</summary>
    public void GetOutTheVehicle(CharacterDriver? driver)
    {
        if (!driver.Exists() || driver.character is not { } character) return;
        // The seat recorded for this driver first: another occupant may carry the same (empty) user id.
        var index = Array.FindIndex(Seats, s => s.Exists() && s.passenger == driver && s.PassengerID == character.UserID);
        if (index < 0) index = Array.FindIndex(Seats, s => s.Exists() && s.PassengerID == character.UserID);
        if (index >= 0) Seats[index].PassengerID = Seat.Empty;
    }

    /// <summary>Server: puts every recorded passenger out.</summary>
    public void EjectAllSeat()
    {
        foreach (var seat in Seats)
            if (seat.Exists() && seat.passenger.Exists()) seat.passenger.OutVehicle();
    }

    /// <summary>"Pickup" from the server's interaction ray: the character asks for a seat.</summary>
    [Message]
    public virtual void Pickup(CharacterSystem character)
    {
        if (character.Exists()) character.Entity.SendMessage(MessageNames.PickupCarCallback, this, requireReceiver: true);
    }

    /// <summary>"GetInfo" from the local information ray: the hint for getting in, at the vehicle.</summary>
    [Message]
    public void GetInfo() => Vorna.Hud?.ShowInfo("Get in\n" + VehicleName, Transform.Position);

    /// <summary>Driving input of the driver's seat; a plain vehicle has nothing to drive.</summary>
    public virtual void Drive(Vector2 input, bool brake) { }

    /// <summary>A wrecked vehicle puts its occupants out before it hides its children.</summary>
    public override void SetEnable(bool enable)
    {
        if (!enable) CleanAllSeats();
        base.SetEnable(enable);
    }

    /// <summary>Occupants are put out before the vehicle's subtree goes, so they outlive it.</summary>
    protected override void OnBeforeDestroy() => CleanAllSeats();

    public override void OnDestroyed()
    {
        CleanAllSeats();
        base.OnDestroyed();
    }

    private void CleanAllSeats()
    {
        foreach (var seat in Seats)
            if (seat.Exists()) seat.CleanSeat();
    }
}
