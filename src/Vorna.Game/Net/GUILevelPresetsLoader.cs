using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>Draws one row per level of the level list when it starts.</summary>
public sealed class GUILevelPresetsLoader : Component
{
    /// <summary>Builds a row carrying a <see cref="GUILevelPresetSelector"/>.</summary>
    public Template? Template;
    public Rect? Canvas;

    protected override void OnStart()
    {
        if (Template is null || !Canvas.Exists() || Vorna.levelManager is not { } levels) return;
        for (var i = 0; i < levels.LevelPresets.Length; i++)
        {
            if (levels.LevelPresets[i] is not { } level) continue;
            var row = World.Instantiate(Template, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            if (row.GetComponent<Rect>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(5, -(rect.Height + 5) * i);
            }
            row.GetComponent<GUILevelPresetSelector>()?.Show(level, i);
        }
    }
}
