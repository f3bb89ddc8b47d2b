using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>The interface styles of the scene.</summary>
public sealed class StyleManager : Component
{
    public GuiSkin?[] Skins = [];

    /// <summary>The style at <paramref name="i"/>; a negative index counts as 0, one past the end gives none.</summary>
    public GuiSkin? GetSkin(int i)
    {
        i = Math.Max(0, i);
        return i < Skins.Length ? Skins[i] : null;
    }
}
