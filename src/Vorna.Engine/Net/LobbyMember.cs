using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// A player in the network lobby: its slot and its ready-to-begin flag, both replicated (bits 0 and 1; a
/// derived class's fields follow). It survives the change to the play scene.
/// </summary>
public partial class LobbyMember : NetBehaviour
{
    [Replicated(0)]
    private byte _slot;

    [Replicated(1, Hook = nameof(OnClientReady))]
    private bool _readyToBegin;

    /// <summary>Index in the lobby manager's slot array.</summary>
    public byte Slot
    {
        get => _slot;
        set => SetSlot(value);
    }

    /// <summary>Ready to begin; set by the server when the owning client says so, announced through <see cref="OnClientReady"/>.</summary>
    public bool ReadyToBegin
    {
        get => _readyToBegin;
        set => SetReadyToBegin(value);
    }

    /// <summary>The lobby manager of this world, if there is one.</summary>
    protected LobbyCoordinator? LobbyManager => World.FindFirst<LobbyCoordinator>();

    /// <summary>Owning client: tells the server this player is ready.</summary>
    public void SendReadyToBeginMessage() => SendReady(true);

    public void SendNotReadyToBeginMessage() => SendReady(false);

    private void SendReady(bool ready)
    {
        var system = Identity?.System;
        if (system is null || !IsLocalPlayer || !system.ClientSendLobbyReady(Identity!.PlayerControllerId, ready))
            Log.Warn(GetType().Name, "Ready message not sent: this is not the local player's lobby record.");
    }

    /// <summary>On every client (at once on a host) when the ready flag changes.</summary>
    public virtual void OnClientReady(bool readyState) { }

    /// <summary>On clients, when this record is in the lobby scene: on arrival there and when the client returns to it.</summary>
    public virtual void OnClientEnterLobby() { }

    /// <summary>On clients, when the client leaves the lobby scene.</summary>
    public virtual void OnClientExitLobby() { }

    protected internal override void OnStartClient()
    {
        Entity.Persistent = true;
        var manager = LobbyManager;
        manager?.ShowInSlot(this);
        if (manager is null || manager.IsInLobbyScene()) OnClientEnterLobby();
    }
}
