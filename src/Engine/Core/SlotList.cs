namespace Engine;

/// <summary>A list that tolerates removal while it is being walked: removed slots go null and are compacted later.</summary>
internal sealed class SlotList<T> where T : class
{
    T[] items;
    int count;
    int holes;

    public SlotList(int capacity = 64) { items = new T[Math.Max(1, capacity)]; }

    public int Count => count;
    public T this[int i] => items[i];

    public int Add(T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] == null) return;
        items[slot] = null;
        holes++;
    }

    /// <summary>Closes the holes; <paramref name="reindex"/> gets each survivor's new slot.</summary>
    public void Compact(Action<T, int> reindex)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var it = items[r];
            if (it == null) continue;
            if (w != r) { items[w] = it; reindex(it, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
