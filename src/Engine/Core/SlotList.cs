using System.Collections;
using System.Runtime.CompilerServices;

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
    // The items sit in a struct each: storing one into the array needs no check of the array's element type.
    struct Entry
    {
        public T? Item;
    }

    Entry[] m_Items = Array.Empty<Entry>();
    int m_Count;
    readonly SlotOf<T> m_Slot;
    readonly bool m_CompactOnGrow;
    int m_Holes;
    // No hole lies before this place: closing the holes starts here.
    int m_FirstHole = int.MaxValue;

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
            return m_Count;
        }
    }

    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_Items[index].Item!;
        }
    }

    public bool Contains(T item)
    {
        int slot = m_Slot(item);
        return slot >= 0 && slot < m_Count && ReferenceEquals(m_Items[slot].Item, item);
    }

    /// <summary>Adds the item at the end unless it is in already.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        if (m_Count == m_Items.Length)
        {
            // Holes are closed before the list would grow by much: a list nobody reads stays as large as its items need.
            if (m_CompactOnGrow && m_Holes > 0 && m_Holes * 4 >= m_Count) Compact();
            if (m_Count == m_Items.Length) Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
        }
        m_Slot(item) = m_Count;
        m_Items[m_Count++].Item = item;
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
        if ((uint)index > (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
        Array.Copy(m_Items, index, m_Items, index + 1, m_Count - index);
        m_Items[index].Item = item;
        m_Count++;
        for (int i = index; i < m_Count; i++) m_Slot(m_Items[i].Item!) = i;
    }

    public T[] ToArray()
    {
        Compact();
        var all = new T[m_Count];
        for (int i = 0; i < m_Count; i++) all[i] = m_Items[i].Item!;
        return all;
    }

    public bool Remove(T item)
    {
        ref int slot = ref m_Slot(item);
        int at = slot;
        if (at < 0 || at >= m_Count || !ReferenceEquals(m_Items[at].Item, item)) return false;
        m_Items[at].Item = null;
        if (at < m_FirstHole) m_FirstHole = at;
        slot = -1;
        m_Holes++;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < m_Count; i++)
        {
            var item = m_Items[i].Item;
            if (item != null) m_Slot(item) = -1;
        }
        Array.Clear(m_Items, 0, m_Count);
        m_Count = 0;
        m_Holes = 0;
        m_FirstHole = int.MaxValue;
    }

    /// <summary>Places taken so far, holes included: with <see cref="RawAt"/>, a walk that leaves holes as they are.</summary>
    public int RawCount => m_Count;

    /// <summary>The item at a place, or null for a hole.</summary>
    public T? RawAt(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Items[index].Item;
    }

    /// <summary>Asks the processor to start loading the item at a place, for a walk that reaches it soon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Prefetch(int index)
    {
        if ((uint)index < (uint)m_Count) CacheHint.PrefetchTwo(m_Items[index].Item);
    }

    /// <summary>Places holes take: holes and items count alike in <see cref="RawCount"/> until compacted.</summary>
    public int Holes => m_Holes;

    /// <summary>Closes the holes, keeping the order; the items before the first hole stay where they are.</summary>
    public void Compact()
    {
        if (m_Holes == 0) return;
        var items = m_Items;
        int n = m_Count;
        int w = m_FirstHole;
        for (int r = w; r < n; r++)
        {
            var item = items[r].Item;
            if (item == null) continue;
            items[w].Item = item;
            m_Slot(item) = w;
            w++;
        }
        Array.Clear(items, w, n - w);
        m_Count = w;
        m_Holes = 0;
        m_FirstHole = int.MaxValue;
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

        public readonly T Current => m_List.m_Items[m_Index].Item!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // A removal during the walk leaves a hole, which is passed over.
            var list = m_List;
            while (++m_Index < list.m_Count)
                if (list.m_Items[m_Index].Item != null) return true;
            return false;
        }

        public void Reset() => m_Index = -1;
        public readonly void Dispose() { }
    }
}
