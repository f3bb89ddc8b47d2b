/*
 * Describes character looks as immutable data: a palette, a headwear kind and two body
 * proportions. The seven presets are static instances gathered in All, and CharacterScreens picks
 * from them by field, using a skin both to find its template name and to label the spawned
 * character.
 */
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>How one character preset looks: colours of its parts, its headwear and the build of its body.</summary>
public sealed record CharacterSkin(
    string Name,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Boots,
    /// <summary>Colour of the hair or of the headwear.</summary>
    Color Hair,
    /// <summary>Shoulder width factor around 1.</summary>
    float Build,
    /// <summary>Height factor around 1.</summary>
    float Stature,
    Headwear Headwear)
{
    /// <summary>
    /// Arguments follow the record's order: skin, shirt, trousers, boots, hair, then build and
    /// stature. Ranger's 1.0 and 1.0 are the neutral proportions; Heavy's 1.28 and 1.1 are the
    /// largest, Scout's 0.86 and 0.9 the smallest.
    /// </summary>
    public static readonly CharacterSkin Ranger = new("Ranger", new Color(224, 184, 150), new Color(86, 112, 64), new Color(72, 66, 52), new Color(48, 40, 34), new Color(70, 46, 30), 1.0f, 1.0f, Headwear.ShortHair);
    public static readonly CharacterSkin Diver = new("Diver", new Color(176, 128, 96), new Color(38, 96, 168), new Color(36, 46, 70), new Color(30, 30, 34), new Color(24, 22, 20), 0.92f, 0.96f, Headwear.LongHair);
    public static readonly CharacterSkin Guard = new("Guard", new Color(236, 198, 170), new Color(150, 52, 44), new Color(54, 54, 60), new Color(34, 30, 28), new Color(90, 92, 84), 1.12f, 1.04f, Headwear.Helmet);
    public static readonly CharacterSkin Medic = new("Medic", new Color(240, 206, 180), new Color(236, 236, 232), new Color(196, 60, 60), new Color(220, 220, 220), new Color(200, 40, 40), 0.96f, 0.98f, Headwear.Cap);
    public static readonly CharacterSkin Hunter = new("Hunter", new Color(150, 104, 74), new Color(232, 120, 30), new Color(40, 40, 40), new Color(80, 50, 30), new Color(240, 130, 20), 1.04f, 1.08f, Headwear.Beanie);
    public static readonly CharacterSkin Heavy = new("Heavy", new Color(200, 160, 126), new Color(40, 40, 44), new Color(120, 110, 80), new Color(20, 20, 22), new Color(210, 190, 60), 1.28f, 1.1f, Headwear.ShortHair);
    public static readonly CharacterSkin Scout = new("Scout", new Color(232, 190, 160), new Color(150, 70, 170), new Color(230, 220, 190), new Color(60, 30, 70), new Color(250, 220, 120), 0.86f, 0.9f, Headwear.LongHair);

    /// <summary>
    /// Static initializers run in textual order, so this list must stay below the presets; placed
    /// above them, it would capture nulls.
    /// </summary>
    public static IReadOnlyList<CharacterSkin> All { get; } = [Ranger, Diver, Guard, Medic, Hunter, Heavy, Scout];
}
