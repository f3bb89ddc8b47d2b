using System.Runtime.CompilerServices;
using Vorna.Engine.Core;

namespace Vorna.Game.Core;

/// <summary>
/// A "static" value with one copy per world, read and written through <see cref="World.Current"/>, for the
/// game's scene-wide single instances when host and clients share a process.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly ConditionalWeakTable<World, StrongBox<T?>> _values = new();

    /// <summary>The current world's value; none without a current world or when the object was destroyed.</summary>
    public T? Value
    {
        get => World.Current is { } w ? Get(w) : null;
        set
        {
            if (World.Current is { } w) Set(w, value);
        }
    }

    public T? Get(World world)
    {
        if (!_values.TryGetValue(world, out var box)) return null;
        return box.Value is EngineObject o && !o.Exists() ? null : box.Value;
    }

    public void Set(World world, T? value) => _values.AddOrUpdate(world, new StrongBox<T?>(value));
}
