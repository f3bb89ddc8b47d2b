namespace Vorna.Game.Items;

/// <summary>A marker component with no fields and no behaviour, a kind of <see cref="StickerEffect"/>.</summary>
public sealed class WeaponEffect : StickerEffect
{
}
