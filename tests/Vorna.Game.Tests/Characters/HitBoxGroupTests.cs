using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

/// <summary>
/// A character's hit boxes are queried through their group (a sphere in the world, the boxes posed only
/// when a query reaches it); these tests hold the group to what the boxes in the physics tree answer.
/// </summary>
public sealed class HitBoxGroupTests
{
    /// <summary>Body state, walking or not, and the frames it is held for before the shots.</summary>
    public static TheoryData<string, byte, bool> Poses => new()
    {
        { "standing", CharacterSystem.StandingState, false },
        { "walking, mid-stride", CharacterSystem.StandingState, true },
        { "crouching", CharacterSystem.CrouchingState, false },
        { "sky-diving, laid flat", 2, false },
    };

    /// <summary>Rays across the body from the front, the side and above, and spheres through it.</summary>
    private static IEnumerable<(Vector3 From, Vector3 Direction)> Rays(Vector3 at)
    {
        // Off a round grid, so that no ray runs exactly along a box's side or exactly between two equal limbs.
        for (var x = -0.8137f; x <= 0.8f; x += 0.0791f)
            for (var y = -0.0923f; y <= 2.1f; y += 0.0787f)
            {
                yield return (at + new Vector3(x, y, -4f), Vector3.UnitZ);
                yield return (at + new Vector3(-4f, y, x), Vector3.UnitX);
            }
        for (var x = -1.2113f; x <= 1.2f; x += 0.0993f)
            for (var z = -1.2071f; z <= 1.2f; z += 0.1009f)
                yield return (at + new Vector3(x, 4f, z), -Vector3.UnitY);
    }

    /// <summary>What one query found: each collider by name and tag, with its distance for rays.</summary>
    private sealed record Answer(List<(string Collider, float Distance)> Found);

    private static string Name(Collider? c) => c is null ? "-" : $"{c.Entity.Name}:{c.Entity.Tag}";

    private static List<Answer> Ask(PhysicsSystem physics, Vector3 at)
    {
        var answers = new List<Answer>();
        foreach (var (from, dir) in Rays(at))
        {
            answers.Add(new Answer(physics.Raycast(from, dir, out var hit, 10f) ? [(Name(hit.Collider), hit.Distance)] : []));
            answers.Add(new Answer(physics.RaycastAll(from, dir, 10f).Select(h => (Name(h.Collider), h.Distance)).ToList()));
        }
        for (var y = 0f; y <= 2f; y += 0.25f)
            answers.Add(new Answer(physics.OverlapSphere(at + new Vector3(0.15f, y, 0.1f), 0.2f).Select(c => (Name(c), 0f)).OrderBy(static f => f.Item1, StringComparer.Ordinal).ToList()));
        return answers;
    }

    private static void SameAnswer(Answer expected, Answer actual)
    {
        Assert.Equal(expected.Found.Select(static f => f.Collider), actual.Found.Select(static f => f.Collider));
        for (var i = 0; i < expected.Found.Count; i++) Assert.Equal(expected.Found[i].Distance, actual.Found[i].Distance, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Shots_meet_the_same_hit_boxes_through_the_group_as_in_the_tree(string pose, byte bodyState, bool walking)
    {
        using var rig = new MatchRig();
        var at = new Vector3(3, 0, 2);
        var victim = rig.SpawnCharacter(null, at);
        rig.Host.Run(() =>
        {
            victim.isServerControl = true;
            victim.MovementIndex = bodyState;
        });
        for (var i = 0; i < 50; i++)
        {
            if (walking) rig.Host.Run(() => victim.MoveTo(Vector3.UnitZ));
            rig.Step();
        }
        var physics = rig.Host.World.GetSystem<PhysicsSystem>()!;
        var group = victim.GetComponentInChildren<HitBoxGroup>()!;
        var animator = victim.GetComponent<Animator>()!;
        Assert.True(animator.Rig!.IsStale, "a headless peer leaves the bones to the first query that needs them");
        var centre = victim.Transform.Position;

        var grouped = rig.Host.Run(() => Ask(physics, centre));
        Assert.False(animator.Rig.IsStale);
        // Off, the group hands its boxes back to the tree, placed where the pose left them.
        rig.Host.Run(() => group.Enabled = false);
        var inTree = rig.Host.Run(() => Ask(physics, centre));

        var hits = grouped.Count(a => a.Found.Any(static f => f.Collider.Contains("Hit:", StringComparison.Ordinal)));
        Assert.True(hits > 200, $"{pose}: only {hits} queries met a hit box");
        Assert.Equal(inTree.Count, grouped.Count);
        for (var i = 0; i < grouped.Count; i++) SameAnswer(inTree[i], grouped[i]);
    }

    [Fact]
    public void A_query_that_passes_wide_of_a_body_leaves_its_pose_alone_and_one_that_reaches_it_poses_it_first()
    {
        using var rig = new MatchRig();
        var victim = rig.SpawnCharacter(null, Vector3.Zero);
        rig.Host.Run(() =>
        {
            victim.isServerControl = true;
            victim.MovementIndex = CharacterSystem.CrouchingState;
        });
        rig.Step(40);
        var physics = rig.Host.World.GetSystem<PhysicsSystem>()!;
        var rigOfVictim = victim.GetComponent<Animator>()!.Rig!;
        var head = victim.Entity.GetComponentsInChildren<HitMark>().Single(m => m.Entity.Name == "HeadHit").Transform;
        var standingHead = head.Position;

        rig.Host.Run(() => physics.Raycast(new Vector3(5, 1, -4), Vector3.UnitZ, out _, 10f));
        Assert.True(rigOfVictim.IsStale);
        Assert.Equal(standingHead, head.Position);

        // Aimed where a standing head would be: the crouched head is lower, and the ray misses it.
        var hitHead = rig.Host.Run(() => physics.Raycast(standingHead + new Vector3(0, 0, -4), Vector3.UnitZ, out var hit, 10f) && hit.Entity!.Name == "HeadHit");
        Assert.False(rigOfVictim.IsStale);
        Assert.True(head.Position.Y < standingHead.Y - 0.2f, $"the head was posed down to {head.Position.Y:0.00} from {standingHead.Y:0.00}");
        Assert.False(hitHead);
    }
}
