using Mirvel;
using StaticData;

namespace Vardon;

/// <summary>One stack of weapons of one equip id, with its configuration rows kept.</summary>
public class VdWeapon : VdItemBase
{
    cfg_equip_original? m_EquipConfig_Original;
    cfg_equip? m_EquipConfig;
    cfg_property? m_Property;
    // The id last found without a row: asked again every frame, it is not read again.
    int m_MissingID = int.MinValue;

    public VdWeapon() { }
    public VdWeapon(int id, int count) : base(id, count) { }
    public VdWeapon(VdItemBase other) : base(other) { }

    /// <summary>The equip row of <see cref="VdItemBase.ID"/>, read again when the id changed; null without a row.</summary>
    public cfg_equip? GetConfig()
    {
        if (m_EquipConfig != null && m_EquipConfig.id == ID) return m_EquipConfig;
        if (ID == m_MissingID) return null;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_equip>(ID);
        if (row != null) m_EquipConfig = row;
        else m_MissingID = ID;
        return row;
    }

    /// <summary>The weapon kind row; null for an id without an equip row.</summary>
    public cfg_equip_original? GetEquipConfig()
    {
        var equip = GetConfig();
        if (equip == null) return null;
        if (m_EquipConfig_Original != null && m_EquipConfig_Original.id == equip.originalId) return m_EquipConfig_Original;
        m_EquipConfig_Original = ManagerConfig.GetInstance().GetConfig<cfg_equip_original>(equip.originalId);
        return m_EquipConfig_Original;
    }

    /// <summary>The property row of the equip row; null for an id without an equip row.</summary>
    public cfg_property? GetProperty()
    {
        var equip = GetConfig();
        if (equip == null) return null;
        if (m_Property != null && m_Property.id == equip.propertyID) return m_Property;
        m_Property = ManagerConfig.GetInstance().GetConfig<cfg_property>(equip.propertyID);
        return m_Property;
    }
}

/// <summary>Weapon stacks, one per equip id in the order first asked for, with a cached total weight.</summary>
public class VdWeaponCollection : VdCollection
{
    readonly List<VdWeapon> m_Items = new();
    bool m_Dirty;
    float m_Weight;

    /// <summary>The stack of <paramref name="id"/>, made with count 0 for a known id; null for an id without a row.</summary>
    public VdWeapon? Get(int id)
    {
        for (int i = 0; i < m_Items.Count; i++)
            if (m_Items[i].ID == id) return m_Items[i];
        var weapon = new VdWeapon(id, 0);
        if (weapon.GetConfig() == null) return null;
        m_Items.Add(weapon);
        return weapon;
    }

    public VdItemBase? Add(int id, int count)
    {
        m_Dirty = true;
        var weapon = Get(id);
        if (weapon == null) return null;
        weapon.Count += count;
        return weapon;
    }

    public VdItemBase? Remove(int id, int count)
    {
        var weapon = Get(id);
        if (weapon == null || weapon.Count < count) return null;
        m_Dirty = true;
        weapon.Count -= count;
        return weapon;
    }

    public bool HasWeapon(int id, int count)
    {
        for (int i = 0; i < m_Items.Count; i++)
            if (m_Items[i].ID == id) return m_Items[i].Count >= count;
        return false;
    }

    /// <summary>Kind weight times count; the largest float for an id without rows, so any capacity test fails.</summary>
    public float GetWeight(int id, int count)
    {
        var kind = Get(id)?.GetEquipConfig();
        return kind == null ? float.MaxValue : kind.weight * count;
    }

    public float Weight()
    {
        if (!m_Dirty) return m_Weight;
        m_Dirty = false;
        float sum = 0f;
        for (int i = 0; i < m_Items.Count; i++)
        {
            var weapon = m_Items[i];
            if (weapon.Count <= 0) continue;
            var kind = weapon.GetEquipConfig();
            if (kind != null) sum += kind.weight * weapon.Count;
        }
        m_Weight = sum;
        return m_Weight;
    }

    /// <summary>Marks the cached weight stale (after a count was changed on a stack directly).</summary>
    public void Dirty() => m_Dirty = true;

    /// <summary>The live list of stacks.</summary>
    public List<VdWeapon> GetList() => m_Items;
}
