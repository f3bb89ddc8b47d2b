using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Vehicles;

/// <summary>
/// A place where a character sits in a vehicle. <see cref="PassengerID"/> is the occupant's user id or
/// "none"; every peer re-derives who sits here from the vehicle's seat list text.
/// </summary>
public sealed class Seat : Component
{
    public const string Empty = "none";

    /// <summary>The vehicle on the seat's root object, found at the first frame when not set.</summary>
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    public string CharacterID = "";
    public string PassengerID = Empty;
    /// <summary>The occupant steers the vehicle.</summary>
    public bool IsDriver;
    public bool Active;
    /// <summary>The driver component of the character who took the seat.</summary>
    public CharacterDriver? passenger;
    /// <summary>Camera view forced on the occupant every frame; <see cref="PlayerViewType.None"/> leaves it alone.</summary>
    public PlayerViewType ForceView = PlayerViewType.FirstVeiw;
    /// <summary>The occupant is turned to face the seat's way every frame.</summary>
    public bool FixRotation;
    /// <summary>Orbit distance forced together with <see cref="ForceView"/>.</summary>
    public float ViewDistance = 30;
    /// <summary>Where an occupant steps out, in the seat's local space (beside the vehicle, clear of its body).</summary>
    public Vector3 ExitOffset;

    protected override void OnCreate() => PassengerID = Empty;

    protected override void OnStart()
    {
        if (!VehicleRoot.Exists()) VehicleRoot = Entity.Root.GetComponent<Vehicle>();
    }

    // Seat keeping cleans every empty seat every frame; the drivers found are gathered here, not in a new list.
    private readonly List<CharacterDriver> _drivers = new();

    /// <summary>Puts out every character parented under the seat and the recorded passenger.</summary>
    public void CleanSeat()
    {
        Entity.GetComponentsInChildren(_drivers, includeInactive: true);
        foreach (var driver in _drivers)
        {
            if (driver.Entity.Parent is not null) driver.NoVehicle();
            driver.Transform.SetParent(null);
            driver.DrivingSeat = null;
        }
        _drivers.Clear();
        if (passenger is null) return;
        if (passenger.Exists()) passenger.NoVehicle();
        passenger = null;
    }
}
