/*
 * Reads the counters of the broad-phase tree after stepping small scenes: how many proxies are
 * active and how many candidate pairs are stored. Scenes of static colliders and walking
 * characters must leave the pair count at zero although their shapes lie close together or
 * overlap. A dynamic crate is then added to show that pairs do appear when a body needs them.
 */
using System.Numerics;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>Static colliders and character capsules in the broad phase: paired only where a contact can come of it.</summary>
public sealed class StaticTreeTests
{
    [Fact]
    public void Static_colliders_join_asleep_and_make_no_pairs_among_themselves()
    {
        using var s = new PhysicsScene();
        s.Terrain(height: (x, z) => 0.3f * MathF.Sin(x * 0.2f));
        var hill = s.World.CreateEntity("Hill");
        hill.Transform.Position = new Vector3(5, 0, 5);
        hill.AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(8, 4, 8));
        // Stands 3 m from the middle of a hill 8 m wide, so the two overlap, and a pair count of
        // zero cannot be put down to distance.
        s.Box("Wall", new Vector3(8, 1, 5), new Vector3(2, 2, 6));
        s.Step();

        Assert.Equal(0, s.System.Tree.Proxies.ActiveCount);
        Assert.Equal(0, s.System.Tree.HashSetInfo.Count);
    }

    [Fact]
    public void Walking_capsules_pair_with_nothing_but_dynamic_bodies()
    {
        using var s = new PhysicsScene(frameTime: 1f / 60f);
        s.Terrain();
        var building = s.World.CreateEntity("Building");
        building.Transform.Position = new Vector3(0, 0, 6);
        building.AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(8, 4, 2));
        var motors = new List<CharacterMotor>();
        for (var i = 0; i < 3; i++)
        {
            var e = s.World.CreateEntity("Walker");
            // Sets the walkers at x = -0.8, 0 and 0.8, side by side and 2.5 m short of the
            // building's middle, and the input below sends them towards it.
            e.Transform.Position = new Vector3(i * 0.8f - 0.8f, 0.05f, 3.5f);
            e.AddComponent<CharacterController>();
            var m = e.AddComponent<CharacterMotor>();
            m.inputMoveDirection = new Vector3(0, 0, 2f);
            motors.Add(m);
        }
        s.Harness.StepSeconds(1f);
        Assert.All(motors, m => Assert.True(m.grounded));
        Assert.Equal(0, s.System.Tree.HashSetInfo.Count);

        // A crate thrown at a walker meets its capsule as a wall.
        var target = motors[1].Transform.Position;
        // Starts 3 m behind the middle walker and 1 m above its feet. At 6 m/s without gravity it
        // would pass the walker after half a second and end about 3 m beyond, so a final Z below
        // the target means that something stopped it.
        var crate = s.DynamicBox("Crate", target + new Vector3(0, 1f, -3f), new Vector3(0.4f, 0.4f, 0.4f));
        crate.UseGravity = false;
        crate.Velocity = new Vector3(0, 0, 6f);
        s.Harness.StepSeconds(1f);
        Assert.True(s.System.Tree.HashSetInfo.Count > 0, "the crate pairs with what it touches");
        Assert.True(crate.Position.Z < target.Z, $"the crate stopped at the capsule, not at {crate.Position.Z} behind it");
    }
}
