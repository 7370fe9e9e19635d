using Engine;

namespace Vardon;

/// <summary>
/// The home base's store beside the bag, under its own weight limit. The static helpers work on the scene's
/// warehouse and answer false or null when the scene has none.
/// </summary>
public class VdWareHouse : Behaviour
{
    public const float MaxCapacity = 100000f;

    static VdWareHouse? s_Instance;

    [NonSerialized] readonly VdItemCollection m_Items = new();
    [NonSerialized] readonly VdWeaponCollection m_Weapons = new();

    static VdWareHouse? Current => s_Instance != null ? s_Instance : null;

    public VdItemCollection Items => m_Items;
    public VdWeaponCollection Weapons => m_Weapons;

    float Stored => m_Items.Weight() + m_Weapons.Weight();

    protected override void Awake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>The warehouse's entry of an item, or null without a warehouse or an entry.</summary>
    public static VdItem? GetItem(int id)
    {
        var house = Current;
        if (house == null) return null;
        foreach (var item in house.m_Items.GetList())
            if (item.ID == id) return item;
        return null;
    }

    /// <summary>Stores the items when they fit the warehouse limit.</summary>
    public static bool AddItem(int id, int count)
    {
        var house = Current;
        if (house == null) return false;
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        if (house.m_Items.GetWeight(id, count) + house.Stored > MaxCapacity) return false;
        return house.m_Items.Add(id, count) != null;
    }

    /// <summary>Stores one weapon of an equip id when it is known and fits; the stack or null.</summary>
    public static VdWeapon? AddWeapon(int id)
    {
        var house = Current;
        if (house == null) return null;
        if (house.m_Weapons.GetWeight(id, 1) + house.Stored > MaxCapacity) return null;
        return house.m_Weapons.Add(id, 1) as VdWeapon;
    }

    /// <summary>Takes items out; false when it holds fewer.</summary>
    public static bool RemoveItem(int id, int count)
    {
        var house = Current;
        if (house == null) return false;
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        return house.m_Items.Remove(id, count) != null;
    }
}
