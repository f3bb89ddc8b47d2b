using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The trigger volume at a car's front: whatever enters it takes damage in proportion to the car's speed,
/// credited to the character in the first seat, and a fast clash sounds. Hit boxes are skipped (the clash
/// reaches the thing once, through its own collider, and armour does not soften it), and so are the car
/// itself and its occupants.
/// </summary>
public sealed class CarDamage : Component
{
    /// <summary>The team a clash carries: its members take no clash damage.</summary>
    public const byte ClashTeam = 3;

    public AudioClip? ClashSound;
    /// <summary>Damage per metre per second of the car's speed.</summary>
    public byte ClashDamage;
    public Car? Root;
    /// <summary>Speed above which the clash sounds, metres per second.</summary>
    public float VelocityThreshold = 3;

    protected override void OnStart()
    {
        if (!Root.Exists()) Root = Entity.Root.GetComponent<Car>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Root.Exists() || Root.GetComponent<RigidBody>() is not { } body) return;
        var target = other.Entity.Root;
        if (target == Root.Entity.Root || other.GetComponent<HitMark>() is not null) return;
        var velocity = body.Velocity;
        var speed = velocity.Length();
        if (speed > VelocityThreshold && ClashSound is not null && Root.Audiosource.Exists()) Root.Audiosource.PlayOneShot(ClashSound);
        target.SendMessage(MessageNames.DirectDamage, Package(velocity, speed));
    }

    /// <summary>The hit a car moving at <paramref name="velocity"/> deals.</summary>
    public DamagePackage Package(Vector3 velocity, float speed)
    {
        var damage = (byte)Math.Min(255f, MathF.Truncate(speed * ClashDamage));
        var normal = speed > 1e-6f ? velocity / speed : Vector3.Zero;
        return new DamagePackage(Transform.Position, velocity * 2f, normal, damage, DriverID(), ClashTeam, 0);
    }

    private int DriverID()
    {
        if (!Root.Exists() || Root.Seats.Length == 0 || Root.Seats[0] is not { } seat || !seat.Exists()) return -1;
        return seat.PassengerID != Seat.Empty && CharacterDriver.Find(World, seat.PassengerID) is { Identity: { } identity } ? (int)identity.NetId : -1;
    }
}
