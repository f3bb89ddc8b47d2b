using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>One row of the kill feed, stamped with the time it was pushed.</summary>
public sealed class GUIKillBadge : Component
{
    public Text? KillText;
    public float timeTemp;
}
