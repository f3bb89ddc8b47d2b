/*
 * Poses a small skeleton through an Animator and its HumanoidRig, and checks the resulting bone
 * angles and hip height. Character builds the bones as named entities under a root and attaches
 * the rig; tests then set the parameters or triggers, step at 0.02 s and read bones through Pitch
 * or Bone. Poses are approached over time, so most checks come after enough steps to settle.
 */
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Animation;

public sealed class HumanoidRigTests
{
    /// <summary>
    /// The hips start at height 1, which the crouch test counts from. The skeleton is partial on
    /// purpose of the last test: withArms = false removes its one arm bone, the right upper arm.
    /// </summary>
    private static (Harness, Animator, HumanoidRig) Character(bool withArms = true)
    {
        var h = new Harness("rig", 0.02f);
        var root = h.World.CreateEntity("Character");
        var hips = h.World.CreateEntity(RigBones.Hips, root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        foreach (var name in new[] { RigBones.Spine, RigBones.LeftUpperLeg, RigBones.RightUpperLeg })
            h.World.CreateEntity(name, hips.Transform);
        h.World.CreateEntity(RigBones.LeftLowerLeg, hips.Transform.Find(RigBones.LeftUpperLeg)!);
        if (withArms)
        {
            var spine = hips.Transform.Find(RigBones.Spine)!;
            h.World.CreateEntity(RigBones.RightUpperArm, spine);
        }
        var a = root.AddComponent<Animator>();
        var rig = new HumanoidRig(root.Transform);
        a.Rig = rig;
        return (h, a, rig);
    }

    /// <summary>
    /// Rotation about X in degrees, with a sign. The bone must exist, or the null result of Bone
    /// throws here.
    /// </summary>
    private static float Pitch(HumanoidRig rig, string bone) => rig.Bone(bone)!.LocalEulerAngles.X;

    [Fact]
    public void Walking_swings_the_legs_in_opposition_and_standing_still_settles()
    {
        var (h, a, rig) = Character();
        using var _h = h;
        a.SetFloat("Velocity", 3.5f);
        var opposite = 0;
        var maxSwing = 0f;
        for (var i = 0; i < 60; i++)
        {
            h.Step();
            var l = Pitch(rig, RigBones.LeftUpperLeg);
            var r = Pitch(rig, RigBones.RightUpperLeg);
            // Frames with the left leg within 5 degrees of the middle are left out, since signs
            // mean little near the crossing.
            if (MathF.Abs(l) > 5f && MathF.Sign(l) != MathF.Sign(r)) opposite++;
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
        }
        Assert.True(opposite > 20, $"legs opposed in {opposite} frames");
        Assert.InRange(maxSwing, 20f, 36f);
        a.SetFloat("Velocity", 0f);
        // Two seconds at zero velocity give the swing time to fade below one degree.
        h.Step(100);
        Assert.True(MathF.Abs(Pitch(rig, RigBones.LeftUpperLeg)) < 1f);
    }

    [Fact]
    public void Crouching_lowers_the_hips_and_sky_diving_lays_the_body_flat()
    {
        var (h, a, rig) = Character();
        using var _h = h;
        a.SetInteger("BodyState", 1);
        h.Step(50);
        Assert.Equal(1f - rig.CrouchDrop, rig.Bone(RigBones.Hips)!.LocalPosition.Y, 2);
        Assert.True(Pitch(rig, RigBones.LeftUpperLeg) > 60f);
        // Going straight from crouch to dive also proves that the hips return to height 1 instead
        // of keeping the drop.
        a.SetInteger("BodyState", 2);
        h.Step(50);
        Assert.Equal(1f, rig.Bone(RigBones.Hips)!.LocalPosition.Y, 2);
        // Zero decimals means the angle is rounded to a whole degree before the comparison.
        Assert.Equal(-80f, Pitch(rig, RigBones.Hips), 0);
    }

    [Fact]
    public void A_shot_kicks_the_arm_once_and_a_rig_with_missing_parts_still_poses()
    {
        var (h, a, rig) = Character();
        using var _h = h;
        h.Step();
        a.SetTrigger("Shoot");
        h.Step();
        Assert.True(Pitch(rig, RigBones.RightUpperArm) > 5f);
        // 0.4 s later the arm must be back at rest, so the kick neither lasts nor repeats.
        h.Step(20);
        Assert.Equal(0f, Pitch(rig, RigBones.RightUpperArm), 1);

        var (h2, a2, rig2) = Character(withArms: false);
        using var _h2 = h2;
        // Reload, jump and sideways motion are combined on the armless skeleton; the missing bone
        // reads as null and the harness must record no errors.
        a2.SetTrigger("Reload");
        a2.SetTrigger("Jump");
        a2.SetFloat("SideVelocity", 2f);
        h2.Step(30);
        Assert.Null(rig2.Bone(RigBones.RightUpperArm));
        Assert.Empty(h2.Errors);
    }
}
