using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>A marker component with no fields and no behaviour; templates carry it for lookups by type.</summary>
public class StickerEffect : Component
{
}
