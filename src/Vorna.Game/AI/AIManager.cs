using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.AI;

/// <summary>
/// The opponents' candidate targets, one list per tag. A list is refilled at most every
/// <see cref="UpdateInterval"/> seconds and only while someone asks for it, so a world search per tag
/// serves every brain. Cleared when the local player leaves a match.
/// </summary>
public sealed class AIManager : Component
{
    public readonly Dictionary<string, TargetCollector> TargetList = new(StringComparer.Ordinal);
    /// <summary>Lists refilled at the last refresh.</summary>
    public int TargetTypeCount;
    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = "Player";

    /// <summary>
    /// The list for <paramref name="tag"/>, marked as asked for; none on the first request, which creates
    /// the list (filled at once) for the next.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (!TargetList.TryGetValue(tag, out var list))
        {
            TargetList[tag] = new TargetCollector { Targets = World.FindAllWithTag(tag) };
            return null;
        }
        list.IsActive = true;
        return list;
    }

    /// <summary>True when an object of the player tag other than <paramref name="obj"/>'s root lies within <paramref name="distance"/>.</summary>
    public bool IsPlayerAround(Entity obj, float distance)
    {
        if (FindTargetTag(PlayerTag) is not { } players) return false;
        var root = obj.Root;
        var here = obj.Transform.Position;
        foreach (var p in players.Targets)
            if (p.Exists() && p.Root != root && Vector3.Distance(p.Transform.Position, here) <= distance) return true;
        return false;
    }

    public void Clear()
    {
        foreach (var list in TargetList.Values) list.Targets.Clear();
        TargetList.Clear();
    }

    protected override void OnUpdate()
    {
        var now = Time.Time;
        if (now - timeTmp <= UpdateInterval) return;
        var count = 0;
        foreach (var (tag, list) in TargetList)
        {
            if (!list.IsActive) continue;
            list.Targets.Clear();
            World.FindAllWithTag(tag, list.Targets);
            list.IsActive = false;
            count++;
        }
        TargetTypeCount = count;
        timeTmp = now;
    }
}
