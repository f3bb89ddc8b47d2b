using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>
/// The menu's "重新连接" card: shown while this client is not connected and its profile holds a fresh
/// reconnect ticket (a match it dropped out of, or was in when the program ended), with the seconds left.
/// </summary>
public sealed class ReconnectOffer : Component
{
    /// <summary>Seconds between two looks at the stored ticket.</summary>
    private const float CheckInterval = 0.25f;

    public Entity? Card;
    public Text? Info;

    private double _nextCheck;

    public static string Describe(TimeSpan left) =>
        "上一局比赛仍在进行，" + Math.Max(0, (int)Math.Ceiling(left.TotalSeconds)) + " 秒内可以回到你的角色。";

    protected override void OnUpdate()
    {
        if (Time.RealtimeSinceStartup < _nextCheck || !Card.Exists()) return;
        _nextCheck = Time.RealtimeSinceStartup + CheckInterval;
        var ticket = Vorna.gameNetwork is { Net.IsClientActive: false } ? ReconnectTicket.Load(World) : null;
        Card.SetActive(ticket is not null);
        if (ticket is not null && Info.Exists())
            Info.Value = Describe(ticket.Seen + ReconnectTicket.Freshness - World.Application.Clock.GetUtcNow());
    }

    /// <summary>The card's "重新连接" button: joins the match again and shows the connecting panel.</summary>
    public void Accept()
    {
        if (Vorna.gameNetwork?.Reconnect() != true) return;
        Card?.SetActive(false);
        MainMenuManager.menu?.OpenPanelByName("Connecting");
    }

    /// <summary>The card's "放弃" button: the ticket is forgotten.</summary>
    public void Decline()
    {
        ReconnectTicket.Forget(World);
        Card?.SetActive(false);
    }
}
