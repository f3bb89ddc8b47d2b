namespace Vorna.Engine.Net;

/// <summary>Server: what one connection was last sent of one behaviour's superseding fields, and when.</summary>
internal struct SupersedingRecord
{
    /// <summary>The behaviour's <see cref="NetBehaviour.SupersedingVersion"/> the connection was last sent (or spawned with).</summary>
    public uint Version;

    /// <summary>When anything of these fields last went to the connection (game time).</summary>
    public float SentAt;

    /// <summary>When the last new value was due, from which the next is reckoned, so the connection's rate holds.</summary>
    public float ScheduledAt;

    /// <summary>The last value went where it may be lost and has not gone reliably since.</summary>
    public bool Unsettled;
}
