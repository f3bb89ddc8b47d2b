using System.Collections;

namespace Vorna.Engine.Core;

/// <summary>
/// A read-only view of an engine-owned list. <c>foreach</c> over it takes the list's own struct enumerator,
/// so walking components or children every frame allocates nothing (an <see cref="IReadOnlyList{T}"/> would
/// box its enumerator on each walk). Valid as long as the list: changing the list while walking it throws.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy to walk while the walk may change the list; dispose it when done.</summary>
    public ListCopy<T> Copy() => new(_list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
