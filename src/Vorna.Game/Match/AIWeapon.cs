using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Match;

/// <summary>Makes an opponent's held weapon endless, hidden and silent.</summary>
public sealed class AIWeapon : Component
{
    public FPSWeaponEquipment? EquippedWeapon;

    /// <summary>Sent by the character's inventory when it attaches an item's view.</summary>
    [Message]
    public void OnAttached(Entity item)
    {
        if (!item.Exists() || item.GetComponent<FPSWeaponEquipment>() is not { } weapon) return;
        EquippedWeapon = weapon;
        weapon.InfinityAmmo = true;
        weapon.IsVisible = false;
        if (item.GetComponent<AudioSource>() is { } sound) sound.Enabled = false;
    }
}
