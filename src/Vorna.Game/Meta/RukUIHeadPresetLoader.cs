/*
 * Fills the canvas with head cards, first at start and again whenever a card's tap asks for it.
 * Each pass destroys the old cards and makes new ones from the template, so nothing kept on a card
 * outlives a redraw. The card's init supplies the owned or worn state from storage.
 */
using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>Builds one card per catalogue head inside <see cref="Canvas"/>, from the stored states, in rows of <see cref="Columns"/>.</summary>
public sealed class RukUIHeadPresetLoader : Component
{
    public Template? HeadPresetTemplate;
    public Rect? Canvas;
    public int Columns = 4;
    public float Gap = 16;

    protected override void OnStart() => Draw();

    public void ClearCanvas()
    {
        if (!Canvas.Exists()) return;
        // The array copy keeps the loop independent of changes to the child list.
        foreach (var child in Canvas.Transform.Children.ToArray()) World.Destroy(child.Entity);
    }

    public void Draw()
    {
        ClearCanvas();
        if (HeadPresetTemplate is null || !Canvas.Exists() || Vorna.headManager is not { } heads) return;
        var slot = 0;
        foreach (var preset in heads.headPresets)
        {
            var copy = World.Instantiate(HeadPresetTemplate, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            if (copy.GetComponent<Rect>() is { } rect)
            {
                // With 4 columns, slot 5 lands in column 1, row 1; Math.Max keeps a column count
                // of 0 from dividing by zero.
                var column = slot % Math.Max(1, Columns);
                var row = slot / Math.Max(1, Columns);
                rect.AnchoredPosition = new Vector2(column * (rect.Width + Gap), -row * (rect.Height + Gap));
            }
            slot++;
            if (copy.GetComponent<RukHeadPreset>() is not { } card) continue;
            if (card.HeadIma.Exists()) card.HeadIma.Texture = preset.Icon;
            if (card.NeedGold.Exists() && card.NeedGold.GetComponentInChildren<Text>(includeInactive: true) is { } price)
                price.Value = preset.price.ToString(CultureInfo.InvariantCulture);
            if (card.HeadInfo.Exists()) card.HeadInfo.Value = preset.Description;
            card.Index = preset.id;
            // Comes last: it looks up storage by Index, and its update may replace the price text
            // just written.
            card.init();
        }
    }
}
