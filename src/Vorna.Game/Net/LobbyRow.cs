/*
 * Ties one lobby row's widgets to a lobby player: Bind hands the player the row's texts and remove
 * button, so the player's own code can keep them current.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>One row of the lobby screen, showing one lobby player.</summary>
public sealed class LobbyRow : Component
{
    public new Text? Name;
    public Text? Status;
    public Button? RemoveButton;
    public Button? ReadyButton;
    public PlayerLobby? Player;

    public void Bind(PlayerLobby player)
    {
        Player = player;
        player.Name = Name;
        player.Status = Status;
        player.RemoveButton = RemoveButton;
        RemoveButton?.OnClick.AddListener(player.OnRemoveClicked);
        ReadyButton?.OnClick.AddListener(player.OnReadyClicked);
        // Written here at once, because the player writes these texts only on its own later
        // events.
        if (Name.Exists()) Name.Value = player.ShownName;
        if (Status.Exists()) Status.Value = player.ReadyToBegin ? "Ready" : "Waiting";
    }
}
