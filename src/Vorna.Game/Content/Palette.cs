/*
 * Names the colours used by levels, materials and screens, grouped by what they paint. It holds no
 * logic: the static fields are filled once, before their first use, and are only meant to be read.
 * Look takes the sky, fog, ambient and sun entries for its outdoor settings and its light, and
 * WaterShallow for the water material. Each colour is red, green and blue from 0 to 255, with an
 * optional fourth number for alpha.
 */
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content;

/// <summary>
/// The colours of the whole game. Levels bake them into vertex colours under one shared white material,
/// so a new colour costs nothing at draw time; screens and the HUD take theirs from here too.
/// </summary>
public static class Palette
{
    // Sky and light
    public static readonly Color SkyTop = new(74, 132, 204);
    public static readonly Color SkyHorizon = new(204, 224, 236);
    /// <summary>
    /// Close to SkyHorizon on purpose of the blend: 196, 216, 230 against 204, 224, 236.
    /// Look.Outdoor uses both, so distant land fades into nearly the colour of the sky behind it.
    /// Change the two together, or the far edge shows as a band.
    /// </summary>
    public static readonly Color Fog = new(196, 216, 230);
    public static readonly Color Ambient = new(112, 118, 138);
    /// <summary>
    /// Tints the directional light only. The visible disc and its haze have their own colours in
    /// Look, so a change here does not recolour them.
    /// </summary>
    public static readonly Color Sun = new(255, 242, 218);

    // Ground
    public static readonly Color SeaFloor = new(178, 168, 128);
    public static readonly Color WetSand = new(202, 182, 134);
    public static readonly Color Sand = new(226, 208, 160);
    public static readonly Color Grass = new(102, 148, 70);
    public static readonly Color GrassDark = new(76, 120, 58);
    public static readonly Color Meadow = new(138, 162, 82);
    public static readonly Color Wheat = new(214, 188, 104);
    public static readonly Color Ploughed = new(138, 104, 70);
    public static readonly Color Dirt = new(156, 128, 92);
    public static readonly Color Rock = new(132, 128, 120);
    public static readonly Color RockDark = new(100, 98, 96);
    public static readonly Color Cliff = new(160, 146, 126);

    // Water
    public static readonly Color WaterShallow = new(70, 176, 192, 150);
    /// <summary>
    /// Gives no alpha, unlike WaterShallow, whose 150 shows through only because Look.Water sets
    /// Transparent.
    /// </summary>
    public static readonly Color WaterDeep = new(30, 96, 146);

    // Roads
    public static readonly Color Asphalt = new(74, 76, 82);
    public static readonly Color RoadLine = new(232, 226, 204);
    public static readonly Color DirtRoad = new(168, 140, 100);
    public static readonly Color Paving = new(186, 178, 164);

    // Buildings
    public static readonly Color[] Walls =
    [
        new(236, 226, 200), // cream
        new(206, 122, 90), // terracotta
        new(220, 182, 100), // ochre
        new(172, 198, 214), // pale blue
        new(170, 190, 150), // sage
        new(238, 236, 228), // whitewash
    ];
    public static readonly Color Brick = new(168, 86, 66);
    public static readonly Color Concrete = new(178, 178, 172);
    public static readonly Color Olive = new(120, 126, 86);
    public static readonly Color BarnRed = new(160, 62, 50);
    /// <summary>
    /// The readonly keyword protects the reference, not the elements, so readers share them and
    /// must not write to them. Length and order matter to a seeded pick: with WorldRandom.Pick a
    /// draw of 5 gives entry 1 of four roofs, but would give entry 0 of five. The same holds for
    /// Walls.
    /// </summary>
    public static readonly Color[] Roofs = [new(86, 90, 100), new(166, 74, 58), new(72, 72, 76), new(110, 96, 82)];
    public static readonly Color FloorWood = new(160, 120, 82);
    public static readonly Color FloorTile = new(202, 192, 172);
    public static readonly Color Trim = new(246, 244, 236);
    public static readonly Color Window = new(46, 60, 76);
    public static readonly Color Door = new(112, 78, 54);
    public static readonly Color Steps = new(150, 148, 142);
    public static readonly Color Foundation = new(128, 124, 118);

    // Plants and props
    public static readonly Color Trunk = new(112, 82, 58);
    public static readonly Color Conifer = new(50, 104, 66);
    public static readonly Color ConiferDark = new(38, 86, 58);
    public static readonly Color Leaf = new(96, 152, 62);
    public static readonly Color LeafLight = new(136, 172, 70);
    public static readonly Color LeafAutumn = new(202, 146, 62);
    public static readonly Color Bush = new(78, 128, 58);
    public static readonly Color FenceWood = new(152, 122, 88);
    public static readonly Color FenceMetal = new(132, 136, 140);
    public static readonly Color Crate = new(178, 140, 88);

    // Items
    public static readonly Color Gunmetal = new(62, 64, 70);
    public static readonly Color GunDark = new(38, 40, 44);
    public static readonly Color GunWood = new(128, 86, 54);
    public static readonly Color Khaki = new(176, 156, 112);
    public static readonly Color ArmyGreen = new(92, 102, 66);
    public static readonly Color Tactical = new(46, 48, 52);
    public static readonly Color Steel = new(200, 204, 210);
    public static readonly Color MedicalRed = new(200, 46, 44);
    public static readonly Color Bandage = new(240, 236, 224);
    public static readonly Color Brass = new(214, 172, 72);
    public static readonly Color FuelRed = new(186, 40, 34);
}
