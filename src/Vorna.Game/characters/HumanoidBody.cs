using System.Collections.Concurrent;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>
/// Builds the procedural humanoid: a tree of named parts (Hips, Torso, Head, arms, legs) made of simple
/// meshes, each limb pivoting at its joint so a pose is a rotation per part. The same names are used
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

    public static readonly string[] PartNames = ["Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new();
    private static readonly ConcurrentDictionary<Color, Material> Materials = new();

    /// <summary>The parts of one built body, by role.</summary>
    public sealed record Parts(Entity Root, Entity Hips, Entity Torso, Entity Head, Entity ArmL, Entity ArmR, Entity LegL, Entity LegR);

    /// <summary>
    /// Builds a body under <paramref name="parent"/> standing on its origin. With <paramref name="hitBoxes"/>
    /// every part gets a collider and a <see cref="HitMark"/>; a dead body gets plain colliders instead.
    /// </summary>
    public static Parts Build(Entity parent, CharacterSkin skin, bool hitBoxes)
    {
        var world = parent.World;
        var s = skin.Stature;
        var w = skin.Build;
        var root = world.CreateEntity("Body", parent.Transform);

        var legLength = 0.86f * s;
        var hips = Part(root, "Hips", new Vector3(0, legLength + 0.06f, 0));
        Shape(hips, "hips", BoxMesh(new Vector3(0.36f * w, 0.18f, 0.22f)), skin.Trousers, Vector3.Zero);

        var torsoHeight = 0.56f * s;
        var torso = Part(hips, "Torso", new Vector3(0, 0.06f, 0));
        Shape(torso, "torso", BoxMesh(new Vector3(0.42f * w, torsoHeight, 0.24f)), skin.Shirt, new Vector3(0, torsoHeight / 2, 0));
        Shape(torso, "belt", BoxMesh(new Vector3(0.43f * w, 0.06f, 0.25f)), skin.Boots, new Vector3(0, 0.02f, 0));

        var head = Part(torso, "Head", new Vector3(0, torsoHeight + 0.04f, 0));
        Shape(head, "neck", CylinderMesh(0.06f, 0.1f), skin.Skin, new Vector3(0, 0.05f, 0));
        Shape(head, "head", SphereMesh(0.13f), skin.Skin, new Vector3(0, 0.2f, 0.01f));
        if (skin.Helmet)
            Shape(head, "helmet", SphereMesh(0.145f, 16, 6), skin.Hair, new Vector3(0, 0.25f, 0));
        else
            Shape(head, "hair", BoxMesh(new Vector3(0.24f, 0.08f, 0.25f)), skin.Hair, new Vector3(0, 0.31f, -0.01f));
        Shape(head, "eyes", BoxMesh(new Vector3(0.16f, 0.03f, 0.02f)), new Color(30, 30, 36), new Vector3(0, 0.22f, 0.13f));

        var shoulder = 0.24f * w;
        var armLength = 0.62f * s;
        var armL = Part(torso, "ArmL", new Vector3(-shoulder, torsoHeight - 0.06f, 0));
        var armR = Part(torso, "ArmR", new Vector3(shoulder, torsoHeight - 0.06f, 0));
        foreach (var arm in new[] { armL, armR })
        {
            Shape(arm, "sleeve", CapsuleMesh(0.06f, armLength * 0.55f), skin.Shirt, new Vector3(0, -armLength * 0.25f, 0));
            Shape(arm, "hand", CapsuleMesh(0.05f, armLength * 0.5f), skin.Skin, new Vector3(0, -armLength * 0.72f, 0));
        }

        var hip = 0.1f * w;
        var legL = Part(hips, "LegL", new Vector3(-hip, -0.04f, 0));
        var legR = Part(hips, "LegR", new Vector3(hip, -0.04f, 0));
        foreach (var leg in new[] { legL, legR })
        {
            Shape(leg, "trouser", CapsuleMesh(0.085f, legLength * 0.85f), skin.Trousers, new Vector3(0, -legLength * 0.45f, 0));
            Shape(leg, "boot", BoxMesh(new Vector3(0.13f, 0.1f, 0.24f)), skin.Boots, new Vector3(0, -legLength + 0.05f, 0.04f));
        }

        AddBox(head, HeadTag, HeadMult, hitBoxes, c => c.AddComponent<SphereCollider>().Radius = 0.15f, new Vector3(0, 0.2f, 0));
        AddBox(torso, BodyTag, BodyMult, hitBoxes, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.42f * w, torsoHeight, 0.26f), new Vector3(0, torsoHeight / 2, 0));
        AddBox(hips, BodyTag, BodyMult, hitBoxes, c => c.AddComponent<BoxCollider>().Size = new Vector3(0.36f * w, 0.2f, 0.24f), Vector3.Zero);
        foreach (var arm in new[] { armL, armR })
            AddBox(arm, LimbTag, LimbMult, hitBoxes, c => Capsule(c, 0.07f, armLength), new Vector3(0, -armLength / 2, 0));
        foreach (var leg in new[] { legL, legR })
            AddBox(leg, LimbTag, LimbMult, hitBoxes, c => Capsule(c, 0.09f, legLength), new Vector3(0, -legLength / 2, 0));

        return new Parts(root, hips, torso, head, armL, armR, legL, legR);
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
    private static void AddBox(Entity part, string tag, float mult, bool hitBox, Action<Entity> collider, Vector3 centre)
    {
        var e = part.World.CreateEntity(part.Name + "Hit", part.Transform);
        e.Transform.LocalPosition = centre;
        e.Tag = tag;
        collider(e);
        if (hitBox) e.AddComponent<HitMark>().DamageMult = mult;
    }
}
