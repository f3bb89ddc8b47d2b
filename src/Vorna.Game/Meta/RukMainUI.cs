using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>The meta-game main screen; its behaviour belongs to the main screen. Registered at start-up.</summary>
public sealed class RukMainUI : Component
{
}
