/*
 * Turns a prop's data into geometry: a collision box, a detailed model and a cheap distant one.
 * The methods keep no state and all work from the prop's foot position, yaw and scale, so a change
 * of proportions in one usually needs matching in the others. The detailed crate is built from its
 * own collision box, while trees and rocks repeat their sizes by hand.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>How each prop looks (near and far versions) and what of it collides.</summary>
public static class PropShapes
{
    /// <summary>The solid part of a prop: trunks, rocks and crates collide; leaves and bushes do not.</summary>
    public static Block? Collider(in PropData p) => p.Kind switch
    {
        PropKind.Conifer or PropKind.Broadleaf => new Block(p.Position + new Vector3(0, 2.2f * p.Scale, 0), new Vector3(0.22f * p.Scale, 2.2f * p.Scale, 0.22f * p.Scale), DetMath.Yaw(p.Yaw), Palette.Trunk),
        PropKind.Rock => new Block(p.Position + new Vector3(0, 0.35f * p.Scale, 0), new Vector3(0.8f, 0.55f, 0.75f) * p.Scale, DetMath.Yaw(p.Yaw), Palette.Rock),
        PropKind.Crate => new Block(p.Position + new Vector3(0, 0.6f * p.Scale, 0), new Vector3(0.6f * p.Scale), DetMath.Yaw(p.Yaw), Palette.Crate),
        _ => null,
    };

    /// <summary>The full-detail model.</summary>
    public static void Near(MeshBuilder mesh, in PropData p)
    {
        // Seeded from the exact bits of X and Z, so a prop gets the same lumps each time it is
        // built, whatever order props are drawn in.
        var random = new WorldRandom(((ulong)BitConverter.SingleToUInt32Bits(p.Position.X) << 32) | BitConverter.SingleToUInt32Bits(p.Position.Z));
        var s = p.Scale;
        var yaw = p.Yaw * DetMath.Deg2Rad;
        switch (p.Kind)
        {
            case PropKind.Conifer:
                // Starts 0.3 m below the foot so that sloping ground does not leave the trunk's
                // edge hanging.
                mesh.Prism(p.Position - new Vector3(0, 0.3f, 0), 0.28f * s, 0.2f * s, 2.4f * s, 5, yaw, Palette.Trunk);
                var green = p.Variant == 0 ? Palette.ConiferDark : Palette.Conifer;
                // At scale 1 the three tiers span 1.6 to 5.8 m, 3.6 to 7.2 m and 5.6 to 8.4 m.
                // They overlap to hide the joins, and the different yaws keep their corners from
                // lining up.
                mesh.Prism(p.Position + new Vector3(0, 1.6f * s, 0), 2.3f * s, 0f, 4.2f * s, 7, yaw, green);
                mesh.Prism(p.Position + new Vector3(0, 3.6f * s, 0), 1.7f * s, 0f, 3.6f * s, 7, yaw + 0.4f, green.Scale(1.06f));
                mesh.Prism(p.Position + new Vector3(0, 5.6f * s, 0), 1.1f * s, 0f, 2.8f * s, 6, yaw + 0.9f, green.Scale(1.12f));
                break;
            case PropKind.Broadleaf:
                mesh.Prism(p.Position - new Vector3(0, 0.3f, 0), 0.3f * s, 0.22f * s, 3.2f * s, 5, yaw, Palette.Trunk);
                var leaf = p.Variant switch { 0 => Palette.Leaf, 1 => Palette.LeafLight, _ => Palette.LeafAutumn };
                mesh.Lump(p.Position + new Vector3(0, 4.2f * s, 0), new Vector3(2.4f, 2f, 2.4f) * s, yaw, leaf, random);
                mesh.Lump(p.Position + new Vector3(0.9f * s, 3.5f * s, 0.5f * s), new Vector3(1.5f, 1.3f, 1.5f) * s, yaw + 1f, leaf.Scale(0.92f), random);
                break;
            case PropKind.Bush:
                mesh.Lump(p.Position + new Vector3(0, 0.5f * s, 0), new Vector3(1.1f, 0.8f, 1.1f) * s, yaw, p.Variant == 2 ? Palette.LeafLight : Palette.Bush, random, 0.25f);
                break;
            case PropKind.Rock:
                // Drawn somewhat larger than the collision box, which has the same centre, so the
                // box's faces stay within the lump's nominal half sizes.
                mesh.Lump(p.Position + new Vector3(0, 0.35f * s, 0), new Vector3(1.0f, 0.8f, 0.9f) * s, yaw, p.Variant == 0 ? Palette.RockDark : Palette.Rock, random, 0.3f);
                break;
            case PropKind.Crate:
                // Collider returns null only for kinds without a solid part; a crate has one, so
                // the value is present.
                var c = Collider(p)!.Value;
                mesh.Box(c with { Color = p.Variant == 2 ? Palette.Olive : Palette.Crate }, bottom: false);
                // A band round the middle, 4% wider than the crate so its sides stand clear of the
                // crate's faces instead of flickering against them.
                mesh.Box(c with { HalfSize = c.HalfSize * new Vector3(1.04f, 0.12f, 1.04f), Color = Palette.FenceWood.Scale(0.8f) }, bottom: false);
                break;
        }
    }

    /// <summary>The far model: a handful of faces in the same colours, for props seen from a distance.</summary>
    public static void Far(MeshBuilder mesh, in PropData p)
    {
        var s = p.Scale;
        // Bushes and crates have no case, so they add nothing to the far mesh.
        switch (p.Kind)
        {
            case PropKind.Conifer:
                // One four-sided cone 8.6 m high at scale 1 stands in for the trunk and three
                // tiers, whose tip is at 8.4 m.
                mesh.Prism(p.Position, 2.2f * s, 0f, 8.6f * s, 4, p.Yaw * DetMath.Deg2Rad, p.Variant == 0 ? Palette.ConiferDark : Palette.Conifer);
                break;
            case PropKind.Broadleaf:
                var leaf = p.Variant switch { 0 => Palette.Leaf, 1 => Palette.LeafLight, _ => Palette.LeafAutumn };
                mesh.Prism(p.Position + new Vector3(0, 2.2f * s, 0), 2.4f * s, 1.2f * s, 3.8f * s, 4, p.Yaw * DetMath.Deg2Rad, leaf, leaf);
                break;
            case PropKind.Rock:
                mesh.Prism(p.Position - new Vector3(0, 0.2f, 0), 1.0f * s, 0.4f * s, 1.1f * s, 4, p.Yaw * DetMath.Deg2Rad, Palette.Rock);
                break;
        }
    }
}
