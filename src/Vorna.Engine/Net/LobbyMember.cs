using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// A player in the network lobby: its slot and its ready-to-begin flag, both replicated (bits 0 and 1; a
/// derived class starts at <see cref="FirstFreeDirtyBit"/>). It survives the change to the play scene.
/// </summary>
public class LobbyMember : NetBehaviour
{
    /// <summary>The first dirty bit free for a derived class's own fields.</summary>
    protected const uint FirstFreeDirtyBit = 1u << 2;

    private byte _slot;
    private bool _readyToBegin;

    /// <summary>Index in the lobby manager's slot array.</summary>
    public byte Slot
    {
        get => _slot;
        set => SetReplicated(ref _slot, value, 1);
    }

    /// <summary>Ready to begin; set by the server when the owning client says so, announced through <see cref="OnClientReady"/>.</summary>
    public bool ReadyToBegin
    {
        get => _readyToBegin;
        set => SetReplicated(ref _readyToBegin, value, 2, OnClientReady);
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

    protected internal override void OnSerialize(NetWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteByte(_slot);
            writer.WriteBool(_readyToBegin);
            return;
        }
        writer.WritePackedUInt32(DirtyBits);
        if ((DirtyBits & 1) != 0) writer.WriteByte(_slot);
        if ((DirtyBits & 2) != 0) writer.WriteBool(_readyToBegin);
    }

    protected internal override void OnDeserialize(NetReader reader, bool initialState)
    {
        var mask = initialState ? 3u : reader.ReadPackedUInt32();
        if ((mask & 1) != 0) ApplyReplicated(ref _slot, reader.ReadByte(), initialState);
        if ((mask & 2) != 0) ApplyReplicated(ref _readyToBegin, reader.ReadBool(), initialState, OnClientReady);
    }
}
