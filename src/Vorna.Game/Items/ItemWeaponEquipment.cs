using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// The third-person model of a gun. When another peer's character fires, its shot replayed here shows on
/// this model: the shot's sound from where the gun is, the muzzle flash, and for a single bullet a tracer
/// along the shot's first pellet (drawn from the shot's seed, so it flies the same way on every peer).
/// </summary>
public sealed class ItemWeaponEquipment : ItemEquipment
{
    private const float FlashLifeTime = 2f;

    public CharacterSystem? character;
    /// <summary>Flash shown at the muzzle.</summary>
    public Template? MuzzleFX;
    /// <summary>Tracer sent along a single bullet.</summary>
    public Template? ProjectileFX;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    /// <summary>Given to the character as its damage sounds.</summary>
    public AudioClip?[] DamageSound = [];
    /// <summary>Where the muzzle is, in the model's own space.</summary>
    public Vector3 MuzzleOffset;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            audioSource = AddComponent<AudioSource>();
            audioSource.SpatialBlend = 1;
        }
        character = Entity.Root.GetComponent<CharacterSystem>();
        if (character.Exists()) character.DamageSound = DamageSound;
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (audioSource.Exists() && SoundFire is not null && audioSource.Enabled && Entity.ActiveInHierarchy) audioSource.PlayOneShot(SoundFire);
        // Flash and tracer are only seen: a program without a window builds neither.
        if (World.Application.IsHeadless) return;
        var muzzle = Transform.TransformPoint(MuzzleOffset);
        if (MuzzleFX is not null) World.Destroy(World.Instantiate(MuzzleFX, muzzle, Transform.Rotation, Transform), FlashLifeTime);
        if (ProjectileFX is null || num != 1) return;
        var (random, s) = FPSRayActive.ShotStart(seed, spread);
        var pellet = FPSRayActive.PelletDirection(ref random, direction, s);
        World.Instantiate(ProjectileFX, muzzle, Rotations.LookRotation(pellet));
    }
}
