using System.Collections;

namespace Spinblade.Engine.Scenes;

/// <summary>
/// A read-only view of an object's children or components. Its enumerator is a struct, so a foreach over it in
/// a frame's code allocates nothing, which a foreach over an interface would.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
