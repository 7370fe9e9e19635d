using System.Collections;

namespace Engine;

/// <summary>Where an item keeps its place in the one <see cref="SlotList{T}"/> it can belong to.</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// Items in the order they joined, each at most once, with membership and removal in constant time: every item
/// keeps its own index (<see cref="SlotOf{T}"/>, one list per index field), a removal leaves a hole, and the next
/// read closes the holes keeping the order. Reads see exactly what a plain list with removals would hold.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class
{
    readonly List<T?> m_Items = new();
    readonly SlotOf<T> m_Slot;
    readonly bool m_CompactOnGrow;
    int m_Holes;

    /// <param name="compactOnGrow">Whether an add that would grow the list closes its holes first; a list walked by
    /// place while items join (<see cref="RawAt"/>) keeps them until it is compacted.</param>
    public SlotList(SlotOf<T> slot, bool compactOnGrow = true)
    {
        m_Slot = slot;
        m_CompactOnGrow = compactOnGrow;
    }

    public int Count
    {
        get
        {
            Compact();
            return m_Items.Count;
        }
    }

    public T this[int index]
    {
        get
        {
            Compact();
            return m_Items[index]!;
        }
    }

    public bool Contains(T item)
    {
        int slot = m_Slot(item);
        return slot >= 0 && slot < m_Items.Count && ReferenceEquals(m_Items[slot], item);
    }

    /// <summary>Adds the item at the end unless it is in already.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        // Holes are closed before the list would grow by much: a list nobody reads stays as large as its items need.
        if (m_CompactOnGrow && m_Holes > 0 && m_Items.Count == m_Items.Capacity && m_Holes * 4 >= m_Items.Count) Compact();
        m_Slot(item) = m_Items.Count;
        m_Items.Add(item);
    }

    /// <summary>The item's place among the items, or -1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        Compact();
        return m_Slot(item);
    }

    /// <summary>Puts an item that is not in the list at <paramref name="index"/>, moving the later ones back.</summary>
    public void Insert(int index, T item)
    {
        if (Contains(item)) throw new InvalidOperationException("the item is in the list already");
        Compact();
        m_Items.Insert(index, item);
        for (int i = index; i < m_Items.Count; i++) m_Slot(m_Items[i]!) = i;
    }

    public T[] ToArray()
    {
        Compact();
        return m_Items.ToArray()!;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        ref int slot = ref m_Slot(item);
        m_Items[slot] = null;
        slot = -1;
        m_Holes++;
        return true;
    }

    public void Clear()
    {
        foreach (var item in m_Items)
            if (item != null) m_Slot(item) = -1;
        m_Items.Clear();
        m_Holes = 0;
    }

    /// <summary>Places taken so far, holes included: with <see cref="RawAt"/>, a walk that leaves holes as they are.</summary>
    public int RawCount => m_Items.Count;

    /// <summary>The item at a place, or null for a hole.</summary>
    public T? RawAt(int index) => m_Items[index];

    /// <summary>Closes the holes, keeping the order.</summary>
    public void Compact()
    {
        if (m_Holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_Items.Count; r++)
        {
            var item = m_Items[r];
            if (item == null) continue;
            m_Items[w] = item;
            m_Slot(item) = w;
            w++;
        }
        m_Items.RemoveRange(w, m_Items.Count - w);
        m_Holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items as they stand when it starts; like a list's, it must not outlive a change.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly SlotList<T> m_List;
        int m_Index;

        internal Enumerator(SlotList<T> list)
        {
            m_List = list;
            m_Index = -1;
        }

        public readonly T Current => m_List.m_Items[m_Index]!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // A removal during the walk leaves a hole, which is passed over.
            var items = m_List.m_Items;
            while (++m_Index < items.Count)
                if (items[m_Index] != null) return true;
            return false;
        }

        public void Reset() => m_Index = -1;
        public readonly void Dispose() { }
    }
}
