/*
 * Places three kinds of distant camera behind a character whose back is 1 m from a wall, and
 * checks where each one ends up. Build makes the same scene for each kind and works out the
 * position the camera would take with nothing in its way. One test lets the camera settle against
 * the wall and watches it for drift. The other switches the wall off and on again, expecting a
 * gradual way out and a quick way back in.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Characters;

/// <summary>
/// The cameras that watch a character from a distance, each with a wall 1 m behind the character's back:
/// the camera stays in front of the wall, steady, and goes back out smoothly when the wall is gone.
/// </summary>
public sealed class CameraClearanceTests
{
    public enum Kind { OverTheShoulder, Spectator, Orbit }

    /// <summary>
    /// The z of the wall side that faces the character, who stands at z 0 and looks along +z, so
    /// "behind" means negative z throughout.
    /// </summary>
    private const float WallFace = -1f;

    public static TheoryData<Kind> Kinds => new(Kind.OverTheShoulder, Kind.Spectator, Kind.Orbit);

    /// <summary>
    /// Wanted is the camera's world position when nothing blocks it.
    /// </summary>
    private sealed record Rig(Harness Harness, Transform Camera, Entity Wall, Vector3 Wanted);

    /// <summary>A character at the origin facing +z (its body collider included), a wall of a house behind it and an open doorway's switch box in between.</summary>
    private static Rig Build(Kind kind)
    {
        var h = new Harness("camera-clearance");
        PhysicsSystem.Of(h.World);
        Transform? camera = null;
        Entity? wall = null;
        var wanted = Vector3.Zero;
        using (h.World.Enter())
            h.World.Build(() =>
            {
                var w = h.World;
                var character = w.CreateEntity("Character");
                // The body box reaches 0.4 m behind the origin, which puts it between the
                // character and its camera. It must not count as an obstacle.
                var body = character.AddComponent<BoxCollider>();
                body.Size = new Vector3(0.8f, 2, 0.8f);
                body.Center = new Vector3(0, 1, 0);
                wall = w.CreateEntity("Wall");
                // The position is the middle of a 0.3 m thick box, so half of that is taken off:
                // the centre lies at z -1.15 and the faces at -1 and -1.3.
                wall.Transform.Position = new Vector3(0, 3, WallFace - 0.15f);
                wall.AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(12, 6, 0.3f));
                var doorway = w.CreateEntity("Doorway switch");
                doorway.Transform.Position = new Vector3(0, 1.2f, -0.5f);
                var sw = doorway.AddComponent<BoxCollider>();
                sw.Size = new Vector3(2, 2.4f, 0.4f);
                // The switch box spans z -0.7 to -0.3 and stays when the wall is switched off. The
                // camera can reach its wanted place only if a query-only collider does not hold it
                // back.
                sw.QueryOnly = true;
                switch (kind)
                {
                    case Kind.OverTheShoulder:
                        var rig = w.CreateEntity("FPSCamera", character.Transform);
                        rig.Transform.LocalPosition = new Vector3(0, CharacterTemplates.EyeHeight, 0);
                        var fps = rig.AddComponent<FPSCamera>();
                        var eye = w.CreateEntity("MainCamera", rig.Transform);
                        fps.MainCamera = eye.AddComponent<Camera>();
                        fps.View = PlayerViewType.ThirdView;
                        camera = eye.Transform;
                        var o = fps.ThirdViewOffset;
                        // The character is at the origin and unrotated, and the eye's parent sits
                        // at eye height, so the offset adds straight onto that height to give a
                        // world position.
                        wanted = new Vector3(o.X, CharacterTemplates.EyeHeight + o.Y, o.Z);
                        break;
                    case Kind.Spectator:
                        var spectre = SpectreCamera.Find(w);
                        spectre.On = true;
                        spectre.Behind = true;
                        spectre.Target = character;
                        camera = spectre.Transform;
                        wanted = new Vector3(0, 1 + spectre.Height, -spectre.Distance);
                        break;
                    case Kind.Orbit:
                        var e = w.CreateEntity("Orbit");
                        e.AddComponent<Camera>();
                        var orbit = e.AddComponent<OrbitCamera>();
                        orbit.Target = character;
                        camera = e.Transform;
                        // No angle is set, so the orbit camera belongs straight behind the target
                        // at the target's own height, y 0.
                        wanted = new Vector3(0, 0, -orbit.distance);
                        break;
                }
            });
        return new Rig(h, camera!, wall!, wanted);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_camera_stays_in_front_of_the_wall_behind_and_holds_still(Kind kind)
    {
        var rig = Build(kind);
        using var h = rig.Harness;
        // Ten steps let the camera settle before its position is taken as the reference.
        h.Step(10);
        var held = rig.Camera.Position;
        // The lower bound keeps the camera's own radius clear of the wall. The upper bound lets it
        // be pushed up to the character but not past it.
        Assert.InRange(held.Z, WallFace + CameraClearance.Radius, 0.05f);
        for (var i = 0; i < 30; i++)
        {
            h.Step();
            // Each frame is compared with the first held position, not with the previous frame, so
            // a slow creep fails as well as a jitter.
            Assert.True(Vector3.Distance(held, rig.Camera.Position) < 1e-4f, $"moved to {rig.Camera.Position} from {held}");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Once_the_wall_is_gone_the_camera_goes_back_out_smoothly_to_its_place(Kind kind)
    {
        var rig = Build(kind);
        using var h = rig.Harness;
        h.Step(10);
        var held = rig.Camera.Position;
        using (h.World.Enter()) rig.Wall.SetActive(false);
        h.Step();
        // One frame after the wall goes, the camera must have begun to move, but by no more than
        // 0.2 m; a jump to its wanted place would fail.
        Assert.InRange(Vector3.Distance(held, rig.Camera.Position), 0.001f, 0.2f);
        h.StepSeconds(3);
        Assert.True(Vector3.Distance(rig.Wanted, rig.Camera.Position) < 1e-3f, $"at {rig.Camera.Position}, wanted {rig.Wanted}");

        // Back in at once when the wall returns.
        using (h.World.Enter()) rig.Wall.SetActive(true);
        // Two steps are enough here, against three seconds on the way out, because a camera left
        // behind a returned wall would not see the character.
        h.Step(2);
        Assert.InRange(rig.Camera.Position.Z, WallFace + CameraClearance.Radius, 0.05f);
    }
}
