/*
 * Draws the items' meshes from boxes, prisms and tubes. An item's method only adds parts to a
 * MeshBuilder; Get supplies the builder, runs the method and keeps the finished mesh by name.
 * Where size or colour varies, a method such as Helmet or AmmoBox returns the drawing action with
 * its argument bound, and nothing is drawn until Get runs it. Box, Tube and Kit are the shared
 * pieces. Food, kits, ammunition, the fuel can and the sack have their base at y = 0.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Content.Items;

/// <summary>
/// The low-poly models of the items, flat-shaded boxes and prisms in vertex colours like the levels.
/// Guns point along +z with the grip at the origin; worn things sit round their attachment point (a
/// helmet round the head's centre, a vest round the chest, a backpack behind the shoulders). Each mesh is
/// built once per process.
/// </summary>
public static class ItemShapes
{
    /// <summary>
    /// The name alone is the key: a second call with the same name returns the first mesh and
    /// ignores its draw, so two shapes must not share a name. Threads that ask at the same moment
    /// may each draw, but they all receive the one mesh that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> Built = new();

    /// <summary>The mesh drawn by <paramref name="draw"/>, built the first time a name is asked for.</summary>
    public static Mesh Get(string name, Action<MeshBuilder> draw) => Built.GetOrAdd(name, n =>
    {
        var b = new MeshBuilder(n);
        draw(b);
        // Only the first mesh from Build is kept, so a shape has to fit into one.
        return b.Build()[0];
    });

    /// <summary>
    /// size is the full size, halved for Block: a box 0.2 long centred at 0.1 runs from 0 to 0.2.
    /// Angles are in degrees.
    /// </summary>
    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        b.Box(new Block(centre, size * 0.5f, Rotations.Euler(pitch, yaw, roll), color));

    // A cylinder lying along z (or along x): an upright prism turned over.
    private static void Tube(MeshBuilder b, Vector3 centre, float radius, float length, Color color, int sides = 8, bool alongX = false)
    {
        var turn = alongX ? Rotations.Euler(0f, 0f, 90f) : Rotations.Euler(90f, 0f, 0f);
        var upright = new MeshBuilder("tube");
        // The prism starts at -length / 2, so it is centred before the turn and centre becomes the
        // middle of the finished tube.
        upright.Prism(new Vector3(0, -length * 0.5f, 0), radius, radius, length, sides, 0f, color, color);
        foreach (var mesh in upright.Build())
            for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                // Positions are turned and then shifted; the normal is a direction, so it is only
                // turned. The first corner's normal serves the whole triangle, which keeps the
                // tube flat-shaded.
                var p0 = centre + Vector3.Transform(mesh.Positions[mesh.Indices[i]], turn);
                var p1 = centre + Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], turn);
                var p2 = centre + Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], turn);
                b.Triangle(p0, p1, p2, color, Vector3.Transform(mesh.Normals[mesh.Indices[i]], turn));
            }
    }

    /// <summary>
    /// The third box is the grip, close to the origin where the hand holds it. The top box runs
    /// from z = -0.045 to 0.145, so most of the pistol lies ahead of the hand.
    /// </summary>
    public static void Pistol(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.055f, 0.05f), new Vector3(0.032f, 0.036f, 0.19f), Palette.GunDark);
        Box(b, new Vector3(0, 0.03f, 0.04f), new Vector3(0.028f, 0.02f, 0.16f), Palette.Gunmetal);
        Box(b, new Vector3(0, -0.02f, -0.02f), new Vector3(0.03f, 0.1f, 0.042f), Palette.Gunmetal, pitch: -14f);
        Box(b, new Vector3(0, 0.005f, 0.03f), new Vector3(0.01f, 0.03f, 0.05f), Palette.GunDark);
    }

    /// <summary>
    /// Parts overlap along z so that no gap shows: the body ends at 0.22 and the barrel starts at
    /// 0.21. The whole gun runs from -0.21 at the butt to 0.33 at the muzzle.
    /// </summary>
    public static void Smg(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.05f, 0.08f), new Vector3(0.04f, 0.06f, 0.28f), Palette.GunDark);
        Tube(b, new Vector3(0, 0.06f, 0.27f), 0.012f, 0.12f, Palette.Gunmetal);
        Box(b, new Vector3(0, -0.04f, 0.12f), new Vector3(0.024f, 0.13f, 0.035f), Palette.Gunmetal, pitch: 6f);
        Box(b, new Vector3(0, -0.02f, -0.01f), new Vector3(0.03f, 0.09f, 0.04f), Palette.GunDark, pitch: -14f);
        Box(b, new Vector3(0, 0.05f, -0.13f), new Vector3(0.02f, 0.035f, 0.16f), Palette.Gunmetal);
        Box(b, new Vector3(0, 0.03f, -0.2f), new Vector3(0.03f, 0.08f, 0.02f), Palette.Gunmetal);
    }

    /// <summary>
    /// Runs from z = -0.27 to 0.6. Moving one part along z means checking its neighbours: the body
    /// reaches 0.25 and the fore-end starts at 0.245, which in turn reaches 0.415 where the barrel
    /// starts at 0.4.
    /// </summary>
    public static void Rifle(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.05f, 0.1f), new Vector3(0.042f, 0.065f, 0.3f), Palette.ArmyGreen);
        Box(b, new Vector3(0, 0.085f, 0.08f), new Vector3(0.03f, 0.02f, 0.2f), Palette.GunDark);
        Box(b, new Vector3(0, 0.05f, 0.33f), new Vector3(0.038f, 0.045f, 0.17f), Palette.GunDark);
        Tube(b, new Vector3(0, 0.055f, 0.5f), 0.011f, 0.2f, Palette.Gunmetal);
        // The magazine's pitch has the opposite sign to the grip's, so the two lean in opposite
        // directions.
        Box(b, new Vector3(0, -0.05f, 0.15f), new Vector3(0.026f, 0.14f, 0.045f), Palette.GunDark, pitch: 14f);
        Box(b, new Vector3(0, -0.02f, 0.0f), new Vector3(0.03f, 0.09f, 0.04f), Palette.GunDark, pitch: -14f);
        Box(b, new Vector3(0, 0.04f, -0.15f), new Vector3(0.036f, 0.07f, 0.2f), Palette.ArmyGreen);
        Box(b, new Vector3(0, 0.03f, -0.255f), new Vector3(0.04f, 0.1f, 0.03f), Palette.GunDark);
    }

    public static void Shotgun(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.05f, 0.06f), new Vector3(0.042f, 0.06f, 0.22f), Palette.Gunmetal);
        // Two tubes, one above the other, both starting inside the body, which ends at z = 0.17:
        // the upper spans 0.16 to 0.62, the lower 0.12 to 0.48.
        Tube(b, new Vector3(0, 0.07f, 0.39f), 0.016f, 0.46f, Palette.GunDark);
        Tube(b, new Vector3(0, 0.035f, 0.3f), 0.015f, 0.36f, Palette.GunDark);
        // Wraps the lower tube: the wood covers y from 0.01 to 0.06, the tube only 0.02 to 0.05.
        Box(b, new Vector3(0, 0.035f, 0.3f), new Vector3(0.048f, 0.05f, 0.14f), Palette.GunWood);
        Box(b, new Vector3(0, -0.02f, -0.02f), new Vector3(0.032f, 0.09f, 0.04f), Palette.GunWood, pitch: -18f);
        Box(b, new Vector3(0, 0.02f, -0.2f), new Vector3(0.04f, 0.08f, 0.26f), Palette.GunWood, pitch: 6f);
    }

    public static void Sniper(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.045f, 0.1f), new Vector3(0.044f, 0.06f, 0.34f), Palette.GunWood);
        Box(b, new Vector3(0, 0.07f, 0.08f), new Vector3(0.034f, 0.03f, 0.22f), Palette.GunDark);
        Tube(b, new Vector3(0, 0.065f, 0.55f), 0.012f, 0.5f, Palette.GunDark);
        Tube(b, new Vector3(0, 0.13f, 0.1f), 0.022f, 0.24f, Palette.Tactical, 10);
        // Carries the scope: it starts at y = 0.085, the top of the dark box below, and ends at
        // 0.115, just inside the scope, whose underside is at about 0.108.
        Box(b, new Vector3(0, 0.1f, 0.1f), new Vector3(0.014f, 0.03f, 0.08f), Palette.Tactical);
        Box(b, new Vector3(0, -0.025f, 0.12f), new Vector3(0.024f, 0.07f, 0.05f), Palette.GunDark);
        Box(b, new Vector3(0, -0.02f, 0.0f), new Vector3(0.032f, 0.09f, 0.04f), Palette.GunWood, pitch: -16f);
        Box(b, new Vector3(0, 0.02f, -0.2f), new Vector3(0.044f, 0.1f, 0.28f), Palette.GunWood, pitch: 5f);
    }

    /// <summary>
    /// The blade is only 0.008 thick along x, so the quarter roll the catalogue lays it with puts
    /// it flat on the ground. The handle is centred on the origin.
    /// </summary>
    public static void Machete(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.0f, 0.0f), new Vector3(0.03f, 0.035f, 0.13f), Palette.GunDark);
        Box(b, new Vector3(0, 0.0f, 0.075f), new Vector3(0.05f, 0.05f, 0.02f), Palette.Gunmetal);
        Box(b, new Vector3(0, 0.008f, 0.28f), new Vector3(0.008f, 0.06f, 0.38f), Palette.Steel);
    }

    public static void Grenade(MeshBuilder b)
    {
        // Two prisms meet at y = 0 with the same radius of 0.04, so the body bulges in the middle
        // and the origin lies at its widest point. The cap starts at 0.04, where the upper prism
        // ends.
        b.Prism(new Vector3(0, -0.04f, 0), 0.036f, 0.04f, 0.04f, 8, 0f, Palette.ArmyGreen);
        b.Prism(new Vector3(0, 0f, 0), 0.04f, 0.026f, 0.04f, 8, 0f, Palette.ArmyGreen);
        b.Prism(new Vector3(0, 0.04f, 0), 0.014f, 0.014f, 0.02f, 6, 0f, Palette.Gunmetal);
        Box(b, new Vector3(0.02f, 0.035f, 0), new Vector3(0.012f, 0.05f, 0.012f), Palette.Gunmetal, roll: -20f);
    }

    /// <summary>A box of rounds with a band in the calibre's colour.</summary>
    public static Action<MeshBuilder> AmmoBox(Color band) => b =>
    {
        Box(b, new Vector3(0, 0.045f, 0), new Vector3(0.16f, 0.09f, 0.1f), Palette.ArmyGreen);
        // The band is 0.005 wider and deeper than the box, so it stands out by 0.0025 on each
        // side. With equal sizes the faces would lie in the same plane and compete for the same
        // pixels.
        Box(b, new Vector3(0, 0.05f, 0), new Vector3(0.165f, 0.03f, 0.105f), band);
        Box(b, new Vector3(0, 0.095f, 0), new Vector3(0.06f, 0.012f, 0.02f), Palette.GunDark);
    };

    /// <summary>A helmet round the head's centre; higher levels are larger, with a rim and a visor band.</summary>
    public static Action<MeshBuilder> Helmet(int level) => b =>
    {
        var color = level switch { 1 => Palette.ArmyGreen, 2 => Palette.Khaki, _ => Palette.Tactical };
        // Level 1 gives 0.162, level 3 gives 0.186. The other widths are multiples of r, so a
        // level scales the helmet outwards while the heights of its tiers stay the same.
        var r = 0.15f + 0.012f * level;
        // Each tier begins at the height and radius where the one below ends: 0.02 + 0.07 = 0.09,
        // then 0.09 + 0.06 = 0.15, with radii r, 0.92 r and 0.6 r. A change to one tier has to be
        // carried into the next.
        b.Prism(new Vector3(0, 0.02f, 0), r, r * 0.92f, 0.07f, 10, 0.3f, color);
        b.Prism(new Vector3(0, 0.09f, 0), r * 0.92f, r * 0.6f, 0.06f, 10, 0.3f, color);
        b.Prism(new Vector3(0, 0.15f, 0), r * 0.6f, 0.001f, 0.035f, 10, 0.3f, color);
        // The rim is wider than the shell, about 0.195 against 0.174 at level 2, so it shows
        // outside it.
        if (level >= 2) b.Prism(new Vector3(0, 0.01f, 0), r * 1.12f, r * 1.05f, 0.02f, 10, 0.3f, color.Scale(0.85f));
        if (level >= 3) Box(b, new Vector3(0, 0.035f, r * 0.9f), new Vector3(r * 1.2f, 0.03f, 0.03f), Palette.GunDark);
    };

    /// <summary>A vest round the chest: plates front and back, side panels and shoulder straps.</summary>
    public static Action<MeshBuilder> Vest(int level) => b =>
    {
        var color = level switch { 1 => Palette.Khaki, 2 => Palette.ArmyGreen, _ => Palette.Tactical };
        // Level 1 is 0.45 high with plates 0.062 thick; level 3 is 0.51 and 0.086. The plates stay
        // centred at z = ±0.15, so added thickness goes half inwards and half outwards.
        var height = 0.42f + 0.03f * level;
        var depth = 0.05f + 0.012f * level;
        Box(b, new Vector3(0, -0.02f, 0.15f), new Vector3(0.44f, height, depth), color);
        Box(b, new Vector3(0, -0.02f, -0.15f), new Vector3(0.44f, height, depth), color);
        // The panels reach in to x = ±0.215 while the plates end at ±0.22, so the corners close
        // without a gap.
        Box(b, new Vector3(0.235f, -0.04f, 0), new Vector3(0.04f, height * 0.8f, 0.3f), color.Scale(0.9f));
        Box(b, new Vector3(-0.235f, -0.04f, 0), new Vector3(0.04f, height * 0.8f, 0.3f), color.Scale(0.9f));
        foreach (var x in new[] { -0.13f, 0.13f })
            Box(b, new Vector3(x, height * 0.5f - 0.01f, 0), new Vector3(0.07f, 0.03f, 0.32f), color.Scale(0.85f));
        if (level >= 2)
            foreach (var x in new[] { -0.12f, 0f, 0.12f })
                Box(b, new Vector3(x, -0.12f, 0.15f + depth * 0.5f + 0.02f), new Vector3(0.09f, 0.1f, 0.04f), color.Scale(0.8f));
    };

    /// <summary>A backpack behind the shoulders; the larger one stands higher and carries a bedroll.</summary>
    public static Action<MeshBuilder> Backpack(int level) => b =>
    {
        var color = level == 1 ? Palette.Khaki : Palette.ArmyGreen;
        // 0.46 for level 1 and 0.56 for level 2. The lid, pocket and straps are fractions of h, so
        // they follow the height.
        var h = 0.36f + 0.1f * level;
        Box(b, new Vector3(0, 0, -0.1f), new Vector3(0.32f, h, 0.18f), color);
        // The lid spans 0.24 h to 0.52 h, so it covers the body's top edge at 0.5 h, and it is
        // slightly wider than the body.
        Box(b, new Vector3(0, h * 0.38f, -0.11f), new Vector3(0.33f, h * 0.28f, 0.2f), color.Scale(0.85f));
        Box(b, new Vector3(0, -h * 0.2f, -0.2f), new Vector3(0.24f, h * 0.35f, 0.05f), color.Scale(0.9f));
        foreach (var x in new[] { -0.1f, 0.1f })
            Box(b, new Vector3(x, 0.02f, 0.01f), new Vector3(0.04f, h * 0.9f, 0.02f), Palette.GunDark);
        // At level 2 the roll's centre is at 0.33 and its underside at about 0.27, below the
        // pack's top at 0.28, so it sits in the lid rather than floating above it. Its length of
        // 0.4 sticks out past the 0.32 wide body.
        if (level >= 2) Tube(b, new Vector3(0, h * 0.5f + 0.05f, -0.1f), 0.06f, 0.4f, Palette.Steps, alongX: true);
    };

    public static void CannedFood(MeshBuilder b)
    {
        b.Prism(Vector3.Zero, 0.045f, 0.045f, 0.11f, 10, 0f, Palette.Steel);
        // The label is a slightly wider prism round the tin, from 0.02 to 0.09, which leaves bare
        // metal at both ends of the 0.11 height.
        b.Prism(new Vector3(0, 0.02f, 0), 0.047f, 0.047f, 0.07f, 10, 0f, Palette.MedicalRed);
    }

    public static void Bread(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.04f, 0), new Vector3(0.12f, 0.08f, 0.2f), new Color(196, 142, 80));
        // The crust starts at y = 0.075, just inside the loaf, which ends at 0.08.
        Box(b, new Vector3(0, 0.085f, 0), new Vector3(0.1f, 0.02f, 0.18f), new Color(170, 112, 58));
    }

    public static void Water(MeshBuilder b)
    {
        b.Prism(Vector3.Zero, 0.035f, 0.035f, 0.18f, 10, 0f, new Color(150, 200, 236));
        // The shoulder narrows from the bottle's radius to 0.014 between 0.18 and 0.22, where the
        // cap begins. A change in the bottle's height has to move both.
        b.Prism(new Vector3(0, 0.18f, 0), 0.035f, 0.014f, 0.04f, 10, 0f, new Color(150, 200, 236));
        b.Prism(new Vector3(0, 0.22f, 0), 0.015f, 0.015f, 0.02f, 8, 0f, new Color(40, 100, 200));
        b.Prism(new Vector3(0, 0.07f, 0), 0.036f, 0.036f, 0.05f, 10, 0f, new Color(40, 100, 200));
    }

    public static void EnergyDrink(MeshBuilder b)
    {
        b.Prism(Vector3.Zero, 0.03f, 0.03f, 0.13f, 10, 0f, new Color(240, 140, 40));
        b.Prism(new Vector3(0, 0.13f, 0), 0.03f, 0.024f, 0.012f, 10, 0f, Palette.Steel);
        b.Prism(new Vector3(0, 0.04f, 0), 0.031f, 0.031f, 0.04f, 10, 0f, Palette.GunDark);
    }

    public static void BandageRoll(MeshBuilder b)
    {
        b.Prism(Vector3.Zero, 0.04f, 0.04f, 0.08f, 10, 0f, Palette.Bandage);
        // A thin disc on the top face marks the core of the roll.
        b.Prism(new Vector3(0, 0.08f, 0), 0.015f, 0.015f, 0.002f, 8, 0f, new Color(200, 190, 170));
    }

    /// <summary>
    /// The two kits share one drawing with the body and cross colours swapped, so they differ by
    /// size and colour alone.
    /// </summary>
    public static void FirstAidKit(MeshBuilder b) => Kit(b, new Vector3(0.22f, 0.1f, 0.15f), Palette.Bandage, Palette.MedicalRed);

    public static void MedicalKit(MeshBuilder b) => Kit(b, new Vector3(0.34f, 0.16f, 0.2f), Palette.MedicalRed, Palette.Bandage);

    /// <summary>A case of <paramref name="size"/> with a cross on its lid and its front, and a handle.</summary>
    private static void Kit(MeshBuilder b, Vector3 size, Color body, Color cross)
    {
        // The cross is sized from the case's width only. Its arm must also fit the depth on the
        // lid and, at 0.7 of its length, the height on the front: the first-aid kit has an arm of
        // about 0.097 against a depth of 0.15, and 0.068 against a height of 0.1.
        var arm = size.X * 0.44f;
        var bar = arm * 0.3f;
        Box(b, new Vector3(0, size.Y * 0.5f, 0), size, body);
        // Each bar is 0.004 thick and centred 0.001 above the lid, so it sinks in by 0.001 and
        // stands out by 0.003. The two bars overlap in the middle, which does not show because
        // they share a colour.
        Box(b, new Vector3(0, size.Y + 0.001f, 0), new Vector3(arm, 0.004f, bar), cross);
        Box(b, new Vector3(0, size.Y + 0.001f, 0), new Vector3(bar, 0.004f, arm), cross);
        Box(b, new Vector3(0, size.Y * 0.5f, size.Z * 0.5f + 0.001f), new Vector3(arm * 0.7f, bar * 0.7f, 0.004f), cross);
        Box(b, new Vector3(0, size.Y * 0.5f, size.Z * 0.5f + 0.001f), new Vector3(bar * 0.7f, arm * 0.7f, 0.004f), cross);
        // Centred half its thickness above the lid, so the handle rests on it and crosses the
        // middle of the cross.
        Box(b, new Vector3(0, size.Y + 0.012f, 0), new Vector3(size.X * 0.36f, 0.024f, 0.024f), Palette.GunDark);
    }

    public static void Painkillers(MeshBuilder b)
    {
        b.Prism(Vector3.Zero, 0.03f, 0.03f, 0.09f, 10, 0f, Palette.Bandage);
        // The cap begins where the bottle ends, at 0.09, and is a little wider, so its edge shows;
        // the label below is wider than the bottle by 0.001 for the same reason.
        b.Prism(new Vector3(0, 0.09f, 0), 0.032f, 0.032f, 0.025f, 10, 0f, new Color(236, 120, 40));
        b.Prism(new Vector3(0, 0.03f, 0), 0.031f, 0.031f, 0.035f, 10, 0f, new Color(60, 130, 200));
    }

    public static void FuelCan(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.15f, 0), new Vector3(0.12f, 0.3f, 0.24f), Palette.FuelRed);
        // Slightly wider than the can, so the darker band shows on its two broad sides, but
        // shorter along z, so it does not reach the narrow ends.
        Box(b, new Vector3(0, 0.15f, 0), new Vector3(0.124f, 0.04f, 0.2f), Palette.FuelRed.Scale(0.8f));
        Box(b, new Vector3(0, 0.32f, -0.03f), new Vector3(0.03f, 0.03f, 0.14f), Palette.GunDark);
        Box(b, new Vector3(0, 0.32f, 0.09f), new Vector3(0.03f, 0.05f, 0.03f), Palette.Brass, pitch: 30f);
    }

    /// <summary>The sack a dead player's belongings lie in.</summary>
    public static void Sack(MeshBuilder b)
    {
        Box(b, new Vector3(0, 0.14f, 0), new Vector3(0.42f, 0.28f, 0.3f), Palette.ArmyGreen);
        // Starts at y = 0.27, just inside the body, which ends at 0.28; being smaller, it makes
        // the sack narrow towards the top.
        Box(b, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.06f, 0.22f), Palette.ArmyGreen.Scale(0.85f));
        // The patch reaches from z = 0.14 to 0.17, through the front face at 0.15, so it shows as
        // a raised pocket.
        Box(b, new Vector3(0, 0.14f, 0.155f), new Vector3(0.24f, 0.16f, 0.03f), Palette.Khaki);
    }
}
