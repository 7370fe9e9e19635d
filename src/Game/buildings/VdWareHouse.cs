using System.Globalization;
using Engine;
using Google.Protobuf;
using Pb;
using Vardon.Building;

namespace Vardon;

/// <summary>
/// The home base's store beside the bag, under its own weight limit. The static helpers work on the scene's
/// warehouse and answer false or null when the scene has none.
/// </summary>
public class VdWareHouse : VdBuilding
{
    public const int Capacity = 100000;

    static VdWareHouse? s_Instance;

    [NonSerialized] VdItemCollection m_ItemCollection = new();
    [NonSerialized] VdWeaponCollection m_WeaponCollection = new();

    /// <summary>The warehouse of the running scene, or null.</summary>
    public static VdWareHouse? Instance => s_Instance != null ? s_Instance : null;

    public VdItemCollection Items => m_ItemCollection;
    public VdWeaponCollection Weapons => m_WeaponCollection;

    public int MaxCapacity() => Capacity;

    public float ActualCapacity() => m_ItemCollection.Weight() + m_WeaponCollection.Weight();

    public bool CanAdd(float weight) => ActualCapacity() + weight <= Capacity;

    protected override void Awake()
    {
        // A warehouse never needs building.
        m_Status = BuildStatus.Idle;
        base.Awake();
        s_Instance = this;
        m_Health?.Reset();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public override void OpenUI()
    {
        base.OpenUI();
        OpenScreen("UIWareHouseCtrl");
    }

    public override void Initialize()
    {
        base.Initialize();
        m_Health?.Reset();
    }

    // Lookups ---------------------------------------------------------------------------------------

    public static List<VdItem>? GetItems() => Instance?.m_ItemCollection.GetList();

    public static List<VdWeapon>? GetWeapons() => Instance?.m_WeaponCollection.GetList();

    /// <summary>The stack of an item, made with count 0 on first use for a known id; null without a warehouse or for an unknown id.</summary>
    public static VdItem? GetItem(int id) => Instance?.GetItemInternal(id);

    public VdItem? GetItemInternal(int id) => m_ItemCollection.Get(id);

    public VdWeapon? GetWeaponInternal(int id) => m_WeaponCollection.Get(id);

    // Adds and removes ------------------------------------------------------------------------------

    /// <summary>Stores the items when they fit the warehouse limit.</summary>
    public static bool AddItem(int id, int count) => Instance?.AddItemInternal(id, count) ?? false;

    public bool AddItemInternal(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        if (!CanAdd(m_ItemCollection.GetWeight(id, count))) return false;
        return m_ItemCollection.Add(id, count) != null;
    }

    /// <summary>Stores one weapon of an equip id when it is known and fits; the stack or null.</summary>
    public static VdWeapon? AddWeapon(int id)
    {
        var house = Instance;
        if (house == null || !house.CanAdd(house.m_WeaponCollection.GetWeight(id, 1))) return null;
        return house.m_WeaponCollection.Add(id, 1) as VdWeapon;
    }

    /// <summary>Takes items out; false when it holds fewer.</summary>
    public static bool RemoveItem(int id, int count)
    {
        var house = Instance;
        if (house == null) return false;
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        return house.m_ItemCollection.Remove(id, count) != null;
    }

    /// <summary>Takes one weapon out; false when none is stored.</summary>
    public static bool RemoveWeapon(int id)
    {
        var house = Instance;
        return house != null && house.m_WeaponCollection.Remove(id, 1) != null;
    }

    // Moves into the bag ----------------------------------------------------------------------------

    /// <summary>Moves items into the bag; false, moving nothing, when fewer are stored or the bag refuses them.</summary>
    public static bool MoveItemToInventory(IBuildingPlayer? inventory, int id, int count)
    {
        var house = Instance;
        if (house == null || inventory == null || count < 0 || !house.m_ItemCollection.HasItem(id, count)) return false;
        if (inventory.Inventory.AddItem(id, count, false, false) == null) return false;
        house.m_ItemCollection.Remove(id, count);
        return true;
    }

    /// <summary>Moves weapons into the bag; false, moving nothing, when fewer are stored or the bag refuses them.</summary>
    public static bool MoveWeaponToInventory(IBuildingPlayer? inventory, int id, int count)
    {
        var house = Instance;
        if (house == null || inventory == null || count < 0 || !house.m_WeaponCollection.HasWeapon(id, count)) return false;
        if (inventory.Inventory.AddWeapon(id, count, false) == null) return false;
        house.m_WeaponCollection.Remove(id, count);
        return true;
    }

    /// <summary>Uses one stored item through the bag; false, using nothing, when none is stored or the bag refuses it.</summary>
    public static bool UseItem(IBuildingPlayer? inventory, int id)
    {
        var house = Instance;
        if (house == null || inventory == null || !house.m_ItemCollection.HasItem(id, 1)) return false;
        if (!MoveItemToInventory(inventory, id, 1)) return false;
        inventory.UseItem(id);
        return true;
    }

    // Saved form ------------------------------------------------------------------------------------

    /// <summary>A record replaces the contents (loading it twice gives the same); any other message changes nothing.</summary>
    public override void Set(IMessage? message)
    {
        if (message is BuildData data)
        {
            m_ItemCollection = new VdItemCollection();
            m_WeaponCollection = new VdWeaponCollection();
            foreach (var entry in data.Props)
                if (entry.Count < 0 || m_ItemCollection.Add(entry.Id, entry.Count) == null) Skipped(entry, "item");
            foreach (var entry in data.Weapons)
                if (entry.Count < 0 || m_WeaponCollection.Add(entry.Id, entry.Count) == null) Skipped(entry, "weapon");
        }
        base.Set(message);
    }

    static void Skipped(ItemData entry, string kind) =>
        Debug.LogWarning("warehouse " + kind + " skipped:" + entry.Id.ToString(CultureInfo.InvariantCulture) + "*" +
                         entry.Count.ToString(CultureInfo.InvariantCulture));

    public override BuildData? Get()
    {
        var data = base.Get();
        if (data == null) return null;
        foreach (var item in m_ItemCollection.GetList()) data.Props.Add(new ItemData { Id = item.ID, Count = item.Count });
        foreach (var weapon in m_WeaponCollection.GetList()) data.Weapons.Add(new ItemData { Id = weapon.ID, Count = weapon.Count });
        return data;
    }
}
