/*
 * Fills the form from the current network settings whenever it is enabled, then writes each edit
 * straight back through its setter, so there is no separate apply step. The network settings live
 * in Vorna.gameNetwork and the view choice in Vorna.gameManager; while the one a method needs is
 * absent, that method does nothing.
 */
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>The connection-settings form; each control writes one lobby-manager setting.</summary>
public sealed class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;
    public Text? MapSelect;
    public Dropdown? ViewSelect;

    protected override void OnEnable()
    {
        if (Vorna.gameNetwork is not { } net) return;
        // A level that cannot be found blanks the label, while a missing menu leaves its old text.
        if (MapSelect.Exists() && MainMenuManager.menu is { } menu)
            MapSelect.Value = Vorna.levelManager?.GetLevel(menu.SceneStart) is { } level ? "地图：" + level.LevelName : "";
        // The fields are filled without notifying, so showing stored values does not count as an
        // edit.
        PortText?.SetValueWithoutNotify(net.NetworkPort.ToString(CultureInfo.InvariantCulture));
        ServerIPText?.SetValueWithoutNotify(net.NetworkAddress);
        ServerNameText?.SetValueWithoutNotify(net.MatchName);
        ServerNameFillterText?.SetValueWithoutNotify(net.HostNameFillter);
        PaasswordText?.SetValueWithoutNotify(net.HostPassword);
    }

    public void SetServerIP(string text)
    {
        // Only the address is trimmed; names and the password keep their spaces, which count as
        // part of the text.
        if (Vorna.gameNetwork is { } net) net.NetworkAddress = text.Trim();
    }

    public void SetServerName(string text)
    {
        if (Vorna.gameNetwork is { } net) net.MatchName = text;
    }

    public void SetServerNameFillter(string text)
    {
        if (Vorna.gameNetwork is { } net) net.HostNameFillter = text;
    }

    public void SetPassword(string text)
    {
        if (Vorna.gameNetwork is { } net) net.HostPassword = text;
    }

    /// <summary>Sets the port from the text; text that is not a port number leaves it unchanged.</summary>
    public void SetPort(string text)
    {
        // " 7777 " is stored as 7777, while "0", "70000", "+80" and empty text fail the parse or
        // the range and keep the previous port. The field itself is not rewritten, so it can show
        // text that was not applied.
        if (Vorna.gameNetwork is { } net && TryParsePort(text, out var port)) net.NetworkPort = port;
    }

    /// <summary>0 → both views, 1 → first person, 2 → third person; anything else leaves the view.</summary>
    public void OnViewSelected(int type)
    {
        if (Vorna.gameManager is not { } game) return;
        game.GameViewType = type switch
        {
            0 => GameView.Both,
            1 => GameView.FPS,
            2 => GameView.TPS,
            _ => game.GameViewType,
        };
    }

    /// <summary>A whole number from 1 to 65535, spaces around it allowed.</summary>
    public static bool TryParsePort(string? text, out int port) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
}
