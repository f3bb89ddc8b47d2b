using System.Buffers;
using System.Runtime.CompilerServices;

namespace Vorna.Engine.Core;

/// <summary>
/// A copy of an engine list to walk while the walk may change the list (a hook that adds or removes), in an
/// array lent by the shared pool, so a walk that is made every frame makes no garbage. Dispose gives it back.
/// </summary>
public readonly struct ListCopy<T> : IDisposable
{
    private readonly T[] _items;
    private readonly int _count;

    internal ListCopy(List<T> list)
    {
        _count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    /// <summary>The items as they were when copied.</summary>
    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose() => ArrayPool<T>.Shared.Return(_items, clearArray: RuntimeHelpers.IsReferenceOrContainsReferences<T>());
}
