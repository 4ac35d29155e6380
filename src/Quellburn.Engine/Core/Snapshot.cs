using System.Buffers;

namespace Quellburn.Engine;

/// <summary>
/// A copy of a list in a pooled array, so a pass can run while the handlers it calls change the list,
/// without a new array per pass. Dispose it when the pass ends.
/// </summary>
public readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] items;

    public Snapshot(List<T> source)
    {
        Count = source.Count;
        items = ArrayPool<T>.Shared.Rent(Math.Max(1, Count));
        source.CopyTo(items);
    }

    public Snapshot(IReadOnlyList<T> source)
    {
        Count = source.Count;
        items = ArrayPool<T>.Shared.Rent(Math.Max(1, Count));
        for (int i = 0; i < Count; i++) items[i] = source[i];
    }

    public int Count { get; }
    public T this[int index] => items[index];

    public void Dispose()
    {
        // Cleared so the pool holds no references to dead objects.
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
    }
}
