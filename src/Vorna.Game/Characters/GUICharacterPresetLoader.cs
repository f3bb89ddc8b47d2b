using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Characters;

/// <summary>The skin strip: one tile per character preset in a row, centred in <see cref="View"/> when it is narrower.</summary>
public sealed class GUICharacterPresetLoader : Component
{
    public const float Gap = 5;
    public const float Top = 5;

    public Template? CharacterPresetTemplate;
    /// <summary>The content area the tiles go into.</summary>
    public Rect? Canvas;
    /// <summary>The visible area.</summary>
    public Rect? View;
    /// <summary>Width of one tile, as the template makes it.</summary>
    public float TileWidth = 200;

    protected override void OnStart() => Draw();

    public void Draw()
    {
        if (CharacterPresetTemplate is null || !Canvas.Exists() || !View.Exists() || Vorna.characterManager is not { } characters) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) World.Destroy(child.Entity);
        var presets = characters.CharacterPresets;
        var (margin, content) = Layout(TileWidth, presets.Length, View.Width);
        for (var i = 0; i < presets.Length; i++)
        {
            if (presets[i] is not { } preset) continue;
            var copy = World.Instantiate(CharacterPresetTemplate, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            if (copy.GetComponent<Rect>() is { } rect) rect.AnchoredPosition = new Vector2(TileX(margin, TileWidth, i) - TileWidth / 2, -Top);
            if (copy.GetComponent<GUICharacterPreset>() is not { } tile) continue;
            if (tile.SkinIma.Exists()) tile.SkinIma.Texture = preset.Icon;
            if (tile.NeedGold.Exists() && tile.NeedGold.GetComponentInChildren<Text>(includeInactive: true) is { } price)
                price.Value = preset.price.ToString(CultureInfo.InvariantCulture);
            if (tile.SkinInfo.Exists()) tile.SkinInfo.Value = "<size=20>" + preset.Name + "</size>\n" + preset.Description;
            tile.Index = i;
            tile.init();
        }
        Canvas.SizeDelta = new Vector2(content, Canvas.SizeDelta.Y);
    }

    /// <summary>The left margin that centres a row of <paramref name="count"/> tiles in <paramref name="viewWidth"/>, and the content width.</summary>
    public static (float Margin, float Content) Layout(float tileWidth, int count, float viewWidth)
    {
        var row = (tileWidth + Gap) * count;
        var margin = row < viewWidth ? (viewWidth - row) / 2 : 0;
        return (margin, 2 * margin + row);
    }

    /// <summary>The centre x of tile <paramref name="index"/>.</summary>
    public static float TileX(float margin, float tileWidth, int index) => margin + (tileWidth + Gap) * index + tileWidth / 2;
}
