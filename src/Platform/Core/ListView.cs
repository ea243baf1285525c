using System.Collections;

namespace RiffRivals.Platform;

/// <summary>
/// A read-only view of a list. A foreach over it takes the list's own enumerator, with nothing
/// allocated: the scene's children and components are walked by every frame's drawing, and the
/// boxed enumerator of an <see cref="IReadOnlyList{T}"/> was most of a battle frame's garbage.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
