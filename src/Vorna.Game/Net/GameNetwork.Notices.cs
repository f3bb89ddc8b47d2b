using Vorna.Engine.Net;

namespace Vorna.Game.Net;

public sealed partial class GameNetwork
{
    /// <summary>What the player is told about the last match list: why it failed, or null when it did not.</summary>
    public string? MatchListError { get; private set; }

    /// <summary>
    /// A connection that ended without the player leaving: one that never came up sends him back to the form
    /// he joined from; one that did means the host went away (the menu opens "Home").
    /// </summary>
    private void TellDisconnected(NetConnection conn)
    {
        if (conn.HandshakeDone)
        {
            Popup.Tell(ReconnectTicket.Load(World) is null ? PlayerNotices.HostLeft : PlayerNotices.ConnectionLost);
            return;
        }
        Popup.Tell(PlayerNotices.CannotConnect);
        Menu?.OpenPreviousPanel();
    }
}
