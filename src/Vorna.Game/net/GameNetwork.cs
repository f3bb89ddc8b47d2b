using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>The network lobby manager.</summary>
public sealed class GameNetwork : Component
{
    public void HostGame(int levelindex, bool online) { }
    public void JoinGame() { }
    public bool StartServerGame() => false;
    public void StartMatchMaker() { }
    public void StopMatchMaker() { }
    public void Disconnect() { }
}
