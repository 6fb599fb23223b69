using System.Collections;

namespace Quillmere.Platform.Core;

/// <summary>
/// A read-only window on a list that the engine owns and changes. <c>foreach</c> over it uses the list's
/// own struct enumerator, so walking an object's components or children every frame allocates nothing
/// (through the <see cref="IReadOnlyList{T}"/> interface the enumerator would be boxed). As with the
/// list itself, changing it while a <c>foreach</c> walks it throws; walk a copy to change it.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public bool Contains(T item) => list.Contains(item);

    public int IndexOf(T item) => list.IndexOf(item);

    public T[] ToArray() => list.ToArray();

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
