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
    private readonly NetWriter _poseScratch = new(64);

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
            {
                if (c.IsReady) SendSpawn(c, identity);
                else c.Joining?.Add(identity);
            }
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
        if (previous is { IsLocal: false } && previous.Sees(identity) && previous != owner) SendOwner(previous, identity);
        if (owner is { IsLocal: false } && owner.Sees(identity)) SendOwner(owner, identity);
        if (_net.IsHost && (previous?.IsLocal == true || owner?.IsLocal == true)) identity.NotifyAuthority(hadLocal);
    }

    public void DestroyObjectsOf(NetConnection conn)
    {
        foreach (var id in conn.OwnedObjects.ToArray())
            if (id.Exists()) World.Destroy(id.Entity);
    }

    /// <summary>Sends a client that just became ready every object it may see, oldest first.</summary>
    public void SendAllTo(NetConnection conn)
    {
        foreach (var id in Oldest())
            if (id.Exists()) SendSpawn(conn, id);
    }

    /// <summary>Every object a client may see, oldest first: the order every other client was sent them in.</summary>
    private List<NetIdentity> Oldest()
    {
        var all = new List<NetIdentity>(_net.Registry.Identities.Count);
        foreach (var id in _net.Registry.Identities)
            if (id.Exists() && !id.ServerOnly) all.Add(id);
        all.Sort(static (a, b) => a.NetId.CompareTo(b.NetId));
        return all;
    }

    /// <summary>Starts sending a client that just became ready every object it may see, over frames (<see cref="SendJoinSlices"/>).</summary>
    public void BeginJoin(NetConnection conn)
    {
        conn.Joining = Oldest();
        conn.JoinCursor = 0;
        conn.JoinSentUpTo = 0;
    }

    private readonly System.Diagnostics.Stopwatch _joinClock = new();

    /// <summary>
    /// Sends the joining clients their next objects for about <paramref name="budget"/> seconds in all, at least one
    /// each, and adds to <paramref name="finished"/> those that have been sent their last.
    /// </summary>
    public void SendJoinSlices(double budget, List<NetConnection> finished)
    {
        _joinClock.Restart();
        foreach (var c in Connections)
        {
            if (c.Joining is not { } backlog) continue;
            do
            {
                if (c.JoinCursor == backlog.Count) break;
                var id = backlog[c.JoinCursor++];
                c.JoinSentUpTo = id.NetId;
                if (id.Exists() && id.IsSpawned) SendSpawn(c, id);
            }
            while (_joinClock.Elapsed.TotalSeconds < budget);
            if (c.JoinCursor == backlog.Count) finished.Add(c);
        }
    }

    /// <summary>A spawned object was destroyed here: its owner lets go and the clients destroy their copies.</summary>
    public void Destroyed(NetIdentity identity)
    {
        identity.Owner?.RemoveOwned(identity);
        if (identity.ServerOnly || _net.SceneSync.ServerChanging) return;
        _scratch.Clear();
        _scratch.WritePackedUInt32(identity.NetId);
        foreach (var c in Connections)
            if (c.Sees(identity) && !c.IsLocal) c.SendBytes(MessageIds.Destroy, _scratch.Span);
    }

    /// <summary>
    /// Sends each dirty behaviour whose send interval has passed, with the fields that are due, to every
    /// remote ready client, and its superseding fields to each client at that client's own rate. Sends
    /// happen on frames <paramref name="tickPeriod"/> seconds apart, so a behaviour or field is due up to
    /// half a frame early and its next send is reckoned from when this one was due: its rate stays the one
    /// it asks for.
    /// </summary>
    public void SendStateUpdates(float tickPeriod)
    {
        var now = World.Time.Time;
        var slack = Math.Max(1e-5f, tickPeriod / 2f);
        NetBehaviour.TickSlack = slack;
        var beat = SlowBeat(now, slack);
        foreach (var id in _net.Registry.Identities)
        {
            if (id.ServerOnly || !id.Exists()) continue;
            var behaviours = id.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                var superseding = b.SupersedingMask;
                if (superseding != 0) SendSuperseding(id, i, b, superseding, now, slack, beat);
                var dirty = b.DirtyBits & ~superseding;
                if (dirty == 0 || now - b.LastSendTime < b.SendInterval - slack) continue;
                var bits = b.SelectUpdateBits(dirty, now);
                if (bits == 0) continue;
                WriteUpdate(id, i, b, bits);
                foreach (var c in Connections)
                    if (c.Sees(id) && !c.IsLocal) c.SendBytes(MessageIds.State, _scratch.Span);
                b.LastSendTime = NetBehaviour.NextSendTime(b.LastSendTime, b.SendInterval, now);
            }
        }
    }

    /// <summary>
    /// Seconds between the frames on which the reliable superseding updates leave: the settling copies and
    /// those a connection gets less than once a <see cref="NetBehaviour.SettleDelay"/>. Gathered into few
    /// datagrams, they cost few acknowledgements from the client.
    /// </summary>
    internal const float SlowBeatPeriod = 0.5f;

    private float _nextBeat;

    private bool SlowBeat(float now, float slack)
    {
        if (now < _nextBeat - slack) return false;
        _nextBeat = now - _nextBeat < SlowBeatPeriod ? _nextBeat + SlowBeatPeriod : now + SlowBeatPeriod;
        return true;
    }

    /// <summary>
    /// The superseding fields of <paramref name="b"/>, to each connection that lacks their last value and
    /// whose interval has passed: on the superseding channel, and once more, reliably, when the last one sent
    /// has rested; to a connection that gets them less than once a settle delay, reliably at once.
    /// </summary>
    private void SendSuperseding(NetIdentity id, int index, NetBehaviour b, uint bits, float now, float slack, bool beat)
    {
        if ((b.DirtyBits & bits) != 0)
        {
            b.SupersedingVersion++;
            b.ClearDirtyBits(bits);
        }
        if (b.SupersedingVersion == 0) return;
        // Between beats only a value some connection still lacks can go (settling copies wait for the beat); a
        // connection that sees the object later gets its value with it. A still object skips the walk.
        if (!beat && b.SupersedingVersionEverywhere == b.SupersedingVersion) return;
        var writtenAsState = false;
        var writtenAsPose = false;
        var behind = false;
        foreach (var c in Connections)
        {
            if (!c.Sees(id) || c.IsLocal) continue;
            ref var sent = ref b.SupersedingSentTo(c.Slot);
            bool reliable;
            if (sent.Version == b.SupersedingVersion)
            {
                if (!sent.Unsettled || !beat || now - sent.SentAt < NetBehaviour.SettleDelay - slack) continue;
                reliable = true;
            }
            else
            {
                var interval = b.SupersedingIntervalTo(c);
                if (float.IsPositiveInfinity(interval)) continue;
                if (now - sent.ScheduledAt < interval - slack)
                {
                    behind = true;
                    continue;
                }
                // One that no next would replace within the settle delay goes where it cannot be lost.
                reliable = interval >= NetBehaviour.SettleDelay - slack;
                if (reliable && !beat)
                {
                    behind = true;
                    continue;
                }
                sent.ScheduledAt = NetBehaviour.NextSendTime(sent.ScheduledAt, interval, now);
                sent.Version = b.SupersedingVersion;
            }
            sent.SentAt = now;
            sent.Unsettled = !reliable;
            if (reliable)
            {
                if (!writtenAsState) WriteUpdate(id, index, b, bits);
                writtenAsState = true;
                c.SendBytes(MessageIds.State, _scratch.Span);
            }
            else
            {
                if (!writtenAsPose) WritePose(id, index, b);
                writtenAsPose = true;
                c.SendBytes(MessageIds.Pose, _poseScratch.Span, superseding: true);
            }
        }
        if (!behind) b.SupersedingVersionEverywhere = b.SupersedingVersion;
    }

    private void WritePose(NetIdentity id, int index, NetBehaviour b)
    {
        _poseScratch.Clear();
        _poseScratch.WritePackedUInt32(id.NetId);
        _poseScratch.WriteByte((byte)index);
        b.WritePose(_poseScratch);
    }

    private void WriteUpdate(NetIdentity id, int index, NetBehaviour b, uint bits)
    {
        _scratch.Clear();
        _scratch.WritePackedUInt32(id.NetId);
        _scratch.WriteByte((byte)index);
        b.WriteUpdate(_scratch, bits);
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
        // The complete state carries the superseding fields' current value.
        if (!conn.IsLocal)
        {
            var now = World.Time.Time;
            foreach (var b in identity.Behaviours)
                if (b.SupersedingMask != 0) b.SupersedingSentTo(conn.Slot) = new SupersedingRecord { Version = b.SupersedingVersion, SentAt = now, ScheduledAt = now };
        }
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
