using Mirvel;
using StaticData;

namespace Vardon;

/// <summary>One counted entry: an item or weapon kind, how many, and the durability of a worn piece.</summary>
public class VdItemBase
{
    /// <summary>The kinds of item (the item row's <c>type</c> column).</summary>
    public enum ItemType
    {
        Bullet = 1,
        Normal = 2,
        Recover = 3,
        Hat = 4,
        Cloth = 5,
        Shoe = 6,
        BuildMaterial = 7,
        PitfallMaterial = 8,
        Grenade = 9,
        TrapItem = 10,
    }

    public int ID;
    public int Count;
    public float HP;

    public VdItemBase() { }

    public VdItemBase(int id, int count)
    {
        ID = id;
        Count = count;
    }

    /// <summary>Copies the id and the count; the durability starts at 0.</summary>
    public VdItemBase(VdItemBase other)
    {
        ID = other.ID;
        Count = other.Count;
    }
}

/// <summary>An item entry that keeps its item row and property row.</summary>
public class VdItem : VdItemBase
{
    cfg_Item_original? m_ItemConfig;
    cfg_property? m_Property;

    public VdItem() { }
    public VdItem(int id, int count) : base(id, count) { }
    public VdItem(VdItemBase other) : base(other) { }

    /// <summary>The item row of <see cref="VdItemBase.ID"/>, read again when the id changed; null without a row.</summary>
    public cfg_Item_original? GetConfig()
    {
        if (m_ItemConfig != null && m_ItemConfig.id == ID) return m_ItemConfig;
        m_ItemConfig = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(ID);
        return m_ItemConfig;
    }

    /// <summary>The property row named by the item row; without an item row the one kept before.</summary>
    public cfg_property? GetProperty()
    {
        var cfg = GetConfig();
        if (cfg == null) return m_Property;
        if (m_Property != null && m_Property.id == cfg.propertyID) return m_Property;
        m_Property = ManagerConfig.GetInstance().GetConfig<cfg_property>(cfg.propertyID);
        return m_Property;
    }
}

/// <summary>A counted collection of entries with a cached total weight.</summary>
public interface VdCollection
{
    VdItemBase? Add(int id, int count);
    VdItemBase? Remove(int id, int count);
    float Weight();
}

/// <summary>
/// Item entries, one per id in the order first asked for, never removed (an emptied entry stays at 0).
/// The total weight is cached until a count changes through the collection.
/// </summary>
public class VdItemCollection : VdCollection
{
    readonly List<VdItem> m_Items = new();
    bool m_Dirty;
    float m_Weight;

    /// <summary>Every entry, in the order first asked for.</summary>
    public IReadOnlyList<VdItem> GetItems() => m_Items;

    /// <summary>The entry of <paramref name="id"/>, made with count 0 for a known id; null for an id without a row.</summary>
    public VdItem? Get(int id)
    {
        for (int i = 0; i < m_Items.Count; i++)
            if (m_Items[i].ID == id) return m_Items[i];
        var item = new VdItem(id, 0);
        if (item.GetConfig() == null) return null;
        m_Items.Add(item);
        return item;
    }

    public VdItemBase? Add(int id, int count)
    {
        m_Dirty = true;
        var item = Get(id);
        if (item == null) return null;
        item.Count += count;
        return item;
    }

    public VdItemBase? Remove(int id, int count)
    {
        var item = Get(id);
        if (item == null || item.Count < count) return null;
        m_Dirty = true;
        item.Count -= count;
        return item;
    }

    /// <summary>True when an entry of <paramref name="id"/> exists and holds at least <paramref name="count"/>.</summary>
    public bool HasItem(int id, int count)
    {
        for (int i = 0; i < m_Items.Count; i++)
            if (m_Items[i].ID == id) return m_Items[i].Count >= count;
        return false;
    }

    /// <summary>Unit weight times count; the largest float for an id without a row, so any capacity test fails.</summary>
    public float GetWeight(int id, int count)
    {
        var cfg = Get(id)?.GetConfig();
        return cfg == null ? float.MaxValue : cfg.weight * count;
    }

    public float Weight()
    {
        if (!m_Dirty) return m_Weight;
        float sum = 0f;
        for (int i = 0; i < m_Items.Count; i++)
        {
            var item = m_Items[i];
            if (item.Count <= 0) continue;
            var cfg = item.GetConfig();
            if (cfg != null) sum += cfg.weight * item.Count;
        }
        m_Weight = sum;
        m_Dirty = false;
        return m_Weight;
    }

    /// <summary>Marks the cached weight stale (after a count was changed on an entry directly).</summary>
    public void Dirty() => m_Dirty = true;

    /// <summary>The live list of entries.</summary>
    public List<VdItem> GetList() => m_Items;
}
