/*
 * Shares one spelling of eleven body-part names between code that names entities and code that
 * looks them up; as constants, they are copied into calling assemblies, which need rebuilding
 * after a change.
 */
namespace Vorna.Engine.Animation;

/// <summary>Entity names a character's body parts carry so that <see cref="HumanoidRig"/> can pose them.</summary>
public static class RigBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string RightUpperArm = "RightUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string RightLowerLeg = "RightLowerLeg";

    /// <summary>
    /// Lists the constants by hand, so a new one must be added here too.
    /// </summary>
    public static readonly string[] All =
    [
        Hips, Spine, Head, LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm,
        LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg,
    ];
}
