/*
 * Puts level objects and persistent ones in a single physics world, loads an empty scene, and
 * checks the world straight after the load and again after further steps. The level objects hang
 * under one entity that is not marked persistent, while the others set Persistent on their root
 * entity. Two trigger overlaps cross that border, one in each direction, and must exist before the
 * load, since their exits are part of what is checked.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>A scene load empties the physics world in one go: what goes with the scene is gone, what is persistent works on.</summary>
public sealed class SceneTeardownTests
{
    private sealed class Exits : Component
    {
        /// <summary>
        /// Keeps duplicates and call order, so comparing the whole list catches a repeated exit as
        /// well as a missing one.
        /// </summary>
        public readonly List<string> Names = new();
        protected internal override void OnTriggerExit(Collider other) => Names.Add(other.Entity.Name);
    }

    [Fact]
    public void A_scene_load_takes_the_level_out_and_the_persistent_bodies_triggers_and_hit_boxes_work_on()
    {
        using var s = new PhysicsScene();
        var level = s.World.CreateEntity("Level");
        s.World.Scenes.Register("next", static _ => { });
        // The level: a terrain, a static mesh, a trigger holding the persistent crate, and a ball inside the persistent sensor.
        s.Terrain(40f).Entity.Transform.SetParent(level.Transform);
        var rock = s.World.CreateEntity("Rock", level.Transform);
        rock.Transform.Position = new Vector3(10, 1, 0);
        rock.AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(2, 2, 2));
        s.Box("Zone", new Vector3(0, 5, 0), new Vector3(4, 4, 4), trigger: true).Entity.Transform.SetParent(level.Transform);
        var ball = s.DynamicBox("Ball", new Vector3(-10, 5, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Falling, the ball would leave the sensor during the 30 steps and record its exit before
        // the load.
        ball.UseGravity = false;
        ball.Entity.Transform.SetParent(level.Transform);

        var floor = s.Box("Floor", new Vector3(0, 3, 0), new Vector3(6, 0.2f, 6));
        floor.Entity.Persistent = true;
        // Comes to rest at about 3 + 0.1 + 0.25 = 3.35, still inside the Zone, which spans heights
        // 3 to 7.
        var crate = s.DynamicBox("Crate", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Entity.Persistent = true;
        var crateExits = crate.Entity.AddComponent<Exits>();
        var sensor = s.Box("Sensor", new Vector3(-10, 5, 0), new Vector3(2, 2, 2), trigger: true);
        sensor.Entity.Persistent = true;
        var sensorExits = sensor.Entity.AddComponent<Exits>();
        var body = s.World.CreateEntity("Body");
        body.Persistent = true;
        body.Transform.Position = new Vector3(20, 5, 0);
        body.AddComponent<HitBoxGroup>().Radius = 1f;
        var limb = s.World.CreateEntity("Limb", body.Transform).AddComponent<BoxCollider>();
        limb.QueryOnly = true;
        s.Step(30);
        // Shows that this ray does hit the rock while it exists; the same ray missing after the
        // load would prove nothing otherwise.
        Assert.True(s.System.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var before, 20f));
        Assert.Equal("Rock", before.Entity!.Name);

        s.World.Scenes.Load("next");
        Assert.False(level.Exists());
        // No step runs between the load and this check, so the exits must be raised by the load
        // itself, while the name of the departing entity can still be read.
        Assert.Equal(["Zone"], crateExits.Names);
        Assert.Equal(["Ball"], sensorExits.Names);
        // Nothing of the level is left to hit, not even the ground below it.
        Assert.False(s.System.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out _, 20f));
        Assert.False(s.System.Raycast(new Vector3(-5, 2, 0), -Vector3.UnitY, out _, 20f));
        // The crate accounts for the one body; the floor, the sensor and the limb must not add to
        // the count.
        Assert.Equal(1, s.System.BodyCount);

        s.Step(100);
        Assert.InRange(crate.Position.Y, 3.2f, 3.5f);
        Assert.True(s.System.Raycast(new Vector3(20, 5, -5), Vector3.UnitZ, out var shot, 10f));
        Assert.Equal("Limb", shot.Entity!.Name);
        // A persistent collider still follows its transform.
        floor.Transform.Position += new Vector3(0, 1, 0);
        s.Step();
        // Goes down 2.5 m off the middle, past the crate but within the floor's 3 m half-width.
        // The floor's top should now be at 4 + 0.1 = 4.1.
        Assert.True(s.System.Raycast(new Vector3(2.5f, 10, 2.5f), -Vector3.UnitY, out var moved, 20f));
        Assert.Equal("Floor", moved.Entity!.Name);
        Assert.InRange(moved.Point.Y, 4.05f, 4.15f);
        Assert.Empty(s.Harness.Errors);
    }
}
