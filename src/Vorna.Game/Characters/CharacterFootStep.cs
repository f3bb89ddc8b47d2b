using Vorna.Engine.Audio;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>Plays a step sound every <see cref="Delay"/> metres a living character walks on the ground.</summary>
public sealed class CharacterFootStep : Component
{
    public AudioSource? audios;
    public CharacterSystem? character;
    /// <summary>Metres walked since the last step.</summary>
    public float delay;
    public AudioClip?[] FoodSteps = [];
    /// <summary>Metres between steps.</summary>
    public float Delay = 3;

    protected override void OnStart()
    {
        audios ??= GetComponent<AudioSource>();
        character ??= GetComponent<CharacterSystem>();
    }

    protected override void OnUpdate()
    {
        if (!character.Exists()) return;
        if (character.IsActiveAndEnabled && character.IsAlive && character.OnGround && delay >= Delay)
        {
            if (FoodSteps.Length > 0 && audios.Exists() && FoodSteps[World.Random.Range(0, FoodSteps.Length)] is { } step)
                audios.PlayOneShot(step);
            delay = 0;
        }
        if (delay < Delay) delay += character.MoveVelocity.Length() * Time.DeltaTime;
    }
}
