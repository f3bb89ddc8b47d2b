using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>The head-avatar manager; its behaviour belongs to the heads screen. Registered at start-up.</summary>
public sealed class RukHeadManager : Component
{
}
