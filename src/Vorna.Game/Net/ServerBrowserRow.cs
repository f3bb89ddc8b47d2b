using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>One row of the server browser; using it joins its game (a private one asks for the password).</summary>
public sealed class ServerBrowserRow : Component
{
    public Text? GameName;
    public Text? Level;
    public Text? Players;
    /// <summary>The lock, shown for a private game.</summary>
    public Entity? Lock;
    public Text? RoundTrip;

    public BrowserEntry? Entry { get; private set; }

    public void Show(BrowserEntry entry)
    {
        Entry = entry;
        if (GameName.Exists()) GameName.Value = entry.Name;
        if (Level.Exists()) Level.Value = entry.Level;
        if (Players.Exists()) Players.Value = entry.PlayersText;
        if (Lock.Exists()) Lock.SetActive(entry.IsPrivate);
        if (RoundTrip.Exists()) RoundTrip.Value = entry.RoundTripText;
    }

    public void Join()
    {
        if (Entry is not { } entry || Vorna.gameNetwork is not { } net || MainMenuManager.menu is not { } menu) return;
        if (entry.Match is { } match)
        {
            net.MatchSelect(match);
        }
        else if (entry.LanHost is { } host)
        {
            net.MatchSelected = null;
            net.NetworkAddress = host.Address.ToString();
            net.NetworkPort = host.Port;
        }
        else
        {
            return;
        }
        menu.EnterGame(VornaGameType.Connect);
        // A private game by address is asked for its password by the server; the dialog covers the wait.
        if (entry.Match is null) menu.OpenPanelByName("Connecting");
    }
}
