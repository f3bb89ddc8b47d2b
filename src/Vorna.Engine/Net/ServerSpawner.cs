using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The server's networked objects: spawning them to ready clients with their complete state, handing them
/// between owners, sending their state updates and their destruction.
/// </summary>
internal sealed class ServerSpawner
{
    private readonly NetSystem _net;
    private readonly NetWriter _scratch = new(1024);
    private readonly NetWriter _stateScratch = new(256);

    public ServerSpawner(NetSystem net) => _net = net;

    private World World => _net.World;

    private Dictionary<int, NetConnection>.ValueCollection Connections => _net.Server.AllConnections;

    public bool Spawn(Entity entity, NetConnection? owner)
    {
        if (!_net.IsServerActive)
        {
            Log.Error("NetSystem", $"Spawn of '{entity.Name}' called without an active server.");
            return false;
        }
        if (!entity.Exists()) return false;
        var identity = entity.GetComponent<NetIdentity>();
        if (identity is null)
        {
            Log.Error("NetSystem", $"Spawn: '{entity.Name}' has no NetIdentity.");
            return false;
        }
        if (identity.IsSpawned)
        {
            if (owner is not null && identity.Owner != owner) SetOwner(identity, owner, identity.PlayerControllerId);
            return true;
        }
        // A server-only object never reaches a client, so it needs neither a scene number nor a template.
        if (identity.SceneId == 0 && !identity.ServerOnly && !World.Templates.Contains(identity.TemplateName))
        {
            Log.Error("NetSystem", $"Spawn: '{entity.Name}' is not built from a registered template.");
            return false;
        }
        _net.Registry.Number(identity);
        identity.Owner = owner;
        owner?.AddOwned(identity);
        identity.NotifyStartServer();
        if (!identity.ServerOnly)
            foreach (var c in Connections)
                if (c.IsReady) SendSpawn(c, identity);
        identity.ClearAllDirtyBits();
        return true;
    }

    public Entity? SpawnTemplate(string templateName, Vector3 position, Quaternion rotation, NetConnection? owner)
    {
        var template = World.Templates.Get(templateName);
        if (template is null)
        {
            Log.Error("NetSystem", $"Template '{templateName}' is not registered.");
            return null;
        }
        var e = World.Instantiate(template, position, rotation);
        if (Spawn(e, owner)) return e;
        World.Destroy(e);
        return null;
    }

    public bool AddPlayerForConnection(NetConnection conn, Entity entity, short playerControllerId)
    {
        var identity = entity.GetComponent<NetIdentity>();
        if (identity is null)
        {
            Log.Error("NetSystem", $"Player object '{entity.Name}' has no NetIdentity.");
            return false;
        }
        if (identity.IsSpawned)
        {
            SetOwner(identity, conn, playerControllerId);
            return true;
        }
        identity.PlayerControllerId = playerControllerId;
        conn.AddPlayer(identity);
        return Spawn(entity, conn);
    }

    public bool ReplacePlayerForConnection(NetConnection conn, Entity entity, short playerControllerId)
    {
        var old = conn.GetPlayer(playerControllerId);
        if (old is not null && old.Entity != entity) SetOwner(old, conn, -1);
        return AddPlayerForConnection(conn, entity, playerControllerId);
    }

    public void SetOwner(NetIdentity identity, NetConnection? owner, short playerControllerId)
    {
        var previous = identity.Owner;
        var hadLocal = identity.HasAuthority;
        previous?.RemoveOwned(identity);
        identity.Owner = owner;
        identity.PlayerControllerId = owner is null ? (short)-1 : playerControllerId;
        if (owner is not null)
        {
            if (playerControllerId >= 0) owner.AddPlayer(identity);
            else owner.AddOwned(identity);
        }
        if (!identity.IsSpawned || identity.ServerOnly) return;
        if (previous is { IsLocal: false, IsReady: true } && previous != owner) SendOwner(previous, identity);
        if (owner is { IsLocal: false, IsReady: true }) SendOwner(owner, identity);
        if (_net.IsHost && (previous?.IsLocal == true || owner?.IsLocal == true)) identity.NotifyAuthority(hadLocal);
    }

    public void DestroyObjectsOf(NetConnection conn)
    {
        foreach (var id in conn.OwnedObjects.ToArray())
            if (id.Exists()) World.Destroy(id.Entity);
    }

    /// <summary>Sends a client that just became ready every object it may see.</summary>
    public void SendAllTo(NetConnection conn)
    {
        foreach (var id in _net.Registry.Identities.ToArray())
            if (id.Exists() && !id.ServerOnly) SendSpawn(conn, id);
    }

    /// <summary>A spawned object was destroyed here: its owner lets go and the clients destroy their copies.</summary>
    public void Destroyed(NetIdentity identity)
    {
        identity.Owner?.RemoveOwned(identity);
        if (identity.ServerOnly || _net.SceneSync.ServerChanging) return;
        _scratch.Clear();
        _scratch.WritePackedUInt32(identity.NetId);
        foreach (var c in Connections)
            if (c.IsReady && !c.IsLocal) c.SendBytes(MessageIds.Destroy, _scratch.Span);
    }

    /// <summary>
    /// Sends each dirty behaviour whose send interval has passed, with the fields that are due, to every
    /// remote ready client. Sends happen on frames <paramref name="tickPeriod"/> seconds apart, so a
    /// behaviour or field is due up to half a frame early and its next send is reckoned from when this one
    /// was due: its rate stays the one it asks for.
    /// </summary>
    public void SendStateUpdates(float tickPeriod)
    {
        var now = World.Time.Time;
        var slack = Math.Max(1e-5f, tickPeriod / 2f);
        NetBehaviour.TickSlack = slack;
        foreach (var id in _net.Registry.Identities)
        {
            if (id.ServerOnly || !id.Exists()) continue;
            var behaviours = id.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if ((b.DirtyBits == 0 && b.Unsettled == 0) || now - b.LastSendTime < b.SendInterval - slack) continue;
                var bits = b.DirtyBits == 0 ? 0 : b.SelectUpdateBits(b.DirtyBits, now);
                var superseding = bits & b.SupersedingMask;
                var reliable = bits & ~superseding;
                // A superseding value that has rested long enough goes once more where it cannot be lost.
                if (superseding == 0 && b.Unsettled != 0 && now - b.SupersededAt >= NetBehaviour.SettleDelay - slack) reliable |= b.Unsettled;
                if (reliable == 0 && superseding == 0) continue;
                if (reliable != 0)
                {
                    b.Unsettled &= ~reliable;
                    SendUpdate(id, i, b, reliable, MessageIds.State, false);
                }
                if (superseding != 0)
                {
                    b.Unsettled |= superseding;
                    b.SupersededAt = now;
                    SendUpdate(id, i, b, superseding, MessageIds.Pose, true);
                }
                b.LastSendTime = NetBehaviour.NextSendTime(b.LastSendTime, b.SendInterval, now);
            }
        }
    }

    private void SendUpdate(NetIdentity id, int index, NetBehaviour b, uint bits, short messageId, bool superseding)
    {
        _scratch.Clear();
        _scratch.WritePackedUInt32(id.NetId);
        _scratch.WriteByte((byte)index);
        b.WriteUpdate(_scratch, bits);
        foreach (var c in Connections)
            if (c.IsReady && !c.IsLocal) c.SendBytes(messageId, _scratch.Span, superseding);
    }

    private static void SendOwner(NetConnection conn, NetIdentity identity) =>
        conn.Send(MessageIds.Owner, new OwnerMessage { NetId = identity.NetId, Flags = FlagsFor(conn, identity), PlayerControllerId = identity.PlayerControllerId });

    /// <summary>Bit 0: this client owns the object; bit 1: it is one of its players.</summary>
    private static byte FlagsFor(NetConnection conn, NetIdentity identity)
    {
        if (identity.Owner != conn) return 0;
        return (byte)(identity.PlayerControllerId >= 0 ? 3 : 1);
    }

    private void SendSpawn(NetConnection conn, NetIdentity identity)
    {
        _stateScratch.Clear();
        identity.WriteCompleteState(_stateScratch, _scratch);
        var t = identity.Transform;
        conn.Send(MessageIds.Spawn, new SpawnMessage
        {
            NetId = identity.NetId,
            SceneId = identity.SceneId,
            Template = identity.SceneId == 0 ? identity.TemplateName : "",
            Flags = FlagsFor(conn, identity),
            PlayerControllerId = identity.PlayerControllerId,
            Position = t.Position,
            Rotation = t.Rotation,
            State = _stateScratch.ToArray(),
        });
    }
}
