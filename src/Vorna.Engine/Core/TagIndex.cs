namespace Vorna.Engine.Core;

/// <summary>A world's tagged entities by tag, each list in creation order, so a search by tag walks only its own.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<Entity>> _lists = new(StringComparer.Ordinal);

    public void Retag(Entity e, string old, string now)
    {
        if (old != Entity.Untagged && _lists.TryGetValue(old, out var had)) had.Remove(e);
        if (now == Entity.Untagged || e.IsDestroyed) return;
        if (!_lists.TryGetValue(now, out var list)) _lists[now] = list = new List<Entity>();
        // Entities are numbered as they are made, so the number keeps creation order.
        var at = list.Count;
        while (at > 0 && list[at - 1].InstanceId > e.InstanceId) at--;
        list.Insert(at, e);
    }

    /// <summary>The entities carrying <paramref name="tag"/> (destroyed ones until the next prune); none for the untagged.</summary>
    public List<Entity>? Of(string tag) => _lists.GetValueOrDefault(tag);

    public void Prune()
    {
        foreach (var list in _lists.Values) list.RemoveAll(static e => e.IsDestroyed);
    }
}
