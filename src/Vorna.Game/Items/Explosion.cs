using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// An explosion, made by every peer for its own copy of a projectile: once, at its start, it sends
/// "OnHit" to everything along one ray from its centre to each collider within <see cref="Radius"/>, so a
/// body whose hit boxes several rays pass through is hit once per ray. The damage does not fall off and
/// walls do not shield. With <see cref="IgnoreTeam"/> it carries its owner's team (team mates are spared),
/// otherwise team 0 (it hurts everybody, the thrower too).
/// </summary>
public sealed class Explosion : DamageBase
{
    private const float RayOverreach = 0.2f;
    private const float UpwardsModifier = 3f;

    public bool IgnoreTeam;
    /// <summary>Seconds before the explosion object is removed.</summary>
    public float Duration = 3;
    /// <summary>Push given to rigid bodies and the length of the damage direction.</summary>
    public float Force = 100;
    public float Radius = 30;
    public byte Damage = 100;
    /// <summary>No step reads it.</summary>
    public string[] BlockerTag = ["Scene"];
    /// <summary>The bang, from the centre.</summary>
    public AudioClip? Sound;

    private readonly List<Collider> _reached = new();
    private readonly List<RaycastHit> _hits = new();

    protected override void OnStart()
    {
        if (Sound is not null) AudioSource.PlayClipAtPoint(Sound, Transform.Position);
        Blast();
        World.Destroy(Entity, Duration);
    }

    /// <summary>Delivers the blast's hits: one ray to every collider in reach.</summary>
    private void Blast()
    {
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return;
        var centre = Transform.Position;
        var team = IgnoreTeam ? OwnerTeam : (byte)0;
        _reached.Clear();
        physics.OverlapSphere(centre, Radius, _reached);
        foreach (var c in _reached.ToArray())
        {
            if (!c.Exists()) continue;
            var to = c.Transform.Position - centre;
            var distance = to.Length();
            var direction = distance > 1e-5f ? to / distance : Vector3.UnitY;
            _hits.Clear();
            physics.RaycastAll(centre, direction, _hits, distance + RayOverreach);
            foreach (var hit in _hits.ToArray())
            {
                if (hit.Collider is not { } h || !h.Exists()) continue;
                h.AttachedRigidBody?.AddExplosionForce(Force, centre, Radius, UpwardsModifier);
                h.Entity.SendMessage(MessageNames.OnHit, new DamagePackage(hit.Point, direction * Force, hit.Normal, Damage, OwnerID, team, 0));
            }
        }
    }
}
