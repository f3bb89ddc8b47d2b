using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>The item catalogue; registered at start-up.</summary>
public sealed class ItemManager : Component
{
}
