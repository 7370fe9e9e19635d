/*
 * Moves items and weapons between the bag, the worn and mounted slots, the warehouse and the saved
 * record. Play, loading and starting gifts share the same calls into m_Inventory, with
 * PickupWeapon deciding whether a weapon is mounted, topped up or put in the bag. The static
 * helpers act on Instance and report false or null without a player. OnSaveData and OnLoadData are
 * a pair: a mounted weapon's Count carries its bullets and Location its slot, so a change to one
 * side needs the same change in the other.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;
using Mirvel.Configs;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon.Weapon;

namespace Vardon;

/// <summary>Items, weapons, eating, the trader, and the player's part of the saved state.</summary>
public partial class VdCharacterInventory
{
    /// <summary>
    /// A marker rather than a real amount: PickupWeapon adds MaxHP for a weapon already mounted and
    /// leaves a newly mounted one at the durability it came with.
    /// </summary>
    public const int FullDurability = int.MaxValue;

    // Items -----------------------------------------------------------------------------------------

    public bool AddItems(List<ParseItem> items, bool makeProp, bool showTips, bool forceAdd) =>
        m_Inventory.AddItems(items, makeProp, showTips, forceAdd);

    public bool AddWeapons(List<ParseItem> weapons, bool makeEquip) => m_Inventory.AddWeapons(weapons, makeEquip);

    public bool AddWeapon(int id, int count, bool forceAdd)
    {
        // Adding nothing counts as success, so an empty stack in a save is passed over.
        if (count <= 0) return true;
        return m_Inventory.AddWeapon(id, count, forceAdd) != null;
    }

    public bool PickupItem(int id, int count, bool showTips)
    {
        // A null result means the item was not added, and then the grenade display is left alone.
        if (m_Inventory.AddItem(id, count, showTips, false) == null) return false;
        if (id == m_ThrowID) RaiseGrenades();
        return true;
    }

    public bool PickupItem(VdItem item, bool showTip) => PickupItem(item.ID, item.Count, showTip);

    /// <summary>Wears the item with that durability; the count is not used.</summary>
    public void PickupItem(int id, int count, int hp) => m_Inventory.AddEquip(id, hp);

    public void OnPickupQuick(int id, int count) => PickupItem(id, count, true);

    public int CanAddCount(int id) => m_Inventory.CanAddCount(id);

    public bool DiscardItem(int id, int count) => m_Inventory.RemoveItem(id, count) != null;

    public bool DiscardWeapon(int id, int count) => m_Inventory.RemoveWeapon(id, count) != null;

    /// <summary>Eats or puts on one unit; null when none is held.</summary>
    public VdItem? UseItem(int id)
    {
        // The unit is taken before any effect is applied, so a failed removal gives no health and
        // puts nothing on.
        if (m_Inventory.RemoveItem(id, 1) == null) return null;
        var entry = m_Inventory.GetItem(id);
        var property = entry?.GetProperty();
        if (property != null)
        {
            m_Property.AddHealth(property.RecoverHealth);
            m_Property.AddStamina(property.RecoverStamina);
            m_Property.AddEnergy(property.RecoverEnergy);
            UpdateHealthUI();
            UpdateEnergyUI();
        }
        var cfg = entry?.GetConfig();
        if (cfg != null)
        {
            var type = (VdItemBase.ItemType)cfg.type;
            // Clothing leaves the bag through the removal above and enters a worn slot here.
            if (type is VdItemBase.ItemType.Hat or VdItemBase.ItemType.Cloth or VdItemBase.ItemType.Shoe) m_Inventory.AddEquip(id, 0);
            else if (type == VdItemBase.ItemType.Recover) PlayUI(nameof(MusicType.UI.Eat));
        }
        return entry;
    }

    void RaiseGrenades()
    {
        // Without an entry for the throw item no event goes out.
        var grenade = m_Inventory.GetItem(m_ThrowID);
        if (grenade == null) return;
        EventHandler.ExecuteEvent(EventName.Grenades, grenade.Count.ToString(CultureInfo.InvariantCulture));
    }

    // Weapons ---------------------------------------------------------------------------------------

    /// <summary>
    /// Gives a weapon: into the bag for slot None; more durability for one already mounted; else mounted (a weapon
    /// in a taken slot goes into the bag first), falling back into the bag.
    /// </summary>
    public bool PickupWeapon(int id, WeaponLocation location, int bulletCount, int HP)
    {
        if (location == WeaponLocation.None) return m_Inventory.AddWeapon(id, 1, false) != null;
        var mounted = m_Inventory.GetEquipedWeapon(id);
        if (mounted != null)
        {
            // The amount is added on top without a cap at MaxHP: 30 held plus 50 given makes 80.
            // The sum is done in long, so adding to a huge value stops at int.MaxValue instead of
            // wrapping to a negative.
            int add = HP == FullDurability ? mounted.MaxHP : HP;
            mounted.HP = (int)Math.Min((long)mounted.HP + add, int.MaxValue);
            return true;
        }
        var grip = m_WeaponSetting.WeaponGrip ?? Transform;
        VdWBase? weapon;
        if (location == WeaponLocation.Auto)
            weapon = m_Inventory.EquipWeaponAuto(id, grip, true);
        else
        {
            // Read before UnEquip, since its id is needed to put the old weapon in the bag. A
            // replaced axe is the exception and does not go there.
            var taken = m_Inventory.GetEquipedWeapon(location);
            if (taken != null && location != WeaponLocation.Axe) m_Inventory.AddWeapon(taken.EquipID, 1, true);
            m_Inventory.UnEquip(location);
            weapon = m_Inventory.EquipWeapon(id, location, grip);
        }
        // Runs before the null test because AttachWeapon ignores null, and also ignores a weapon
        // that is not the one in hand.
        AttachWeapon(weapon);
        // Mounting failed, so the weapon goes into the bag, and the result tells whether it fitted
        // there.
        if (weapon == null) return m_Inventory.AddWeapon(id, 1, false) != null;
        weapon.SetConsumablesCount(bulletCount);
        if (HP != FullDurability) weapon.HP = HP;
        return true;
    }

    /// <summary>Puts the left hand on the weapon now in hand and sets the lock-on range to its reach.</summary>
    public void AttachWeapon(VdWBase? weapon)
    {
        // A weapon mounted in another slot must not pull the left hand or change the lock-on range
        // of the one being held.
        if (weapon == null || !ReferenceEquals(weapon, m_Inventory.CurrentWeapon)) return;
        if (m_CharacterIK != null)
        {
            // The animator's reach step turns the left arm toward this goal; the hand takes the new weapon at once.
            m_CharacterIK.SetLeftHandTarget(weapon.ArmIK);
            EnableArmIK(true);
        }
        else Debug.LogError("m_CharacterIK is null");
        // A range of zero or less switches the enemy finder off, as SetAutoLockDistance enables it
        // just for positive values.
        m_Controller?.SetAutoLockDistance(weapon.AttackRange);
    }

    // Static helpers --------------------------------------------------------------------------------

    public static bool HasItems(string items)
    {
        var player = Instance;
        return player != null && player.m_Inventory.HasItems(ConfigParse.ParseItemList(items));
    }

    public static bool UseItems(string items)
    {
        var player = Instance;
        return player != null && player.m_Inventory.UseItems(ConfigParse.ParseItemList(items));
    }

    /// <summary>The material entries with repeated ids summed; null for a negative count.</summary>
    static Dictionary<int, long>? Needs(string items)
    {
        // Summing matters because each id is compared with the stock once: entries of 2 and 3 for
        // one id need 5, though a stock of 3 would cover either alone. The long total keeps large
        // entries from overflowing.
        var needs = new Dictionary<int, long>();
        foreach (var entry in ConfigParse.ParseItemList(items))
        {
            if (entry.Count < 0) return null;
            needs.TryGetValue(entry.id, out var n);
            needs[entry.id] = n + entry.Count;
        }
        return needs;
    }

    public static bool HasItemsBoth(string items)
    {
        var player = Instance;
        if (player == null) return false;
        var needs = Needs(items);
        if (needs == null) return false;
        foreach (var (id, count) in needs)
        {
            // Subtracts both stocks: a need of 7 with 4 in the bag and 3 in the warehouse ends at
            // 0 and passes. An empty list passes too.
            long need = count;
            need -= player.m_Inventory.GetItem(id)?.Count ?? 0;
            need -= VdWareHouse.GetItem(id)?.Count ?? 0;
            if (need > 0) return false;
        }
        return true;
    }

    public static VdItem? GetItemBoth(int id)
    {
        var player = Instance;
        if (player == null) return null;
        int count = (player.m_Inventory.GetItem(id)?.Count ?? 0) + (VdWareHouse.GetItem(id)?.Count ?? 0);
        // A fresh object holding the sum, with count 0 when neither place has the item; changing
        // it alters no stock.
        return new VdItem(id, count);
    }

    /// <summary>Takes every entry from the bag first and the rest from the warehouse; false, after an error line, when the warehouse fails.</summary>
    public static bool UseItemsBoth(string items)
    {
        var player = Instance;
        // Checks the whole list before anything is taken. It also rejects negative counts, which
        // is why Needs cannot be null in the loop.
        if (player == null || !HasItemsBoth(items)) return false;
        foreach (var (id, count) in Needs(items)!)
        {
            int held = player.m_Inventory.GetItem(id)?.Count ?? 0;
            // The cast is exact, as the smaller value cannot exceed the int held. With 7 needed
            // and 4 held, 4 come from the bag and 3 from the warehouse.
            int take = (int)Math.Min(count, held);
            if (take > 0) player.m_Inventory.RemoveItem(id, take);
            int rest = (int)(count - take);
            if (rest > 0 && !VdWareHouse.RemoveItem(id, rest))
            {
                Debug.LogError("can not take from warehouse:" + id.ToString(CultureInfo.InvariantCulture));
                return false;
            }
        }
        return true;
    }

    /// <summary>Buys one trader offer with account tickets; repeated ticket ids need their summed count.</summary>
    public bool BuyTrader(int id)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_home_trader>(id);
        if (row == null) return false;
        var used = VdUsedItemManger.GetInstance();
        var price = new Dictionary<int, long>();
        foreach (var entry in ConfigParse.ParseArrayIntList(row.price))
        {
            // A malformed or negative price entry refuses the purchase before any ticket or item
            // changes.
            if (entry.Length < 2 || entry[1] < 0) return false;
            price.TryGetValue(entry[0], out var n);
            price[entry[0]] = n + entry[1];
        }
        // All tickets are checked in a loop of their own, so a shortage of the last one leaves the
        // others untouched.
        foreach (var (ticket, count) in price)
            if (used.GetItemCount(ticket) < count) return false;
        foreach (var (ticket, count) in price) used.AddItem(ticket, (int)count);
        foreach (var entry in ConfigParse.ParseArrayIntList(row.items))
        {
            if (entry.Length < 3) continue;
            // In trader rows 1 means an item and 2 a weapon, the reverse of the reward types in
            // OnLoadData.
            if (entry[0] == 1) m_Inventory.AddItem(entry[1], entry[2], false, true);
            else if (entry[0] == 2) m_Inventory.AddWeapon(entry[1], entry[2], true);
        }
        return true;
    }

    // Saving ----------------------------------------------------------------------------------------

    static ItemData Data(int id, int count, float hp, int location) =>
        new() { Id = id, Count = count, Hp = (int)hp, Location = location };

    public void OnSaveData()
    {
        var record = VdRecordManager.GetInstance().GetPlayerRecord();
        // The casts cut off fractions, so 79.9 is saved as 79 and a health of 0.6 as 0, which
        // OnLoadData raises to 1.
        record.Health = (int)m_Property.Health;
        record.Stamina = (int)m_Property.Stamina;
        record.Energy = (int)m_Property.Energy;
        // The lists are filled from scratch; without clearing, each further save would append the
        // same entries again.
        record.Props.Clear();
        foreach (var item in m_Inventory.GetItems())
        {
            var cfg = item.GetConfig();
            // Trap items, and items with no config row, are left out of the save.
            if (cfg == null || cfg.type == (int)VdItemBase.ItemType.TrapItem) continue;
            record.Props.Add(Data(item.ID, item.Count, item.HP, 0));
        }
        record.EquipedProps.Clear();
        foreach (var worn in m_Inventory.GetEquipedProps().Values) record.EquipedProps.Add(Data(worn.ID, worn.Count, worn.HP, 0));
        record.Weapons.Clear();
        foreach (var stack in m_Inventory.GetWeapons()) record.Weapons.Add(Data(stack.ID, stack.Count, stack.HP, 0));
        record.EquipedWeapons.Clear();
        // The weapon in hand is written last, so the loading loop, which follows list order,
        // mounts it after the others.
        var current = m_Inventory.CurrentWeapon;
        foreach (var (location, weapon) in m_Inventory.GetEquipedWeapons())
            if (!ReferenceEquals(weapon, current)) record.EquipedWeapons.Add(Data(weapon.EquipID, weapon.ActualBullet, weapon.HP, (int)location));
        if (current != null)
            record.EquipedWeapons.Add(Data(current.EquipID, current.ActualBullet, current.HP, (int)m_Inventory.CurrentLocation()));
        // Away from home the earlier saved position is carried over, so a save made in a chapter
        // does not replace the place at home. It is cloned to keep the two records from sharing
        // one object.
        if (VdChapterManager.IsHome())
        {
            var p = Transform.Position;
            record.Position = new Pb.Vector { X = p.X, Y = p.Y, Z = p.Z };
        }
        else
        {
            var saved = NetPlayer.GetInstance().GetPlayerRecord()?.Position;
            record.Position = saved != null ? saved.Clone() : new Pb.Vector();
        }
    }

    public void OnLoadData()
    {
        // Must be known before RaiseGrenades at the end, which looks up the count by this id.
        if (m_Default != null) m_ThrowID = m_Default.ThrowID;
        var saved = NetPlayer.GetInstance().GetPlayerRecord();
        if (saved != null)
        {
            // The floor of 1 brings a player saved with no health back alive; stamina and energy
            // may be 0.
            SetHealth(Math.Max(saved.Health, 1));
            SetStamina(Math.Max(saved.Stamina, 0));
            SetEnergy(Math.Max(saved.Energy, 0));
            foreach (var e in saved.Props) m_Inventory.AddItem(e.Id, e.Count, false, true);
            foreach (var e in saved.EquipedProps) m_Inventory.AddEquip(e.Id, e.Hp);
            foreach (var e in saved.Weapons) AddWeapon(e.Id, e.Count, true);
            // Count is the bullet number here, matching what OnSaveData wrote for mounted weapons.
            foreach (var e in saved.EquipedWeapons) PickupWeapon(e.Id, (WeaponLocation)e.Location, e.Count, e.Hp);
            if (saved.Position != null && VdChapterManager.IsHome())
                Teleport(new Vector3(saved.Position.X, saved.Position.Y, saved.Position.Z));
        }
        else if (m_Default != null)
        {
            foreach (var item in m_Default.DefaultItems) m_Inventory.AddItem(item.ID, item.Count, false, true);
            foreach (var id in m_Default.DefaultWeapons) PickupWeapon(id, WeaponLocation.Auto, 0, FullDurability);
            // A new player at home starts at four fifths: a default of 100 gives 80, and the floor
            // below keeps at least 1.
            float health = VdChapterManager.IsHome() ? m_Default.Health * 0.8f : m_Default.Health;
            SetHealth(MathF.Max(health, 1f));
            SetStamina(Math.Max(m_Default.Stamina, 0));
            SetEnergy(Math.Max(m_Default.Energy, 0));
        }
        var chapter = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(VdChapterManager.GetChapterID());
        // Chapter gifts come on top of either branch, so a loaded save receives them as well as a
        // new player.
        if (chapter != null && !string.IsNullOrEmpty(chapter.InitializeItems))
        {
            foreach (var reward in ConfigParse.ParseRewardList(chapter.InitializeItems))
            {
                // Reward types run 2 for an item and 1 for a weapon, the other way round from
                // BuyTrader's rows.
                if (reward.type == 2) m_Inventory.AddItem(reward.id, reward.count, false, true);
                else if (reward.type == 1) PickupWeapon(reward.id, WeaponLocation.Auto, 0, FullDurability);
            }
        }
        // Raised after everything has been added, so listeners see the final contents.
        EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        RaiseGrenades();
    }
}
