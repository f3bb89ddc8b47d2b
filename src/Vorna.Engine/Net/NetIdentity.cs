using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Marks an entity as networked: its network id, the template every peer builds it from, its owner and
/// whether it stays on the server. The network system fills it in when the object is spawned.
/// </summary>
public sealed class NetIdentity : Component
{
    private NetBehaviour[]? _behaviours;
    private NetSystem? _system;

    /// <summary>Id shared by every copy of this object; 0 until spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>Position among the networked objects a scene builds (1, 2, ...); 0 for objects made from templates.</summary>
    public uint SceneId { get; internal set; }

    /// <summary>Name of the registered template every peer builds this object from.</summary>
    public string TemplateName { get; set; } = "";

    /// <summary>Set before spawning: the object exists on the server only and is never sent.</summary>
    public bool ServerOnly { get; set; }

    /// <summary>Server side: the connection that owns the object (sends its commands); null for the server's own.</summary>
    public NetConnection? Owner { get; internal set; }

    /// <summary>Which of its connection's players this is; -1 when it is no player object.</summary>
    public short PlayerControllerId { get; internal set; } = -1;

    /// <summary>The object has been spawned on this peer's network (server) or arrived from it (client).</summary>
    public bool IsSpawned => NetId != 0;

    internal bool ClientOwned { get; set; }
    internal bool ClientIsPlayer { get; set; }

    internal NetSystem? System => _system ??= World.GetSystem<NetSystem>();

    /// <summary>This peer runs a server.</summary>
    public bool IsServer => System?.IsServerActive == true;

    /// <summary>This peer runs a client (a host is both).</summary>
    public bool IsClient => System?.IsClientActive == true;

    /// <summary>The object is this client's own player object.</summary>
    public bool IsLocalPlayer => System is { } s && (s.IsServerActive ? Owner is { IsLocal: true } && PlayerControllerId >= 0 : ClientIsPlayer);

    /// <summary>This peer may drive the object: its owning client, or the server for objects nobody owns.</summary>
    public bool HasAuthority => System is { } s && (s.IsServerActive ? Owner is null || Owner.IsLocal : ClientOwned);

    /// <summary>The networked behaviours of the object and its children, in the order every peer numbers them.</summary>
    public IReadOnlyList<NetBehaviour> Behaviours => _behaviours ??= Entity.GetComponentsInChildren<NetBehaviour>(includeInactive: true).ToArray();

    internal NetBehaviour? GetBehaviour(int index) => index >= 0 && index < Behaviours.Count ? Behaviours[index] : null;

    protected internal override void OnCreate()
    {
        if (TemplateName.Length == 0 && World.Templates.Contains(Entity.Name)) TemplateName = Entity.Name;
        System?.IdentityCreated(this);
    }

    protected internal override void OnDestroy() => System?.IdentityDestroyed(this);

    /// <summary>Writes every behaviour's complete state.</summary>
    internal void WriteCompleteState(NetWriter writer, NetWriter scratch)
    {
        writer.WriteByte((byte)Behaviours.Count);
        foreach (var b in Behaviours)
        {
            scratch.Clear();
            b.OnSerialize(scratch, true);
            writer.WriteBytes(scratch.Span);
        }
    }

    internal void ReadCompleteState(ReadOnlyMemory<byte> state)
    {
        var reader = new NetReader(state);
        var count = reader.ReadByte();
        if (count != Behaviours.Count) throw new MalformedMessageException($"state for {count} behaviours, object '{Entity.Name}' has {Behaviours.Count}");
        foreach (var b in Behaviours)
        {
            var part = new NetReader(reader.ReadBytes());
            b.OnDeserialize(part, true);
            if (part.Remaining != 0) throw new MalformedMessageException($"{part.Remaining} bytes left after {b.GetType().Name}'s state");
        }
    }

    internal void ClearAllDirtyBits()
    {
        foreach (var b in Behaviours) b.ClearAllDirtyBits();
    }

    internal void NotifyStartServer()
    {
        foreach (var b in Behaviours) Guard(b, "OnStartServer", static x => x.OnStartServer());
    }

    internal void NotifyStartClient()
    {
        foreach (var b in Behaviours) Guard(b, "OnStartClient", static x => x.OnStartClient());
        if (HasAuthority) foreach (var b in Behaviours) Guard(b, "OnStartAuthority", static x => x.OnStartAuthority());
        if (IsLocalPlayer) foreach (var b in Behaviours) Guard(b, "OnStartLocalPlayer", static x => x.OnStartLocalPlayer());
    }

    internal void NotifyAuthority(bool had)
    {
        var has = HasAuthority;
        if (had == has) return;
        foreach (var b in Behaviours)
        {
            if (has) Guard(b, "OnStartAuthority", static x => x.OnStartAuthority());
            else Guard(b, "OnStopAuthority", static x => x.OnStopAuthority());
        }
        if (has && IsLocalPlayer) foreach (var b in Behaviours) Guard(b, "OnStartLocalPlayer", static x => x.OnStartLocalPlayer());
    }

    internal static void Guard(NetBehaviour b, string hook, Action<NetBehaviour> action)
    {
        try
        {
            action(b);
        }
        catch (Exception ex)
        {
            Log.Error(b.GetType().Name, $"{hook} failed: {ex}");
        }
    }

    public override string ToString() => $"{Entity?.Name} (netId {NetId})";
}
