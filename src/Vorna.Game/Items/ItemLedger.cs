namespace Vorna.Game.Items;

/// <summary>
/// Server side: how many of each item a client-driven inventory has been given (pick-ups, backpacks,
/// starting items) less what it gave back (drops, trades, its death). The item list itself lives on the
/// client; what the client later claims to drop, wear or leave in its backpack is held to these counts,
/// so a client can lose items but never make them.
/// </summary>
public sealed class ItemLedger
{
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);

    public void Clear() => _counts.Clear();

    public void Grant(string itemid, int num)
    {
        if (num <= 0 || itemid.Length == 0) return;
        _counts[itemid] = Count(itemid) + num;
    }

    public long Count(string itemid) => _counts.GetValueOrDefault(itemid);

    /// <summary>Takes up to <paramref name="num"/> units; returns how many there were to take.</summary>
    public int Take(string itemid, int num)
    {
        if (num <= 0) return 0;
        var have = Count(itemid);
        var taken = (int)Math.Min(have, num);
        if (taken == 0) return 0;
        if (have == taken) _counts.Remove(itemid);
        else _counts[itemid] = have - taken;
        return taken;
    }
}
