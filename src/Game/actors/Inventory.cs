using System.Globalization;
using System.Text;
using Engine;
using Mirvel;
using Mirvel.Configs;
using StaticData;
using Vardon.Weapon;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// The player's bag: item entries, carried weapon stacks, mounted weapons and worn pieces, under one weight
/// limit. Every pick-up, reward, purchase and warehouse move goes through it.
/// </summary>
public class Inventory
{
    static readonly MissionEventParam m_MissionParam = new();

    VdItemCollection m_ItemCollection = new();
    VdWeaponCollection m_WeaponCollection = new();
    VdEquipedWeapon? m_EquipedWeapon;
    VdEquipage m_Equipage = new();

    /// <summary>The weight limit.</summary>
    public int MaxCapacity = 1000;

    static string Tr(string key) => LngTranslate.Replace(key);

    // Set-up and capacity ---------------------------------------------------------------------------

    /// <summary>Builds the bag's four parts.</summary>
    public void Initialize(VdWList? wList, Animator? animator)
    {
        m_ItemCollection = new VdItemCollection();
        m_WeaponCollection = new VdWeaponCollection();
        m_EquipedWeapon = new VdEquipedWeapon(wList, animator, m_ItemCollection);
        m_Equipage = new VdEquipage();
    }

    /// <summary>The carried weight: items and weapon stacks (mounted weapons and worn pieces weigh nothing).</summary>
    public float ActualCapacity => m_ItemCollection.Weight() + m_WeaponCollection.Weight();

    public bool CanAdd(float weight) => ActualCapacity + weight <= MaxCapacity;

    /// <summary>The largest whole number of units of that weight that still fit (0 or negative when full).</summary>
    public int CanAddCount(float weight)
    {
        if (weight <= 0f) return int.MaxValue;
        float carried = ActualCapacity;
        double n = Math.Floor((MaxCapacity - carried) / (double)weight);
        if (n >= int.MaxValue) return int.MaxValue;
        int count = (int)n;
        if (count < 0) return count;
        // Agree with the capacity test of the adds, which compares in floats (rounding moves it by a unit or two).
        for (int i = 0; i < 4 && count > 0 && weight * count + carried > MaxCapacity; i++) count--;
        for (int i = 0; i < 4 && count < int.MaxValue && weight * (count + 1) + carried <= MaxCapacity; i++) count++;
        return count;
    }

    /// <summary>How many of an item still fit; 0, after an error line, for an id without a row.</summary>
    public int CanAddCount(int id)
    {
        var cfg = m_ItemCollection.Get(id)?.GetConfig();
        if (cfg == null)
        {
            Debug.LogError("can not add item:" + id.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        return CanAddCount(cfg.weight);
    }

    // Items -----------------------------------------------------------------------------------------

    /// <summary>Adds items when they fit (or always with <paramref name="forceAdd"/>); the entry, or null after a tip or an error line.</summary>
    public VdItem? AddItem(int id, int count, bool showTips, bool forceAdd)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return null; }
        var entry = m_ItemCollection.Get(id);
        var cfg = entry?.GetConfig();
        if (entry == null || cfg == null)
        {
            Debug.LogError("can not add item:" + id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (!forceAdd && !CanAdd(cfg.weight * count))
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, FullBagTip(cfg.GetName(), Math.Max(count, 1)));
            return null;
        }
        LookUpRefusal();
        return AddItemBase(id, count, cfg, showTips);
    }

    // The refusal of a full bag, kept per name and count: a full bag beside ores refuses the same few drops again
    // and again. A text made in another display language is made anew.
    readonly Dictionary<(string Name, int Count), (string Full, string NotGot, string Text)> m_FullBagTips = new(MaxFullBagTips);
    const int MaxFullBagTips = 64;
    bool m_RefusalLookedUp;

    // The refusal's words are looked up at the first item that fits, so a bag filling up in the middle of a fight
    // asks the text table nothing.
    void LookUpRefusal()
    {
        if (m_RefusalLookedUp) return;
        m_RefusalLookedUp = true;
        _ = Tr("背包容量不足");
        _ = Tr("未能获得");
    }

    string FullBagTip(string name, int count)
    {
        string full = Tr("背包容量不足"), notGot = Tr("未能获得");
        if (m_FullBagTips.TryGetValue((name, count), out var kept) && ReferenceEquals(kept.Full, full) && ReferenceEquals(kept.NotGot, notGot))
            return kept.Text;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}," + notGot + ":{1}*{2}", full, name, count);
        if (m_FullBagTips.Count >= MaxFullBagTips) m_FullBagTips.Clear();
        m_FullBagTips[(name, count)] = (full, notGot, text);
        return text;
    }

    /// <summary>Adds a list all or nothing: unless forced, refused whole with a tip naming every entry when it does not fit.</summary>
    public bool AddItems(List<ParseItem> items, bool makeProp, bool showTips, bool forceAdd)
    {
        if (HasNegative(items)) return false;
        if (!forceAdd)
        {
            float sum = 0f;
            foreach (var item in items) sum += m_ItemCollection.GetWeight(item.id, item.Count);
            if (sum + ActualCapacity > MaxCapacity)
            {
                var text = new StringBuilder();
                foreach (var item in items)
                    text.AppendFormat(CultureInfo.InvariantCulture, "{0}X{1}", NameOf(item), item.Count);
                EventHandler.ExecuteEvent(EventName.ShowTips, string.Format(CultureInfo.InvariantCulture,
                    "{0}," + Tr("未能获得") + ":{1}", Tr("背包容量不足"), text.ToString()));
                return false;
            }
        }
        foreach (var item in items)
        {
            if (makeProp)
            {
                m_MissionParam.Update(MType.MakeProp, item.id, item.Count, false);
                EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissionParam);
            }
            AddItemBase(item.id, item.Count, item.GetConfig(), showTips);
        }
        return true;
    }

    // An entry without an item row is named by its id.
    static string NameOf(ParseItem item) => item.GetConfig()?.GetName() ?? item.id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds without any test; refreshes the eat shortcuts for food and shows the pick-up line when asked.</summary>
    public VdItem? AddItemBase(int id, int count, cfg_Item_original? cfg, bool showTips)
    {
        var entry = m_ItemCollection.Add(id, count) as VdItem;
        if (cfg != null && cfg.type == (int)VdItemBase.ItemType.Recover) UpdateEatInfo(id);
        if (showTips) EventHandler.ExecuteEvent(EventName.ShowPickup, id, count);
        return entry;
    }

    /// <summary>Takes items out; null, changing nothing, when fewer are held. The eat shortcuts refresh either way.</summary>
    public VdItem? RemoveItem(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return null; }
        var entry = m_ItemCollection.Remove(id, count) as VdItem;
        UpdateEatInfo(id);
        return entry;
    }

    /// <summary>Takes every entry out without checking first; false only for a list with a negative count.</summary>
    public bool RemoveItems(List<ParseItem> items)
    {
        if (HasNegative(items)) return false;
        foreach (var item in items) RemoveItem(item.id, item.Count);
        return true;
    }

    public bool HasItem(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        return m_ItemCollection.HasItem(id, count);
    }

    /// <summary>True when the bag holds every entry; an id named twice needs the sum of its counts.</summary>
    public bool HasItems(List<ParseItem> items)
    {
        if (HasNegative(items)) return false;
        for (int i = 0; i < items.Count; i++)
        {
            int id = items[i].id;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = items[j].id == id;
            if (seen) continue;
            long total = 0;
            for (int j = i; j < items.Count; j++)
                if (items[j].id == id) total += items[j].Count;
            if (total > int.MaxValue || !m_ItemCollection.HasItem(id, (int)total)) return false;
        }
        return true;
    }

    /// <summary>Takes the items out when they are held; false, taking nothing, otherwise.</summary>
    public bool UseItem(int id, int count)
    {
        if (!HasItem(id, count)) return false;
        RemoveItem(id, count);
        return true;
    }

    /// <summary>Takes every entry out when all are held; false, taking nothing, otherwise.</summary>
    public bool UseItems(List<ParseItem> items)
    {
        if (!HasItems(items)) return false;
        return RemoveItems(items);
    }

    static bool HasNegative(List<ParseItem> items)
    {
        foreach (var item in items)
        {
            if (item.Count >= 0) continue;
            ItemCounts.RefuseNegative(item.id, item.Count);
            return true;
        }
        return false;
    }

    public VdItem? GetItem(int id) => m_ItemCollection.Get(id);

    public List<VdItem> GetItems() => m_ItemCollection.GetList();

    /// <summary>Marks the item weight stale (after a count was changed on an entry directly).</summary>
    public void ItemDirty() => m_ItemCollection.Dirty();

    /// <summary>The food entry of eat shortcut <paramref name="index"/> (1 to 6), or null with a log line.</summary>
    public VdItem? GetEat(int index)
    {
        if (index != 0)
        {
            foreach (var item in m_ItemCollection.GetList())
            {
                var cfg = item.GetConfig();
                if (cfg != null && cfg.type == (int)VdItemBase.ItemType.Recover && cfg.useIndex == index) return item;
            }
        }
        Debug.Log("can not find eat item:" + index.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>Tells the eat shortcuts that the entry of <paramref name="id"/> changed (null for id 0).</summary>
    public void UpdateEatInfo(int id) =>
        EventHandler.ExecuteEvent<VdItem?>(EventName.UpdateEatInfo, id == 0 ? null : GetItem(id));

    // Weapons ---------------------------------------------------------------------------------------

    /// <summary>Adds weapon stacks when they fit (or always with <paramref name="forceAdd"/>); null for an unknown id or after a tip.</summary>
    public VdWeapon? AddWeapon(int id, int count, bool forceAdd)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return null; }
        var stack = m_WeaponCollection.Get(id);
        var kind = stack?.GetEquipConfig();
        if (stack == null || kind == null) return null;
        if (!forceAdd && !CanAdd(kind.weight * count))
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, string.Format(CultureInfo.InvariantCulture,
                "{0}," + Tr("未能获得") + ":{1}", Tr("背包容量不足"), kind.GetName()));
            return null;
        }
        m_WeaponCollection.Add(id, count);
        return stack;
    }

    /// <summary>Adds a weapon list all or nothing; crafted weapons count for the missions by equip id and by kind.</summary>
    public bool AddWeapons(List<ParseItem> weapons, bool makeEquip)
    {
        if (HasNegative(weapons)) return false;
        float sum = 0f;
        foreach (var weapon in weapons) sum += m_WeaponCollection.GetWeight(weapon.id, weapon.Count);
        if (sum + ActualCapacity > MaxCapacity)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, Tr("背包容量不足"));
            return false;
        }
        foreach (var weapon in weapons)
        {
            var stack = m_WeaponCollection.Add(weapon.id, weapon.Count) as VdWeapon;
            if (!makeEquip) continue;
            m_MissionParam.Update(MType.MakeEquip, weapon.id, weapon.Count, false);
            EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissionParam);
            var row = stack?.GetConfig() ?? ManagerConfig.GetInstance().GetConfig<cfg_equip>(weapon.id);
            if (row == null) continue;
            m_MissionParam.Update(MType.MakeEquip, row.originalId, weapon.Count, false);
            EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissionParam);
        }
        return true;
    }

    public VdWeapon? RemoveWeapon(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return null; }
        return m_WeaponCollection.Remove(id, count) as VdWeapon;
    }

    public List<VdWeapon> GetWeapons() => m_WeaponCollection.GetList();

    // Warehouse -------------------------------------------------------------------------------------

    /// <summary>Moves items to the warehouse when the bag holds them and the warehouse takes them.</summary>
    public bool MoveItemToWareHouse(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        if (!m_ItemCollection.HasItem(id, count) || !VdWareHouse.AddItem(id, count)) return false;
        RemoveItem(id, count);
        return true;
    }

    /// <summary>Moves every material entry whole; entries the warehouse refuses stay.</summary>
    public bool AutoMoveItemToWareHouse()
    {
        foreach (var item in m_ItemCollection.GetList().ToArray())
        {
            var cfg = item.GetConfig();
            if (cfg != null && cfg.type == (int)VdItemBase.ItemType.Normal) MoveItemToWareHouse(item.ID, item.Count);
        }
        return true;
    }

    /// <summary>
    /// Moves weapons to the warehouse when the bag holds them; the warehouse stores them one by one and only those
    /// it stored leave the bag. True when all of them moved.
    /// </summary>
    public bool MoveWeaponToWareHouse(int id, int count)
    {
        if (count < 0) { ItemCounts.RefuseNegative(id, count); return false; }
        if (!m_WeaponCollection.HasWeapon(id, count)) return false;
        int stored = 0;
        while (stored < count && VdWareHouse.AddWeapon(id) != null) stored++;
        if (stored > 0) m_WeaponCollection.Remove(id, stored);
        return stored == count && count > 0;
    }

    // Mounted weapons and worn pieces ---------------------------------------------------------------

    VdEquipedWeapon Equiped => m_EquipedWeapon ??= new VdEquipedWeapon(null, null, m_ItemCollection);

    public VdWBase? CurrentWeapon => m_EquipedWeapon?.Current;
    public WeaponLocation CurrentLocation() => m_EquipedWeapon?.CurrentLocation() ?? WeaponLocation.None;
    public VdWBase? NextWeapon(WeaponLocation location) => m_EquipedWeapon?.NextWeapon(location);
    public VdWBase? NextWeapon() => NextWeapon(CurrentLocation());
    public VdWBase? UnEquip(WeaponLocation location) => m_EquipedWeapon?.UnEquip(location);
    public VdWBase? GetEquipedWeapon(int id) => m_EquipedWeapon?.GetWeapon(id);
    public VdWBase? GetEquipedWeapon(WeaponLocation location) => m_EquipedWeapon?.Get(location);
    public VdWBase? EquipWeaponAuto(int id, Transform grip, bool change) => Equiped.EquipAuto(id, grip, change);
    public VdWBase? EquipWeapon(int id, WeaponLocation location, Transform grip) => Equiped.Equip(id, location, grip);
    public Dictionary<WeaponLocation, VdWBase> GetEquipedWeapons() => Equiped.GetAll();
    public Dictionary<VdItemBase.ItemType, VdItem> GetEquipedProps() => m_Equipage.GetAll();

    /// <summary>
    /// Puts on a piece; a worn piece of the same type goes back into the bag (even over the limit, without its
    /// durability) and is announced with "DropEquip".
    /// </summary>
    public VdItem? AddEquip(int id, int hp)
    {
        var cfg = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(id);
        var old = cfg != null && VdEquipage.IsWearable(cfg.type) ? m_Equipage.Get((VdItemBase.ItemType)cfg.type) : null;
        var piece = m_Equipage.Equip(id, hp);
        if (piece != null && old != null)
        {
            AddItem(old.ID, 1, false, true);
            EventHandler.ExecuteEvent(EventName.DropEquip, old);
        }
        return piece;
    }

    /// <summary>What of a hit the worn pieces let through to the player.</summary>
    public float CalcDamage(float damage) => m_Equipage.OnDamage(damage);

    /// <summary>
    /// Empties the bag before the player's load fills it: every stack to 0, mounted weapons back to the pool
    /// (their clips are not returned), nothing in hand, worn pieces off.
    /// </summary>
    public void Reset()
    {
        foreach (var item in m_ItemCollection.GetList()) item.Count = 0;
        m_ItemCollection.Dirty();
        foreach (var weapon in m_WeaponCollection.GetList()) weapon.Count = 0;
        m_WeaponCollection.Dirty();
        m_EquipedWeapon?.Reset();
        m_Equipage.Reset();
    }

    public void Clear() { }
}
