using System.Collections;

namespace AutoFare.Engine.Scenes;

/// <summary>
/// A read-only view of an engine list. `foreach` over it uses the list's struct enumerator, so walking
/// children or components every frame allocates nothing (an IReadOnlyList would box one each time).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
