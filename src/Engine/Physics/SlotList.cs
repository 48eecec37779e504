namespace Tabletop.Engine;

/// <summary>An item that remembers where it sits in one <see cref="SlotList{T}"/>.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// A list whose items know their index, so a removal moves the last item into the gap: O(1) instead of a
/// search and a shift, which matters when a level of hundreds of colliders is torn down in one frame.
/// The order of the items is not kept.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    readonly List<T> m_items;

    public SlotList(int capacity) => m_items = new List<T>(capacity);

    public int Count => m_items.Count;
    public T this[int index] => m_items[index];

    public bool Contains(T item)
    {
        int i = item.Slot;
        return (uint)i < (uint)m_items.Count && ReferenceEquals(m_items[i], item);
    }

    /// <summary>Adds the item unless it is already here.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        item.Slot = m_items.Count;
        m_items.Add(item);
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int i = item.Slot, last = m_items.Count - 1;
        if (i != last)
        {
            var moved = m_items[last];
            m_items[i] = moved;
            moved.Slot = i;
        }
        m_items.RemoveAt(last);
        item.Slot = -1;
        return true;
    }

    public void Clear()
    {
        foreach (var item in m_items) item.Slot = -1;
        m_items.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => m_items.GetEnumerator();
}
