using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// A hit box of a damageable thing: turns an "OnHit" package into damage on the thing's health, scaled
/// by <see cref="DamageMult"/> (a head takes more than a leg), and shows the impact effect.
/// </summary>
public sealed class HitMark : Component
{
    private const float EffectLifeTime = 3f;

    public DamageManager? DamageManage;
    public Template? HitFX;
    public float DamageMult = 1;
    /// <summary>Physics layer the hit box is moved to when created; shots aim at it.</summary>
    public int HitboxPhysicLayer = 8;

    protected override void OnCreate() => Entity.Layer = HitboxPhysicLayer;

    protected override void OnStart() => DamageManage = Entity.Root.GetComponent<DamageManager>();

    [Message]
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage.Exists())
        {
            // Hit boxes carry no armour slot yet; worn armour arrives with the inventory.
            var amount = DamageRules.HitAmount(pack.Damage, DamageMult, armor: 0f);
            DamageManage.ApplyDamage(amount, pack.Direction, pack.ID, pack.Team);
        }
        ParticleFX(pack.Position, pack.Normal);
    }

    [Message]
    public void OnHitTest(DamagePackage pack) => ParticleFX(pack.Position, pack.Normal);

    /// <summary>Creates the impact effect at <paramref name="position"/> facing along <paramref name="normal"/>, for 3 s.</summary>
    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX is null) return;
        var fx = World.Instantiate(HitFX, position, Rotations.LookRotation(normal));
        World.Destroy(fx, EffectLifeTime);
    }
}
