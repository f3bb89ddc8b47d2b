using System.Collections.Concurrent;
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>
/// Builds the procedural humanoid: a tree of named parts (Hips, Torso, Head, arms, legs) made of simple
/// meshes, each limb pivoting at its joint so a pose is a rotation per part (named as the engine's
/// humanoid rig expects). The same names are used
/// by the living character and its dead body, so a death copies the pose part by part. Hit boxes carry
/// their own tags and damage multipliers.
/// </summary>
public static class HumanoidBody
{
    public const string HeadTag = "Head";
    public const string BodyTag = "Body";
    public const string LimbTag = "Limb";

    public const float HeadMult = 2f;
    public const float BodyMult = 1f;
    public const float LimbMult = 0.75f;

    /// <summary>How far the posed hips may move from their rest place (a crouch and a step's bob), with a margin.</summary>
    private const float HipsTravel = 0.55f;

    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new();
    private static readonly ConcurrentDictionary<Color, Material> Materials = new();

    /// <summary>The parts of one built body, by role.</summary>
    public sealed record Parts(Entity Root, Entity Hips, Entity Spine, Entity Head, Entity LeftUpperArm, Entity RightUpperArm, Entity LeftUpperLeg, Entity RightUpperLeg);

    /// <summary>
    /// Builds a body under <paramref name="parent"/> standing on its origin, its parts named as the
    /// engine's humanoid rig expects. With <paramref name="hitBoxes"/> every part gets a collider and a
    /// <see cref="HitMark"/>; a dead body gets plain colliders instead.
    /// </summary>
    public static Parts Build(Entity parent, CharacterSkin skin, bool hitBoxes) => Build(parent, skin, hitBoxes ? Solidity.HitBoxes : Solidity.Plain);

    /// <summary>A body only to be looked at (a set piece such as the menu's backdrop): the same parts, no colliders.</summary>
    public static Parts Figure(Entity parent, CharacterSkin skin) => Build(parent, skin, Solidity.None);

    private enum Solidity { None, Plain, HitBoxes }

    private static Parts Build(Entity parent, CharacterSkin skin, Solidity solidity)
    {
        var world = parent.World;
        var s = skin.Stature;
        var w = skin.Build;
        var root = world.CreateEntity("Body", parent.Transform);

        var legLength = 0.86f * s;
        var hips = Part(root, RigBones.Hips, new Vector3(0, legLength + 0.06f, 0));
        Shape(hips, "hips", BoxMesh(new Vector3(0.36f * w, 0.18f, 0.22f)), skin.Trousers, Vector3.Zero);

        var torsoHeight = 0.56f * s;
        var spine = Part(hips, RigBones.Spine, new Vector3(0, 0.06f, 0));
        Shape(spine, "torso", BoxMesh(new Vector3(0.42f * w, torsoHeight, 0.24f)), skin.Shirt, new Vector3(0, torsoHeight / 2, 0));
        Shape(spine, "belt", BoxMesh(new Vector3(0.43f * w, 0.06f, 0.25f)), skin.Boots, new Vector3(0, 0.02f, 0));

        var head = Part(spine, RigBones.Head, new Vector3(0, torsoHeight + 0.04f, 0));
        Shape(head, "neck", CylinderMesh(0.06f, 0.1f), skin.Skin, new Vector3(0, 0.05f, 0));
        Shape(head, "head", SphereMesh(0.13f), skin.Skin, new Vector3(0, 0.2f, 0.01f));
        Headwear(head, skin);
        Shape(head, "eyes", BoxMesh(new Vector3(0.16f, 0.03f, 0.02f)), new Color(30, 30, 36), new Vector3(0, 0.22f, 0.13f));

        var shoulder = 0.25f * w;
        var upperArm = 0.3f * s;
        var armL = Part(spine, RigBones.LeftUpperArm, new Vector3(-shoulder, torsoHeight - 0.06f, 0));
        var armR = Part(spine, RigBones.RightUpperArm, new Vector3(shoulder, torsoHeight - 0.06f, 0));
        foreach (var (arm, lower) in new[] { (armL, RigBones.LeftLowerArm), (armR, RigBones.RightLowerArm) })
        {
            Shape(arm, "sleeve", CapsuleMesh(0.065f, upperArm + 0.06f), skin.Shirt, new Vector3(0, -upperArm / 2, 0));
            var forearm = Part(arm, lower, new Vector3(0, -upperArm, 0));
            Shape(forearm, "forearm", CapsuleMesh(0.055f, upperArm), skin.Skin, new Vector3(0, -upperArm / 2, 0));
            Shape(forearm, "hand", SphereMesh(0.06f), skin.Skin, new Vector3(0, -upperArm, 0.01f));
            AddBox(forearm, LimbTag, LimbMult, solidity, c => Capsule(c, 0.07f, upperArm), new Vector3(0, -upperArm / 2, 0));
        }

        var hip = 0.1f * w;
        var thigh = legLength * 0.5f;
        var legL = Part(hips, RigBones.LeftUpperLeg, new Vector3(-hip, -0.04f, 0));
        var legR = Part(hips, RigBones.RightUpperLeg, new Vector3(hip, -0.04f, 0));
        foreach (var (leg, lower) in new[] { (legL, RigBones.LeftLowerLeg), (legR, RigBones.RightLowerLeg) })
        {
            Shape(leg, "thigh", CapsuleMesh(0.09f, thigh + 0.06f), skin.Trousers, new Vector3(0, -thigh / 2, 0));
            var shin = Part(leg, lower, new Vector3(0, -thigh, 0));
            Shape(shin, "shin", CapsuleMesh(0.08f, thigh), skin.Trousers, new Vector3(0, -thigh / 2, 0));
            Shape(shin, "boot", BoxMesh(new Vector3(0.13f, 0.1f, 0.24f)), skin.Boots, new Vector3(0, -thigh + 0.05f, 0.04f));
            AddBox(shin, LimbTag, LimbMult, solidity, c => Capsule(c, 0.09f, thigh), new Vector3(0, -thigh / 2, 0));
        }

        AddBox(head, HeadTag, HeadMult, solidity, c => c.AddComponent<SphereCollider>().Radius = 0.15f, new Vector3(0, 0.2f, 0));
        AddBox(spine, BodyTag, BodyMult, solidity, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.42f * w, torsoHeight, 0.26f), new Vector3(0, torsoHeight / 2, 0));
        AddBox(hips, BodyTag, BodyMult, solidity, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.36f * w, 0.2f, 0.24f), Vector3.Zero);
        foreach (var arm in new[] { armL, armR })
            AddBox(arm, LimbTag, LimbMult, solidity, c => Capsule(c, 0.075f, upperArm), new Vector3(0, -upperArm / 2, 0));
        foreach (var leg in new[] { legL, legR })
            AddBox(leg, LimbTag, LimbMult, solidity, c => Capsule(c, 0.1f, thigh), new Vector3(0, -thigh / 2, 0));
        if (solidity == Solidity.HitBoxes)
        {
            // Each limb turns about its joints, so no pose takes a part further from the hips than its
            // chain of bones is long; the hips themselves sink by at most a crouch and a step's bob.
            var legReach = new Vector2(hip, 0.04f).Length() + thigh + thigh + 0.1f;
            var headReach = 0.06f + torsoHeight + 0.04f + 0.2f + 0.15f;
            var armReach = 0.06f + new Vector2(shoulder, torsoHeight - 0.06f).Length() + upperArm + upperArm + 0.075f;
            var torsoReach = 0.06f + new Vector3(0.21f * w, torsoHeight, 0.13f).Length();
            var group = root.AddComponent<HitBoxGroup>();
            group.Center = hips.Transform.LocalPosition;
            group.Radius = MathF.Max(MathF.Max(legReach, headReach), MathF.Max(armReach, torsoReach)) + HipsTravel;
        }

        return new Parts(root, hips, spine, head, armL, armR, legL, legR);
    }

    private static void Headwear(Entity head, CharacterSkin skin)
    {
        switch (skin.Headwear)
        {
            case Characters.Headwear.Helmet:
                Shape(head, "helmet", SphereMesh(0.145f, 16, 6), skin.Hair, new Vector3(0, 0.25f, 0));
                break;
            case Characters.Headwear.Cap:
                Shape(head, "cap", CylinderMesh(0.14f, 0.08f), skin.Hair, new Vector3(0, 0.31f, 0));
                Shape(head, "peak", BoxMesh(new Vector3(0.22f, 0.02f, 0.14f)), skin.Hair, new Vector3(0, 0.29f, 0.17f));
                break;
            case Characters.Headwear.Beanie:
                Shape(head, "beanie", SphereMesh(0.14f, 16, 8), skin.Hair, new Vector3(0, 0.28f, -0.005f));
                Shape(head, "pompom", SphereMesh(0.05f), skin.Shirt, new Vector3(0, 0.43f, 0));
                break;
            case Characters.Headwear.LongHair:
                Shape(head, "hair", BoxMesh(new Vector3(0.26f, 0.08f, 0.27f)), skin.Hair, new Vector3(0, 0.31f, -0.01f));
                Shape(head, "tail", BoxMesh(new Vector3(0.22f, 0.3f, 0.06f)), skin.Hair, new Vector3(0, 0.16f, -0.13f));
                break;
            default:
                Shape(head, "hair", BoxMesh(new Vector3(0.24f, 0.08f, 0.25f)), skin.Hair, new Vector3(0, 0.31f, -0.01f));
                break;
        }
    }

    /// <summary>Builds the first-person arms under the view camera: two forearms reaching forward.</summary>
    public static Entity BuildArms(Entity camera, CharacterSkin skin)
    {
        var arms = camera.World.CreateEntity("Arms", camera.Transform);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Part(arms, side < 0 ? "ForearmL" : "ForearmR", new Vector3(0.2f * side, -0.22f, 0.25f));
            arm.Transform.LocalRotation = Rotations.Euler(80f, -8f * side, 0f);
            Shape(arm, "sleeve", CapsuleMesh(0.045f, 0.3f), skin.Shirt, new Vector3(0, -0.1f, 0));
            Shape(arm, "hand", SphereMesh(0.05f), skin.Skin, new Vector3(0, -0.3f, 0));
        }
        return arms;
    }

    private static void Capsule(Entity e, float radius, float height)
    {
        var c = e.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
    }

    // Every character of a skin shares its meshes and materials.
    private static Mesh BoxMesh(Vector3 size) => Meshes.GetOrAdd($"box {size}", _ => MeshGen.Box(size));
    private static Mesh SphereMesh(float radius, int segments = 16, int rings = 10) => Meshes.GetOrAdd($"sphere {radius} {segments} {rings}", _ => MeshGen.Sphere(radius, segments, rings));
    private static Mesh CylinderMesh(float radius, float height) => Meshes.GetOrAdd($"cylinder {radius} {height}", _ => MeshGen.Cylinder(radius, height));
    private static Mesh CapsuleMesh(float radius, float height) => Meshes.GetOrAdd($"capsule {radius} {height}", _ => MeshGen.Capsule(radius, height));

    private static Entity Part(Entity parent, string name, Vector3 localPosition)
    {
        var e = parent.World.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = localPosition;
        return e;
    }

    private static void Shape(Entity part, string name, Mesh mesh, Color color, Vector3 offset)
    {
        var e = part.World.CreateEntity(name, part.Transform);
        e.Transform.LocalPosition = offset;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Materials.GetOrAdd(color, static c => new Material(c, "character"));
    }

    /// <summary>A hit box on the part (or a plain collider for a body lying on the ground).</summary>
    private static void AddBox(Entity part, string tag, float mult, Solidity solidity, Action<Entity> collider, Vector3 centre)
    {
        if (solidity == Solidity.None) return;
        var e = part.World.CreateEntity(part.Name + "Hit", part.Transform);
        e.Transform.LocalPosition = centre;
        e.Tag = tag;
        collider(e);
        if (solidity != Solidity.HitBoxes) return;
        // Shots only ever look for hit boxes, so they never need contacts of their own.
        e.GetComponent<Collider>()!.QueryOnly = true;
        e.AddComponent<HitMark>().DamageMult = mult;
    }
}
