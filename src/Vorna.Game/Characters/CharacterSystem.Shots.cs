using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Items;

namespace Vorna.Game.Characters;

// A shot crosses the network as origin, direction, weapon index and seed; every peer replays its rays and
// the server's copy of the hits is the one that changes health. It goes to the clients that can see or hear
// it: the shooter's, and those whose character is within ShotHearingDistance of its path (which holds every
// character it can hit).
public partial class CharacterSystem
{
    /// <summary>Reach of a close-combat sphere a client may ask for, metres.</summary>
    private const float MeleeReach = 3f;

    /// <summary>Metres from a character's feet that its hit boxes reach.</summary>
    private const float BodyReach = 2f;

    /// <summary>
    /// Metres from a shot's path (or from a character's attack) within which a player is sent it: how far a
    /// gun is heard. Farther players hear and see nothing of it, and it cannot hit them.
    /// </summary>
    public float ShotHearingDistance = 100;

    // The path of the shot being sent to the clients, and how far its pellets may stray from it.
    private Vector3 _shotFrom, _shotTo;
    private float _shotStray;

    /// <summary>Where a bot's single shot starts, from the character's position.</summary>
    public Vector3 DamageOffset = new(0, 1.5f, 0);
    /// <summary>Damage of a bot's single shot.</summary>
    public byte Damage = 10;
    /// <summary>Reach of a bot's single shot, metres.</summary>
    public float DamageLength = 50;
    /// <summary>Things a bot's shot may pass through.</summary>
    public byte Penetrate = 1;
    /// <summary>Reach of the weapon in hand, metres; read by the bots' brains.</summary>
    public float PrimaryWeaponDistance = 100;
    /// <summary>Played when this character's shot hits something; the held weapon sets them.</summary>
    public AudioClip?[] DamageSound = [];

    /// <summary>Server: the checks this character's shots pass.</summary>
    public ShotGuard Shots { get; } = new();

    private float _lastShot = float.NegativeInfinity;

    /// <summary>Owning device: the shot of the weapon with catalogue index <paramref name="itemid"/>.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) =>
        CallToServer(nameof(CmddoDamagebyItemIndex), origin, direction, itemid, seed);

    /// <summary>A bot's single shot along its forward, with its own damage, reach and penetration.</summary>
    public void DoDamage() =>
        CallToServer(nameof(CmddoDamage), Transform.Position + DamageOffset, Transform.Forward, (byte)1, (byte)0, (byte)1, Damage, DamageLength, Penetrate, NetID, Team);

    /// <summary>
    /// The shooter's shot, forwarded to every peer once it passes the server's checks: it starts at the
    /// character, the weapon is the one in its hands, and it comes no faster than that weapon fires.
    /// </summary>
    [ToServer]
    public void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        var gun = Gun(itemid);
        var rate = HeldWeaponIndex() == itemid && gun is not null ? gun.FireRate : (float?)null;
        Span<Vector3> body = [Transform.Position, positionSync];
        if (!Shots.Admit(origin, direction, rate, body, CharacterTemplates.EyeHeight, Time.Time, Shooter, ref _lastShot)) return;
        AimCalls(origin, direction, gun?.Distance ?? 0, gun?.Spread ?? 0);
        CallToClients(nameof(RpcdoDamagebyItemIndex), origin, direction, itemid, seed);
    }

    /// <summary>Every peer: the shot rebuilt from the catalogue's weapon, not from the shooter's live gun.</summary>
    [ToClients]
    public void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (Gun(itemid) is not { } gun) return;
        doDamage(origin, direction, gun.BulletNum, gun.Spread, seed, gun.Damage, gun.Distance, gun.MaxPenetrate, NetID, Team);
    }

    /// <summary>
    /// The bots' shot. Its damage and reach are in the payload, so only the server's own characters may
    /// send it; the identity and team it carries are the character's own.
    /// </summary>
    [ToServer]
    public void CmddoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (ConnectionToClient is { IsLocal: false })
        {
            Shots.Refuse("a shot that names its own damage comes only from the server's characters", Time.Time, Shooter);
            return;
        }
        Span<Vector3> body = [Transform.Position];
        if (!Shots.Admit(origin, direction, 0f, body, CharacterTemplates.EyeHeight, Time.Time, Shooter, ref _lastShot)) return;
        AimCalls(origin, direction, distance, spread);
        CallToClients(nameof(RpcdoDamage), origin, direction, num, spread, seed, damage, distance, penetrate, NetID, Team);
    }

    [ToClients]
    public void RpcdoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    /// <summary>The shot on this peer: its rays, the hit sound, and the weapon's flash and tracer on another's character.</summary>
    public void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        using var dealing = DeathWatch.Of(World).Dealing(DeathCause.Shot, this);
        if (GetComponent<FPSRayActive>() is { } rays && rays.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) PlayDamageSound();
        if (!IsMine) GetComponent<CharacterInventory>()?.EquipmentOnAction(direction, num, spread, seed);
    }

    /// <summary>Sends the attack animation to every peer.</summary>
    public void AttackAnimation(byte attacktype) => CallToServer(nameof(CmdAttackAnimation), attacktype);

    [ToServer]
    public void CmdAttackAnimation(byte attacktype)
    {
        AimCalls(Transform.Position, Vector3.Zero, 0, 0);
        CallToClients(nameof(RpcAttackAnimation), attacktype);
    }

    [ToClients]
    public void RpcAttackAnimation(byte attacktype)
    {
        AttackType = attacktype;
        PlayAttackAnimation(true, attacktype);
    }

    /// <summary>Close combat: hit feedback here at once, then the sphere on every peer.</summary>
    public void DoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot)
    {
        if (GetComponent<FPSRayActive>() is { } rays && rays.OverlapTest(origin, direction, damage, distance, dot, NetID, Team)) PlayDamageSound();
        CallToServer(nameof(CmddoOverlapDamage), origin, direction, damage, distance, dot, NetID, Team);
    }

    /// <summary>As <see cref="CmddoDamage"/>: the damage is in the payload, so only the server's characters may strike.</summary>
    [ToServer]
    public void CmddoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (ConnectionToClient is { IsLocal: false })
        {
            Shots.Refuse("a strike that names its own damage comes only from the server's characters", Time.Time, Shooter);
            return;
        }
        Span<Vector3> body = [Transform.Position];
        if (!Shots.Admit(origin, direction, 0f, body, CharacterTemplates.EyeHeight, Time.Time, Shooter, ref _lastShot)) return;
        AimCalls(origin, direction, MathF.Min(distance, MeleeReach), 0);
        CallToClients(nameof(RpcdoOverlapDamage), origin, direction, damage, MathF.Min(distance, MeleeReach), dot, NetID, Team);
    }

    [ToClients]
    public void RpcdoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (GetComponent<FPSRayActive>() is { } rays && rays.Overlap(origin, direction, damage, distance, dot, id, team)) PlayDamageSound();
        if (!IsMine) GetComponent<CharacterInventory>()?.EquipmentOnAction(direction, 1, 0, 0);
    }

    /// <summary>
    /// The path the next shot call covers: <paramref name="reach"/> metres along <paramref name="direction"/>,
    /// its pellets straying at most as far as a spread of <paramref name="spread"/> takes them.
    /// </summary>
    private void AimCalls(Vector3 origin, Vector3 direction, float reach, byte spread)
    {
        var length = direction.Length();
        var along = length > 1e-6f ? direction / length : Vector3.Zero;
        _shotFrom = origin;
        _shotTo = origin + along * MathF.Max(0, reach);
        // Each pellet's direction gains up to spread / 1000 on every axis.
        _shotStray = length > 1e-6f ? MathF.Max(0, reach) * MathF.Min(1f, spread * 0.001f * MathF.Sqrt(3) / length) : 0f;
    }

    protected override bool CallReaches(NetConnection connection, string method)
    {
        if (method is not (nameof(RpcdoDamagebyItemIndex) or nameof(RpcdoDamage) or nameof(RpcdoOverlapDamage) or nameof(RpcAttackAnimation))) return true;
        if (Identity?.Owner == connection || ViewerOf(connection) is not { } viewer) return true;
        return MathX.DistanceToSegment(viewer.Transform.Position, _shotFrom, _shotTo) <= ShotHearingDistance + _shotStray + BodyReach;
    }

    /// <summary>One of the damage sounds, chosen at random, at full volume.</summary>
    public void PlayDamageSound()
    {
        if (!Audiosource.Exists() || DamageSound.Length == 0) return;
        if (DamageSound[World.Random.Range(0, DamageSound.Length)] is { } clip) Audiosource.PlayOneShot(clip);
    }

    /// <summary>The catalogue index of what this character holds in its hands as the server knows it; -1 for nothing.</summary>
    private int HeldWeaponIndex()
    {
        if (GetComponent<CharacterInventory>() is not { } inventory) return -1;
        foreach (var point in inventory.itemStickers)
            if (point.equipType == EquipType.PrimaryUse) return point.IsEmpty() ? -1 : point.ItemIndex;
        return -1;
    }

    private static FPSWeaponEquipment? Gun(int itemid) => Vorna.itemManager?.GetFPSitem(itemid) as FPSWeaponEquipment;

    private string Shooter => ConnectionToClient?.ToString() ?? Entity.Name;
}
