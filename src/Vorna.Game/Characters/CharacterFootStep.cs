using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Characters;

/// <summary>
/// Plays a step sound every <see cref="Delay"/> metres a living character walks on the ground, from the
/// character's own (spatial) source, so it is heard where the character is. The clip fits the ground under
/// the feet: <see cref="FoodSteps"/> on the terrain, <see cref="RoadSteps"/> on a road, <see cref="FloorSteps"/>
/// on anything built; a ground without clips of its own uses <see cref="FoodSteps"/>.
/// </summary>
public sealed class CharacterFootStep : Component
{
    private const float ProbeLift = 0.5f;
    private const float ProbeReach = 1.5f;
    private static readonly int GroundMask = LayerMask.All & ~(1 << CharacterTemplates.CharacterLayer) & ~(1 << CharacterTemplates.HitBoxLayer);
    private Roadways? _roads;
    private bool _roadsSought;

    public AudioSource? audios;
    public CharacterSystem? character;
    /// <summary>Metres walked since the last step.</summary>
    public float delay;
    /// <summary>Steps on open ground (grass, sand, dirt).</summary>
    public AudioClip?[] FoodSteps = [];
    public AudioClip?[] RoadSteps = [];
    public AudioClip?[] FloorSteps = [];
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
            // Where nobody hears (a dedicated server) the ground is not probed for a sound that would not play.
            if (audios.Exists() && audios.Audible)
            {
                var clips = ClipsFor(Surface());
                if (clips.Length > 0 && clips[World.Random.Range(0, clips.Length)] is { } step) audios.PlayOneShot(step);
            }
            delay = 0;
        }
        if (delay < Delay) delay += character.MoveVelocity.Length() * Time.DeltaTime;
    }

    private AudioClip?[] ClipsFor(GroundSurface surface) => surface switch
    {
        GroundSurface.Road when RoadSteps.Length > 0 => RoadSteps,
        GroundSurface.Floor when FloorSteps.Length > 0 => FloorSteps,
        _ => FoodSteps,
    };

    /// <summary>The ground under the feet: built when it is not the terrain, road where the level's roads run.</summary>
    public GroundSurface Surface()
    {
        var feet = Transform.Position;
        if (!Physics.Raycast(feet + new Vector3(0, ProbeLift, 0), -Vector3.UnitY, out var hit, ProbeReach, GroundMask)) return GroundSurface.Grass;
        if (hit.Collider is not TerrainCollider) return GroundSurface.Floor;
        return Roads() is { } roads && roads.IsOnRoad(hit.Point) ? GroundSurface.Road : GroundSurface.Grass;
    }

    // The level's roads come with the level, before any character: one search of the world serves every step.
    private Roadways? Roads()
    {
        if (!_roadsSought || (_roads is not null && !_roads.Exists()))
        {
            _roads = World.FindFirst<Roadways>();
            _roadsSought = true;
        }
        return _roads;
    }
}
