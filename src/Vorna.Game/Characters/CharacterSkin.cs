using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>How one character preset looks: colours of its parts and the build of its body.</summary>
public sealed record CharacterSkin(
    string Name,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Boots,
    Color Hair,
    /// <summary>Shoulder width factor around 1.</summary>
    float Build,
    /// <summary>Height factor around 1.</summary>
    float Stature,
    /// <summary>A helmet instead of hair.</summary>
    bool Helmet)
{
    public static readonly CharacterSkin Ranger = new("Ranger", new Color(224, 184, 150), new Color(86, 112, 64), new Color(72, 66, 52), new Color(48, 40, 34), new Color(70, 46, 30), 1.0f, 1.0f, false);
    public static readonly CharacterSkin Diver = new("Diver", new Color(176, 128, 96), new Color(38, 96, 168), new Color(36, 46, 70), new Color(30, 30, 34), new Color(24, 22, 20), 0.92f, 0.96f, false);
    public static readonly CharacterSkin Guard = new("Guard", new Color(236, 198, 170), new Color(150, 52, 44), new Color(54, 54, 60), new Color(34, 30, 28), new Color(90, 92, 84), 1.12f, 1.04f, true);

    public static IReadOnlyList<CharacterSkin> All { get; } = [Ranger, Diver, Guard];
}
