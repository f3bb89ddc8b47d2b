using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Characters;

/// <summary>
/// A hit box of a damageable thing: turns an "OnHit" package into damage on the thing's health, scaled
/// by <see cref="DamageMult"/> (a head takes more than a leg) and by the armour worn on <see cref="Armor"/>,
/// and shows the impact effect.
/// </summary>
public sealed class HitMark : Component
{
    private const float EffectLifeTime = 3f;

    public DamageManager? DamageManage;
    /// <summary>The attachment point whose worn item's armour reduces the damage; none for no armour.</summary>
    public ItemSticker? Armor;
    public Template? HitFX;
    public float DamageMult = 1;
    /// <summary>Physics layer the hit box is moved to when created; shots aim at it.</summary>
    public int HitboxPhysicLayer = 8;

    protected override void OnCreate() => Entity.Layer = HitboxPhysicLayer;

    // The nearest owner up the hierarchy, not the root: a character made aboard a vehicle starts with the
    // vehicle as its root, and its hits would go to the vehicle for the rest of its life.
    protected override void OnStart() => DamageManage = GetComponentInParent<DamageManager>();

    [Message]
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage.Exists())
        {
            var armor = Armor.Exists() && Armor.GetEquipped() is { } worn ? worn.Armor : 0f;
            var amount = DamageRules.HitAmount(pack.Damage, DamageMult, armor);
            DamageManage.ApplyDamage(amount, pack.Direction, pack.ID, pack.Team);
        }
        ParticleFX(pack.Position, pack.Normal);
        Hud.Crosshair.OnHitDealt(pack.ID);
    }

    /// <summary>A hit seen on a peer that does not apply damage: the effect and the shooter's hit marker.</summary>
    [Message]
    public void OnHitTest(DamagePackage pack)
    {
        ParticleFX(pack.Position, pack.Normal);
        Hud.Crosshair.OnHitDealt(pack.ID);
    }

    /// <summary>Creates the impact effect at <paramref name="position"/> facing along <paramref name="normal"/>, for 3 s.</summary>
    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX is null) return;
        var fx = World.Instantiate(HitFX, position, Rotations.LookRotation(normal));
        World.Destroy(fx, EffectLifeTime);
    }
}
