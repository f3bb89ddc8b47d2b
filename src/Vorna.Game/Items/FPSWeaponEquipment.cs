using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// The first-person model of a gun and its definition: magazine, pellets, rate, spread, damage, reach,
/// recoil and zoom, as every peer reads them from the catalogue to replay a shot. The held copy fires on
/// the trigger (paced by <see cref="FireRate"/>, one shot per press unless <see cref="HoldFire"/>), takes
/// ammunition from the owner's inventory on reload, zooms, kicks the view and shows its own flash and
/// tracers; the shot itself goes to the server as origin, direction, catalogue index and a one-byte seed.
/// Loaded rounds travel with the slot's extra number.
/// </summary>
public sealed class FPSWeaponEquipment : FPSItemEquipment
{
    private const float FlashLifeTime = 2f;
    private const float TracerLead = 5f;
    private const string InfiniteText = "无限";

    public CharacterSystem? character;
    public FPSController? fpsController;
    /// <summary>Time of the last shot.</summary>
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;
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
    /// <summary>Bullets of <see cref="ItemUsed"/> in the inventory, refreshed every frame.</summary>
    public int AmmoHave;
    public float AnimationSpeed = 1;
    /// <summary>The shot waits for the gun's animation to call <see cref="OnAction"/> instead of firing at once.</summary>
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
    /// <summary>Carries no behaviour.</summary>
    public float Force = 10;
    /// <summary>Recoil of yaw (x) and pitch (y) handed to the controller on each shot.</summary>
    public Vector2 KickPower;
    /// <summary>Gun offset while zoomed.</summary>
    public Vector3 AimPosition = new(-0.082f, 0.06f, 0);
    /// <summary>Objects one pellet may hit.</summary>
    public byte MaxPenetrate = 1;
    /// <summary>Reach of the shot in metres.</summary>
    public float Distance = 100;
    /// <summary>Seconds one reload step takes before <see cref="ReloadComplete"/> (the length of the reload motion).</summary>
    public float ReloadTime = 2f;
    public AudioClip? SoundFire;
    public AudioClip? SoundReload;
    public AudioClip? SoundReloadComplete;
    /// <summary>The click of a trigger pulled on an empty magazine.</summary>
    public AudioClip? SoundEmpty;
    /// <summary>Given to the character as its damage sounds.</summary>
    public AudioClip?[] DamageSound = [];
    /// <summary>First-person flash.</summary>
    public Template? MuzzleFX;
    /// <summary>Where the flash is shown; none: the gun itself.</summary>
    public Transform? MuzzlePoint;
    /// <summary>Local offset of the flash on the model when no <see cref="MuzzlePoint"/> is set.</summary>
    public Vector3 MuzzleOffset;
    /// <summary>First-person tracer.</summary>
    public Template? ProjectileFX;
    /// <summary>Origin and aim of the shot: the inventory's pointer.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "The documented name of the shot's origin.")]
    public Transform? Pointer;
    /// <summary>Field of view while zoomed, degrees.</summary>
    public float FOVZoom = 65;
    /// <summary>Spread factor while zoomed.</summary>
    public float SpreadZoomMult = 1;
    /// <summary>Hide the gun model while zoomed (a scope).</summary>
    public bool HideWhenZoom;
    public float animationSpeedTemp = 1;
    public bool reloading;
    public float spreadmult = 1;

    private float _reloadDone = float.PositiveInfinity;

    /// <summary>Shots this gun has fired (each took one round unless <see cref="InfinityAmmo"/>).</summary>
    public int ShotsFired { get; private set; }

    private CharacterInventory? Inventory => character.Exists() ? character.GetComponent<CharacterInventory>() : null;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        // The holder above the gun first: aboard a vehicle the root is the vehicle, whose first child character
        // is whoever took the first seat.
        var root = Entity.Root;
        character = GetComponentInParent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = GetComponentInParent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
        if (character.Exists())
        {
            character.DamageSound = DamageSound;
            character.PrimaryWeaponDistance = Distance;
            character.SendMessage(MessageNames.OnEquipChanged, UsingType);
            if (Inventory?.Pointer is { } pointer) Pointer = pointer;
        }
        if (fpsController.Exists() && fpsController.zooming) fpsController.Zoom(fpsController.fovTemp, Vector3.Zero);
        Hide(true);
        if (animator.Exists()) animationSpeedTemp = animator.Speed;
        timeTemp = Time.Time;
    }

    protected override void OnUpdate()
    {
        if (!reloading && Ammo < 1) Reload();
        if (reloading && Time.Time >= _reloadDone)
        {
            _reloadDone = float.PositiveInfinity;
            ReloadComplete();
        }
        Hide(true);
        spreadmult = 1;
        if (fpsController.Exists() && HideWhenZoom && fpsController.zooming)
        {
            Hide(false);
            spreadmult = SpreadZoomMult;
        }
        if (!IsVisible) return;
        animator?.SetInteger("shoot_type", UsingType);
        AmmoHave = Inventory?.GetItemNum(ItemUsed) ?? 0;
        if (CollectorSlot is { } slot) slot.NumTag = Ammo;
        // The text is made anew only when a count changes, not every frame.
        if (InfinityAmmo) Info = InfiniteText;
        else if (Ammo != _infoAmmo || AmmoHave != _infoHave || Info == InfiniteText) Info = $"{_infoAmmo = Ammo}/{_infoHave = AmmoHave}";
    }

    private int _infoAmmo = -1;
    private int _infoHave = -1;

    protected override void OnGui()
    {
        if (HideWhenZoom && fpsController.Exists() && fpsController.zooming && character.Exists() && character.IsMine && character.IsAlive) ScopeOverlay.Draw();
    }

    /// <summary>Every frame the trigger is held: a shot when the gun may fire again.</summary>
    public override void Trigger()
    {
        var pressed = !OnFire1;
        if ((HoldFire || pressed) && character.Exists() && Time.Time - timeTemp > FireRate)
        {
            Shoot(pressed);
            timeTemp = Time.Time;
        }
        OnFire1 = true;
    }

    private void Shoot(bool pressed)
    {
        if (Ammo <= 0 && !InfinityAmmo)
        {
            if (pressed) Play(SoundEmpty);
            return;
        }
        if (animator.Exists() && animator.Enabled)
        {
            animator.Speed = AnimationSpeed;
            animator.SetTrigger("shoot");
        }
        if (!OnAnimationEvent) OnAction();
        character!.AttackType = UsingType;
        character.AttackAnimation((byte)UsingType);
    }

    /// <summary>The shot itself: a round, the local flash and tracers, the recoil, and the shot sent to the server.</summary>
    public override void OnAction()
    {
        if (animator.Exists()) animator.Speed = animationSpeedTemp;
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!InfinityAmmo) Ammo--;
        ShotsFired++;
        if (BulletNum == 0) BulletNum = 1;
        var spread = (int)(spreadmult * Spread);
        var seed = (byte)(int)World.Random.Range(0f, spreadmult * 255f);
        if (IsVisible)
        {
            // Without a window (a dedicated server's opponents) there is nobody to show a flash or tracer to.
            if (!World.Application.IsHeadless) ShowFlash();
            Play(SoundFire);
            if (!World.Application.IsHeadless) ShowTracers(spread);
        }
        if (fpsController.Exists()) fpsController.Kick(KickPower);
        if (character.Exists() && Pointer is { } p && p.Entity.Exists()) character.DoDamageByItemIndex(p.Position, p.Forward, ItemIndex, seed);
    }

    private void ShowFlash()
    {
        if (MuzzleFX is null) return;
        var at = MuzzlePoint is { } m && m.Entity.Exists() ? m : Transform;
        var flash = World.Instantiate(MuzzleFX, at.TransformPoint(MuzzlePoint is null ? MuzzleOffset : Vector3.Zero), at.Rotation, at);
        World.Destroy(flash, FlashLifeTime);
    }

    // The tracers shown here are this device's own: they use the local random source, not the shot's seed.
    private void ShowTracers(int spread)
    {
        if (Pointer is not { } p || !p.Entity.Exists() || ProjectileFX is null || !fpsController.Exists()) return;
        for (var i = 0; i < BulletNum; i++)
        {
            var r = World.Random;
            var jitter = new Vector3(r.Range(-spread, spread), r.Range(-spread, spread), r.Range(-spread, spread)) * FPSRayActive.SpreadScale;
            var direction = p.Forward + jitter * spreadmult;
            World.Instantiate(ProjectileFX, p.Position + direction * TracerLead, Rotations.LookRotation(direction));
        }
    }

    /// <summary>Toggles the controller's zoom with this gun's field of view and offset.</summary>
    public override void Trigger2()
    {
        if (fpsController.Exists()) fpsController.Zoom(FOVZoom, AimPosition);
        OnFire2 = true;
    }

    /// <summary>Starts a reload step when the magazine has room and there is something to load; true when it started.</summary>
    public override bool Reload()
    {
        if (Ammo >= AmmoMax || (Ammo <= 0 && AmmoHave <= 0)) return false;
        if (!reloading) Play(SoundReload);
        if (ItemUsed is not null && !InfinityAmmo && Inventory is { } inventory && inventory.GetItemNum(ItemUsed) < 1) return false;
        animator?.SetTrigger("reloading");
        reloading = true;
        _reloadDone = Time.Time + ReloadTime;
        return true;
    }

    /// <summary>The end of a reload step: up to a clip of rounds from the inventory into the magazine, then the next step.</summary>
    public override void ReloadComplete()
    {
        var n = Math.Min(AmmoMax - Ammo, ClipSize);
        if (Inventory is { } inventory && ItemUsed is not null)
        {
            if (AmmoHave < 1)
            {
                reloading = false;
                return;
            }
            n = Math.Min(n, AmmoHave);
            inventory.RemoveItem(ItemUsed, n);
            AmmoHave -= n;
        }
        Ammo += n;
        if (Ammo < AmmoMax) Reload();
        else reloading = false;
        Play(SoundReloadComplete);
    }

    /// <summary>Takes the slot; its extra number, when set, is the loaded rounds.</summary>
    public override void SetCollectorSlot(ItemCollector collector)
    {
        base.SetCollectorSlot(collector);
        if (collector.NumTag != -1) Ammo = collector.NumTag;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && audioSource.Exists() && audioSource.Enabled) audioSource.PlayOneShot(clip);
    }
}
