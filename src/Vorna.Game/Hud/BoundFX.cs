using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Hud;

/// <summary>Plays one of its sounds, picked at random, whenever something collides with the object.</summary>
public sealed class BoundFX : Component
{
    public AudioSource? Audiosource;
    public List<AudioClip> Sounds = new();

    protected override void OnStart() => Audiosource ??= GetComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Sounds.Count == 0 || !Audiosource.Exists()) return;
        Audiosource.PlayOneShot(Sounds[World.Random.Range(0, Sounds.Count)]);
    }
}
