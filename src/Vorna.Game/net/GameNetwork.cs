using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>The network lobby manager.</summary>
public sealed class GameNetwork : Component
{
    public void Disconnect()
    {
    }
}
