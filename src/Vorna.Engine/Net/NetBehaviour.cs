using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Base of networked components. Replicated variables are fields marked <see cref="ReplicatedAttribute"/> in
/// a partial class; the build writes their serialiser pair (<see cref="OnSerialize"/> /
/// <see cref="OnDeserialize"/>): the complete state is every field in order, an update is the dirty mask
/// (packed) and then the changed fields, a derived class's part following its base's. Remote calls are
/// methods marked <see cref="ToServerAttribute"/>, <see cref="ToClientsAttribute"/> or
/// <see cref="ToOwnerAttribute"/>, invoked through <see cref="CallToServer"/>, <see cref="CallToClients"/>
/// and <see cref="CallToOwner"/>.
/// </summary>
public abstract partial class NetBehaviour : Component
{
    private NetIdentity? _identity;
    private NetSystem? _system;
    private bool _inHook;
    private uint? _updateBits;

    /// <summary>The identity on this entity or its nearest ancestor.</summary>
    public NetIdentity? Identity
    {
        get
        {
            if (_identity.Exists()) return _identity;
            _identity = GetComponentInParent<NetIdentity>();
            if (_identity?.System is { } system) _system = system;
            return _identity;
        }
    }

    // When an entity is destroyed its identity may go before this behaviour; the destroy hook still knows its peer.
    private NetSystem? System => Identity?.System ?? _system;

    public uint NetId => Identity?.NetId ?? 0;
    /// <summary>This peer runs a server; still answered in the destroy hook after the identity is gone.</summary>
    public bool IsServer => System?.IsServerActive == true;
    public bool IsClient => System?.IsClientActive == true;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer == true;
    public bool HasAuthority => Identity?.HasAuthority == true;

    /// <summary>Server side: the owning client's connection, if any.</summary>
    public NetConnection? ConnectionToClient => Identity?.Owner;

    /// <summary>Client side: the connection to the server, if connected.</summary>
    public NetConnection? ConnectionToServer => Identity?.System?.ClientConnection;

    /// <summary>Seconds between state updates of this behaviour (game time). Default 0.1 s.</summary>
    public float SendInterval { get; set; } = 0.1f;

    /// <summary>Bits of the replicated fields changed since the last update was sent.</summary>
    public uint DirtyBits { get; private set; }

    internal float LastSendTime { get; set; } = float.NegativeInfinity;

    /// <summary>
    /// Dirty bits of fields whose every new value replaces the last (a pose): their updates go in a
    /// <see cref="MessageIds.Pose"/> message on the superseding channel, where a lost one is not sent again,
    /// to each connection at its own rate (<see cref="SupersedingIntervalFor"/>). A value that then rests goes
    /// once more, reliably, <see cref="SettleDelay"/> (and up to half a second more) after it went; to a
    /// connection whose interval is that long or longer they go reliably at once, since no next one would
    /// replace a lost one soon.
    /// </summary>
    protected virtual uint SupersedingBits => 0;

    internal uint SupersedingMask => SupersedingBits;

    /// <summary>
    /// Server: seconds between updates of the superseding fields to <paramref name="connection"/> (game time);
    /// <see cref="float.PositiveInfinity"/> sends them to it never (it drives them itself). Asked when a new
    /// value is waiting for that connection. <see cref="SendInterval"/> unless a behaviour says otherwise.
    /// </summary>
    protected virtual float SupersedingIntervalFor(NetConnection connection) => SendInterval;

    internal float SupersedingIntervalTo(NetConnection connection) => SupersedingIntervalFor(connection);

    /// <summary>
    /// Whether the call to clients named <paramref name="method"/> goes to <paramref name="connection"/>; by
    /// default every ready client gets every call. A behaviour whose calls matter only near it (a shot's sound
    /// and tracer) leaves out the clients too far away to see or hear them. The host's own client gets every
    /// call whatever this says: its world is the server's.
    /// </summary>
    protected virtual bool CallReaches(NetConnection connection, string method) => true;

    internal bool CallGoesTo(NetConnection connection, string method) => connection.IsLocal || CallReaches(connection, method);

    /// <summary>Seconds a superseding value rests after it went before it goes once more, reliably.</summary>
    public const float SettleDelay = 1f;

    /// <summary>Server: counts the changes of the superseding fields, so each connection knows whether it has the last.</summary>
    internal uint SupersedingVersion;

    /// <summary>Server: the last <see cref="SupersedingVersion"/> every connection was sent (or never wants: its owner's).</summary>
    internal uint SupersedingVersionEverywhere;

    private SupersedingRecord[] _supersedingSent = [];

    /// <summary>Server: the record of what the connection in <paramref name="slot"/> was sent of the superseding fields.</summary>
    internal ref SupersedingRecord SupersedingSentTo(int slot)
    {
        if (slot >= _supersedingSent.Length) Array.Resize(ref _supersedingSent, Math.Max(slot + 1, _supersedingSent.Length * 2));
        return ref _supersedingSent[slot];
    }

    /// <summary>Client: when this behaviour last sent a superseding call (real seconds).</summary>
    internal double LastSupersedingCall = double.NegativeInfinity;

    internal int IndexInIdentity
    {
        get
        {
            var list = Identity?.Behaviours;
            if (list is null) return -1;
            for (var i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], this)) return i;
            return -1;
        }
    }

    /// <summary>
    /// The dirty bits the update being written carries: all of them, unless some fields are not due yet; while
    /// a pose is read, the superseding bits.
    /// </summary>
    protected uint UpdateBits => _updateBits ?? DirtyBits;

    /// <summary>
    /// The update being written or read is a pose: it carries exactly the superseding fields, which both ends
    /// know, so the generated serialisers leave the masks out.
    /// </summary>
    protected bool UpdateMaskKnown { get; private set; }

    public void SetDirtyBit(uint bits) => DirtyBits |= bits;

    public void ClearAllDirtyBits() => DirtyBits = 0;

    internal void ClearDirtyBits(uint bits) => DirtyBits &= ~bits;

    /// <summary>
    /// Sets a replicated field and marks <paramref name="dirtyBit"/> when the value changes. On a host the
    /// change hook runs at once (with the field still holding the old value), as clients run it on arrival.
    /// </summary>
    protected bool SetReplicated<T>(ref T field, T value, uint dirtyBit, Action<T>? hook = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        if (hook is not null && !_inHook && IsServer && IsClient)
        {
            _inHook = true;
            try { hook(value); }
            finally { _inHook = false; }
        }
        field = value;
        SetDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>
    /// Stores a value read in <see cref="OnDeserialize"/>. The hook runs for updates (with the field still
    /// holding the old value) but not for the complete state, and not on a host, where it ran on set.
    /// </summary>
    protected void ApplyReplicated<T>(ref T field, T value, bool initialState, Action<T>? hook = null)
    {
        if (hook is not null && !initialState && !IsServer)
        {
            _inHook = true;
            try { hook(value); }
            finally { _inHook = false; }
        }
        field = value;
    }

    /// <summary>Writes the complete state (<paramref name="initialState"/>) or the dirty mask and the changed fields.</summary>
    protected internal virtual void OnSerialize(NetWriter writer, bool initialState) { }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote, on clients.</summary>
    protected internal virtual void OnDeserialize(NetReader reader, bool initialState) { }

    /// <summary>Of the <paramref name="dirty"/> bits, those whose fields may be sent at <paramref name="now"/> (game time).</summary>
    protected internal virtual uint SelectUpdateBits(uint dirty, float now) => dirty;

    /// <summary>
    /// For a field with its own send interval: keeps <paramref name="bit"/> in <paramref name="dirty"/> when the
    /// interval has passed since <paramref name="sentAt"/>, and then counts it as sent now.
    /// </summary>
    protected static uint KeepWhenDue(uint dirty, uint bit, float interval, ref float sentAt, float now)
    {
        if ((dirty & bit) == 0) return dirty;
        if (now - sentAt < interval - TickSlack) return dirty & ~bit;
        sentAt = NextSendTime(sentAt, interval, now);
        return dirty;
    }

    /// <summary>
    /// How early a send may be, set by the sender for its pass: half a frame, since updates are only
    /// written once a frame (thread-local: each world sends on its own thread's pass).
    /// </summary>
    [ThreadStatic] internal static float TickSlack;

    /// <summary>When a send due at <paramref name="sentAt"/> + <paramref name="interval"/> counts as made: on its schedule, or now after a pause.</summary>
    internal static float NextSendTime(float sentAt, float interval, float now) =>
        now - sentAt < 2f * interval ? sentAt + interval : now;

    /// <summary>Writes the superseding fields as a pose (<see cref="UpdateMaskKnown"/>) and clears their dirty bits.</summary>
    internal void WritePose(NetWriter writer)
    {
        UpdateMaskKnown = true;
        try
        {
            WriteUpdate(writer, SupersedingMask);
        }
        finally
        {
            UpdateMaskKnown = false;
        }
    }

    /// <summary>Reads what <see cref="WritePose"/> wrote, on clients.</summary>
    internal void ReadPose(NetReader reader)
    {
        _updateBits = SupersedingMask;
        UpdateMaskKnown = true;
        try
        {
            OnDeserialize(reader, false);
        }
        finally
        {
            _updateBits = null;
            UpdateMaskKnown = false;
        }
    }

    /// <summary>Writes an update of <paramref name="bits"/> and clears them; the other dirty bits wait.</summary>
    internal void WriteUpdate(NetWriter writer, uint bits)
    {
        _updateBits = bits;
        try
        {
            OnSerialize(writer, false);
        }
        finally
        {
            _updateBits = null;
        }
        DirtyBits &= ~bits;
    }

    /// <summary>On the server, when the object is spawned.</summary>
    protected internal virtual void OnStartServer() { }

    /// <summary>On a client (a host included), when the object has arrived with its complete state.</summary>
    protected internal virtual void OnStartClient() { }

    /// <summary>On the owning client, when the object is its player object.</summary>
    protected internal virtual void OnStartLocalPlayer() { }

    /// <summary>On the client that gets authority over the object.</summary>
    protected internal virtual void OnStartAuthority() { }

    protected internal virtual void OnStopAuthority() { }
}
