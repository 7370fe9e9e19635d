using System.Globalization;
using Engine;
using Mirvel;
using StaticData;
using Vardon.Weapon;

namespace Vardon;

/// <summary>The mounting slots of hand weapons; there is no slot 2.</summary>
public enum WeaponLocation
{
    Auto = -1,
    None = 0,
    Axe = 1,
    NO1 = 3,
    NO2 = 4,
    NO3 = 5,
    Max = 6,
}

/// <summary>The worn hat, cloth and shoes: each absorbs part of every hit until its durability runs out.</summary>
public class VdEquipage
{
    readonly Dictionary<VdItemBase.ItemType, VdItem> m_Items = new();
    // Broken types of one hit, kept to avoid a list per hit.
    readonly List<VdItemBase.ItemType> m_Broken = new();

    public VdItem? Get(VdItemBase.ItemType type) => m_Items.TryGetValue(type, out var item) ? item : null;

    /// <summary>The live map of worn pieces.</summary>
    public Dictionary<VdItemBase.ItemType, VdItem> GetAll() => m_Items;

    /// <summary>
    /// Puts on a piece of item <paramref name="id"/> with durability <paramref name="hp"/> (0: full); a piece of
    /// the same type is replaced. Null for an item without a row or that cannot be worn.
    /// </summary>
    public VdItem? Equip(int id, int hp)
    {
        var piece = new VdItem(id, 1);
        var cfg = piece.GetConfig();
        if (cfg == null || !IsWearable(cfg.type)) return null;
        if (hp == 0) hp = piece.GetProperty()?.HP ?? 0;
        piece.HP = hp;
        m_Items[(VdItemBase.ItemType)cfg.type] = piece;
        EventHandler.ExecuteEvent(EventName.WareEquip, piece);
        return piece;
    }

    public static bool IsWearable(int type) =>
        type == (int)VdItemBase.ItemType.Hat || type == (int)VdItemBase.ItemType.Cloth || type == (int)VdItemBase.ItemType.Shoe;

    /// <summary>What of a hit reaches the player after the worn pieces absorbed their share; pieces used up break.</summary>
    public float OnDamage(float damage)
    {
        if (m_Items.Count == 0)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, HpTip(damage));
            return damage;
        }
        float rest = damage;
        string? broken = null;
        m_Broken.Clear();
        foreach (var (type, piece) in m_Items)
        {
            var property = piece.GetProperty();
            if (property != null)
            {
                float absorbed = MathF.Min(piece.HP, property.Defense * damage);
                piece.HP -= absorbed;
                rest -= absorbed;
            }
            if (piece.HP <= 0f)
            {
                broken += (piece.GetConfig()?.GetName() ?? "") + "、";
                m_Broken.Add(type);
            }
        }
        if (!string.IsNullOrEmpty(broken)) EventHandler.ExecuteEvent(EventName.ShowTips, broken + LngTranslate.Replace("已损坏"));
        foreach (var type in m_Broken)
        {
            EventHandler.ExecuteEvent(EventName.DropEquip, m_Items[type]);
            m_Items.Remove(type);
        }
        m_Broken.Clear();
        EventHandler.ExecuteEvent(EventName.UpdateEquipInfo, m_Items);
        float result = MathF.Max(rest, 0f);
        EventHandler.ExecuteEvent(EventName.ShowTips, HpTip(result));
        return result;
    }

    // The tips of small losses are kept: a player under fire loses health every few frames.
    static readonly string?[] s_HpTips = new string?[1024];

    static string HpTip(float value)
    {
        int whole = (int)MathF.Ceiling(value);
        if ((uint)whole < (uint)s_HpTips.Length) return s_HpTips[whole] ??= "HP-" + whole.ToString(CultureInfo.InvariantCulture);
        return "HP-" + whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes every worn piece off, without events.</summary>
    public void Reset() => m_Items.Clear();
}

/// <summary>
/// The hand weapons mounted in their slots, the one in hand, the mounting rules and the switching cycle
/// Axe → NO3 → NO2 → NO1 → Axe. Each mounted weapon reloads from the bag entry of its ammunition.
/// </summary>
public class VdEquipedWeapon
{
    readonly Dictionary<WeaponLocation, VdWBase> m_Weapons = new();
    readonly VdWList? m_WeaponList;
    VdWBase? m_Current;
    readonly Animator? m_Animator;
    readonly VdItemCollection m_ItemCollection;

    public VdEquipedWeapon(VdWList? list, Animator? animator, VdItemCollection items)
    {
        m_WeaponList = list;
        list?.Initialize();
        m_Animator = animator;
        if (animator == null) Debug.LogError("Animator is null");
        m_ItemCollection = items;
    }

    public VdWBase? Get(WeaponLocation location) => m_Weapons.TryGetValue(location, out var w) ? w : null;

    /// <summary>The live map of mounted weapons.</summary>
    public Dictionary<WeaponLocation, VdWBase> GetAll() => m_Weapons;

    public VdWBase? Current => m_Current;

    public VdWBase? GetWeapon(int id)
    {
        foreach (var weapon in m_Weapons.Values)
            if (weapon.EquipID == id) return weapon;
        return null;
    }

    public WeaponLocation CurrentLocation()
    {
        if (m_Current == null) return WeaponLocation.None;
        foreach (var (location, weapon) in m_Weapons)
            if (ReferenceEquals(weapon, m_Current)) return location;
        return WeaponLocation.None;
    }

    /// <summary>The first slot of the list that holds no weapon; None for no list or no free slot.</summary>
    public WeaponLocation GetFreeLocation(List<WeaponLocation>? locations)
    {
        if (locations == null) return WeaponLocation.None;
        foreach (var location in locations)
            if (!m_Weapons.ContainsKey(location)) return location;
        return WeaponLocation.None;
    }

    public bool CanLocate(int id, WeaponLocation location) =>
        m_WeaponList?.GetWeaponLocations(id)?.Contains(location) ?? false;

    /// <summary>Puts a mounted weapon in hand; null for none or the weapon already in hand.</summary>
    public VdWBase? Change(VdWBase? weapon)
    {
        if (weapon == null || ReferenceEquals(weapon, m_Current)) return null;
        EventHandler.ExecuteEvent(EventName.ControlType, weapon.ControllType);
        m_Current?.Disable();
        m_Current = weapon;
        weapon.Enable();
        return weapon;
    }

    /// <summary>The next slot of the switching cycle that holds a weapon (Axe whether or not it does).</summary>
    public WeaponLocation GetNextLocation(WeaponLocation from)
    {
        switch (from)
        {
            case WeaponLocation.Axe:
                return FirstMounted(WeaponLocation.NO3, WeaponLocation.NO2, WeaponLocation.NO1, WeaponLocation.None);
            case WeaponLocation.NO3:
                return FirstMounted(WeaponLocation.NO2, WeaponLocation.NO1, WeaponLocation.Axe, WeaponLocation.Axe);
            case WeaponLocation.NO2:
                return m_Weapons.ContainsKey(WeaponLocation.NO1) ? WeaponLocation.NO1 : WeaponLocation.Axe;
            case WeaponLocation.NO1:
                return WeaponLocation.Axe;
            default:
                return WeaponLocation.None;
        }
    }

    WeaponLocation FirstMounted(WeaponLocation a, WeaponLocation b, WeaponLocation c, WeaponLocation otherwise)
    {
        if (m_Weapons.ContainsKey(a)) return a;
        if (m_Weapons.ContainsKey(b)) return b;
        if (m_Weapons.ContainsKey(c)) return c;
        return otherwise;
    }

    public VdWBase? NextWeapon(WeaponLocation from)
    {
        var next = GetNextLocation(from);
        if (next == WeaponLocation.None || !m_Weapons.TryGetValue(next, out var weapon)) return null;
        return Change(weapon);
    }

    VdWBase? Mount(int id, WeaponLocation location, Transform grip)
    {
        var weapon = m_WeaponList?.GetWeaopn(id, grip);
        if (weapon == null) return null;
        m_Weapons[location] = weapon;
        weapon.Location = location;
        weapon.EquipID = id;
        weapon.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        weapon.HP = weapon.MaxHP;
        weapon.Initialize(m_Animator, m_ItemCollection.Get(weapon.BulletID));
        return weapon;
    }

    /// <summary>Mounts a weapon of equip id <paramref name="id"/> in a free allowed slot and puts it in hand.</summary>
    public VdWBase? Equip(int id, WeaponLocation location, Transform grip)
    {
        if (!CanLocate(id, location)) return null;
        if (m_Weapons.ContainsKey(location))
        {
            Debug.LogError("can not equip at " + location.ToString());
            return null;
        }
        var weapon = Mount(id, location, grip);
        return weapon == null ? null : Change(weapon);
    }

    /// <summary>Mounts in the first free allowed slot; in hand when nothing is or <paramref name="change"/>, else put away.</summary>
    public VdWBase? EquipAuto(int id, Transform grip, bool change)
    {
        var location = GetFreeLocation(m_WeaponList?.GetWeaponLocations(id));
        if (location == WeaponLocation.None) return null;
        var weapon = Mount(id, location, grip);
        if (weapon == null) return null;
        if (m_Current == null || change) return Change(weapon);
        weapon.Disable();
        return weapon;
    }

    /// <summary>
    /// Dismounts the weapon of a slot (never the axe): its clip goes back to the bag and its object to the pool;
    /// when it was in hand the next weapon of the cycle after NO3 is taken. The weapon now in hand, or null.
    /// </summary>
    public VdWBase? UnEquip(WeaponLocation location)
    {
        if (location == WeaponLocation.Axe || !m_Weapons.TryGetValue(location, out var weapon)) return null;
        m_Weapons.Remove(location);
        m_ItemCollection.Add(weapon.BulletID, weapon.ActualBullet);
        VdWBase? changed = null;
        if (ReferenceEquals(weapon, m_Current))
        {
            weapon.Disable();
            m_Current = null;
            var next = GetNextLocation(WeaponLocation.NO3);
            if (m_Weapons.TryGetValue(next, out var nextWeapon)) changed = Change(nextWeapon);
        }
        ObjectPool.Destroy(weapon.SceneObject);
        return changed;
    }

    /// <summary>Returns every mounted weapon to the pool (their clips are not returned); nothing is in hand.</summary>
    public void Reset()
    {
        foreach (var weapon in m_Weapons.Values)
            if (weapon != null) ObjectPool.Destroy(weapon.SceneObject);
        m_Weapons.Clear();
        m_Current = null;
    }
}
