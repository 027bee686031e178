namespace Ravelo.Engine.Core;

/// <summary>
/// A list of live items with O(1) removal that is safe during iteration: a removed item leaves a
/// null hole until <see cref="Compact"/> runs between passes. Readers skip nulls.
/// </summary>
public sealed class LiveList<T> where T : class
{
    readonly List<T> items = new();
    readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    int holes;

    /// <summary>Count including holes; index with the indexer and skip nulls.</summary>
    public int Count => items.Count;
    public T this[int i] => items[i];
    public int liveCount => index.Count;

    public void Add(T item)
    {
        if (index.ContainsKey(item)) return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var i)) return;
        items[i] = null;
        holes++;
    }

    /// <summary>Makes room for <paramref name="count"/> items, so adding up to that many allocates nothing.</summary>
    public void Reserve(int count)
    {
        items.EnsureCapacity(count);
        index.EnsureCapacity(count);
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item == null) continue;
            items[w] = item;
            index[item] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
