using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>A held model whose use switches a part of it (a torch's light) and plays its sound.</summary>
public sealed class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;
    /// <summary>The object switched by the action.</summary>
    public Entity? ItemToggle;
    /// <summary>The state <see cref="ItemToggle"/> takes on use.</summary>
    public bool IsActive;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip?[] DamageSound = [];

    protected override void OnStart()
    {
        audioSource ??= GetComponent<AudioSource>();
        character ??= Entity.Root.GetComponent<CharacterSystem>();
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (audioSource.Exists() && SoundFire is not null && audioSource.Enabled) audioSource.PlayOneShot(SoundFire);
        if (ItemToggle.Exists()) ItemToggle.SetActive(IsActive);
    }
}
