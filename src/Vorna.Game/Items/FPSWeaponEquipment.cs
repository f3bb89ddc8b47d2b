using System.Numerics;

namespace Vorna.Game.Items;

/// <summary>
/// The first-person model of a gun and its definition: magazine, pellets, rate, spread, damage, reach,
/// recoil and zoom, as every peer reads them from the catalogue to replay a shot. Loaded rounds travel
/// with the slot's extra number.
/// </summary>
public sealed class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>The ammunition item taken from the inventory.</summary>
    public ItemData? ItemUsed;
    /// <summary>Never runs out.</summary>
    public bool InfinityAmmo;
    /// <summary>Most bullets added per reload step.</summary>
    public int ClipSize = 30;
    /// <summary>Pellets per shot (0 is treated as 1).</summary>
    public byte BulletNum = 1;
    /// <summary>Bullets loaded.</summary>
    public int Ammo = 30;
    /// <summary>Magazine capacity.</summary>
    public int AmmoMax = 30;
    /// <summary>Bullets of <see cref="ItemUsed"/> in the inventory.</summary>
    public int AmmoHave;
    public float AnimationSpeed = 1;
    public bool OnAnimationEvent;
    /// <summary>Attack type number for the animators.</summary>
    public int UsingType;
    /// <summary>Automatic fire while held; when clear, one shot per press.</summary>
    public bool HoldFire = true;
    /// <summary>Minimum seconds between shots.</summary>
    public float FireRate = 0.09f;
    /// <summary>Spread in thousandths of a unit per axis.</summary>
    public byte Spread = 20;
    /// <summary>Damage per pellet hit.</summary>
    public byte Damage = 10;
    public float Force = 10;
    /// <summary>Recoil of yaw (x) and pitch (y) handed to the controller on each shot.</summary>
    public Vector2 KickPower;
    /// <summary>Gun offset while zoomed.</summary>
    public Vector3 AimPosition = new(-0.082f, 0.06f, 0);
    /// <summary>Objects one pellet may hit.</summary>
    public byte MaxPenetrate = 1;
    /// <summary>Reach of the shot in metres.</summary>
    public float Distance = 100;
    /// <summary>Field of view while zoomed, degrees.</summary>
    public float FOVZoom = 65;
    /// <summary>Spread factor while zoomed.</summary>
    public float SpreadZoomMult = 1;
    /// <summary>Hide the gun model while zoomed (a scope).</summary>
    public bool HideWhenZoom;

    /// <summary>Takes the slot; its extra number, when set, is the loaded rounds.</summary>
    public override void SetCollectorSlot(ItemCollector collector)
    {
        base.SetCollectorSlot(collector);
        if (collector.NumTag != -1) Ammo = collector.NumTag;
    }
}
