using Vorna.Engine.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// The list of what lies on the ground within reach of the local character, as slots of type "Ground". It
/// looks around a few times a second and rebuilds when what it sees changes.
/// </summary>
public sealed class GUIGroundItemLoader : GUIItemLoader
{
    /// <summary>Metres around the character's feet; within the server's reach from the middle of the body.</summary>
    public float Radius = 2.8f;
    public float LookInterval = 0.25f;

    private ItemCollector[] _around = [];
    private float _lookedAt = float.NegativeInfinity;
    private int _seen;

    public GUIGroundItemLoader() => Type = GUIItemCollector.GroundType;

    protected override void OnEnable()
    {
        _lookedAt = float.NegativeInfinity;
        _around = [];
        _seen = 0;
        base.OnEnable();
    }

    protected override void OnUpdate()
    {
        if (Time.Time - _lookedAt < LookInterval) return;
        _lookedAt = Time.Time;
        _around = LocalPlayer.Inventory?.GetAllItemAround(Radius) ?? [];
        var seen = Signature(_around);
        if (seen == _seen) return;
        _seen = seen;
        Rebuild();
    }

    protected override void Collect(List<ItemCollector> stacks)
    {
        foreach (var s in _around)
            if (s.Item.Exists() && s.Num > 0) stacks.Add(s);
    }

    private static int Signature(ItemCollector[] around)
    {
        var hash = new HashCode();
        foreach (var s in around)
        {
            hash.Add(s.Item?.Entity.InstanceId ?? 0);
            hash.Add(s.Num);
        }
        return hash.ToHashCode();
    }
}
