using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>The crafting recipes; registered at start-up.</summary>
public sealed class ItemCrafterManager : Component
{
}
