using System.Globalization;
using Game.DataBase;
using Mirvel.Net;
using Mirvel;
using StaticData;

/// <summary>
/// The recipe lists of the crafting screens: one building kind's recipes of one type, by unlocking level; weapon
/// recipes and the laboratory's kits put what the player may use before what is still locked.
/// </summary>
public class CompositeSort
{
    public const int LaboratoryKind = 5018;

    public static CompositeSort? Instance;

    public List<cfg_composite> m_cfg_UnlockList = new();
    public List<cfg_composite> m_cfg_LockList = new();
    public cfg_composite? m_cfg_composite;
    public ItemInfo? m_ItemInfo;
    public cfg_equip? m_cfg_equip;
    public cfg_Item_original? m_cfg_item_org;

    public static CompositeSort GetInstance() => Instance ??= new CompositeSort();

    /// <summary>The recipes of kind <paramref name="bid"/> and <paramref name="type"/>, sorted; null without a role or for another type.</summary>
    public List<cfg_composite>? GetAndSortConfigsByBid(int bid, int type)
    {
        if (NetPlayer.GetInstance().GetRole() == null) return null;
        if (type != 1 && type != 2) return null;
        var rows = ManagerConfig.GetInstance().GetConfigs<cfg_composite>(x => x.bid == bid && x.type == type);
        GetSortCompositeListByLevel(rows);
        if (type == 2 && bid != LaboratoryKind) return rows;
        return GetSortCompositeBuyCanHaveProp(rows, type == 1);
    }

    /// <summary>A stable bubble sort by <c>unlockLevel</c>, ascending, in place.</summary>
    public List<cfg_composite> GetSortCompositeListByLevel(List<cfg_composite> list)
    {
        int count = list.Count;
        if (count == 0) return list;
        for (int i = 0; i < count; i++)
            for (int j = 0; j < count - 1 - i; j++)
                if (list[j + 1].unlockLevel < list[j].unlockLevel)
                {
                    m_cfg_composite = list[j];
                    list[j] = list[j + 1];
                    list[j + 1] = m_cfg_composite;
                }
        m_cfg_composite = null;
        return list;
    }

    /// <summary>
    /// Usable recipes, then locked ones, each in input order; recipes whose product has no row (and kits that build
    /// nothing) are left out. Every call returns a list of its own.
    /// </summary>
    public List<cfg_composite>? GetSortCompositeBuyCanHaveProp(List<cfg_composite> list, bool isWeapon)
    {
        m_cfg_UnlockList.Clear();
        m_cfg_LockList.Clear();
        if (list.Count == 0) return null;
        var db = ManagerConfig.GetInstance();
        var player = NetPlayer.GetInstance();
        foreach (var recipe in list)
        {
            m_ItemInfo = ConfigParse.ParseItemInfo(recipe.product);
            int id = m_ItemInfo.id;
            if (isWeapon)
            {
                m_cfg_equip = db.GetConfig<cfg_equip>(id);
                if (m_cfg_equip == null) continue;
                bool usable = m_cfg_equip.unlockPropId == 0 || player.HasProp(m_cfg_equip.unlockPropId, 1);
                (usable ? m_cfg_UnlockList : m_cfg_LockList).Add(recipe);
            }
            else
            {
                m_cfg_item_org = db.GetConfig<cfg_Item_original>(id);
                if (m_cfg_item_org == null) continue;
                var builds = BuildsOf(id);
                if (builds.Count == 0) continue;
                (AnyUnlocked(builds) ? m_cfg_UnlockList : m_cfg_LockList).Add(recipe);
            }
        }
        // A fresh list per call: a caller's list is never refilled by the next partition.
        var result = new List<cfg_composite>(m_cfg_UnlockList.Count + m_cfg_LockList.Count);
        result.AddRange(m_cfg_UnlockList);
        result.AddRange(m_cfg_LockList);
        return result;
    }

    /// <summary>True when the item is the whole building material of a tower or trap the player may build.</summary>
    public bool IsUnlockBuild(int id)
    {
        var builds = BuildsOf(id);
        return builds.Count > 0 && AnyUnlocked(builds);
    }

    static List<cfg_build> BuildsOf(int id)
    {
        string text = id.ToString(CultureInfo.InvariantCulture);
        return ManagerConfig.GetInstance().GetConfigs<cfg_build>(x => x.build != null && x.build != "" && x.build == text);
    }

    static bool AnyUnlocked(List<cfg_build> builds)
    {
        var player = NetPlayer.GetInstance();
        foreach (var b in builds)
            if (b.unlockPropId == 0 || player.HasProp(b.unlockPropId, 1)) return true;
        return false;
    }
}
