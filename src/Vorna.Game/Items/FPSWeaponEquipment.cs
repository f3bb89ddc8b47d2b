using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>The first-person view of a held weapon.</summary>
public sealed class FPSWeaponEquipment : Component
{
    /// <summary>Never runs out of rounds.</summary>
    public bool InfinityAmmo;
    public bool IsVisible = true;
}
