using Google.Protobuf;
using StaticData;

namespace Mirvel.Net;

/// <summary>A talent the player owns, at its level; gone at level 0.</summary>
public class GTalent : BaseData, BaseDataInterface
{
    public int Rid;
    public int Level;
    cfg_talent? m_Config;
    cfg_talent? m_NextConfig;
    cfg_property_talent? m_Property;

    public bool MergeFrom(IMessage msg)
    {
        var m = (Pb.Talent)msg;
        Id = m.Id;
        Cid = m.Cid;
        Rid = m.Rid;
        Level = m.Level;
        return Level > 0;
    }

    public bool Equal(IMessage msg) => msg is Pb.Talent m && m.Id == Id;

    /// <summary>The row of this talent at its level, cached.</summary>
    public cfg_talent? GetConfig()
    {
        if (m_Config != null && m_Config.id == Cid && m_Config.level == Level) return m_Config;
        int cid = Cid, level = Level;
        m_Config = MirrorConfig.First<cfg_talent>(x => x.id == cid && x.level == level);
        return m_Config;
    }

    /// <summary>
    /// The row that follows this level: one that names this talent at this level as its prerequisite. The
    /// talent's own next level wins over the first level of a talent that unlocks here.
    /// </summary>
    public cfg_talent? GetNextConfig()
    {
        if (m_NextConfig != null && m_NextConfig.preId == Cid && m_NextConfig.prelevel == Level) return m_NextConfig;
        int cid = Cid, level = Level;
        m_NextConfig = MirrorConfig.First<cfg_talent>(x => x.id == cid && x.preId == cid && x.prelevel == level)
            ?? MirrorConfig.First<cfg_talent>(x => x.preId == cid && x.prelevel == level);
        return m_NextConfig;
    }

    /// <summary>Whether a further level of the same talent exists.</summary>
    public bool CanUpgrade()
    {
        var current = GetConfig();
        if (current == null) return false;
        var next = GetNextConfig();
        return next != null && next.id == current.id;
    }

    /// <summary>The bonus row of the current level, cached; null without a current row.</summary>
    public cfg_property_talent? GetProperty()
    {
        var current = GetConfig();
        if (current == null)
        {
            m_Property = null;
            return null;
        }
        return MirrorConfig.Cached(ref m_Property, current.propertyId);
    }
}

/// <summary>A talent's level-1 row joined with the player's record of that talent, if owned.</summary>
public class GTalentPair
{
    GTalent? m_Data;
    readonly cfg_talent? m_Config;
    readonly cfg_property_talent? m_Property;

    public GTalentPair(cfg_talent? cfg)
    {
        if (cfg == null) return;
        m_Config = cfg;
        m_Property = MirrorConfig.Row<cfg_property_talent>(cfg.propertyId);
        Update();
    }

    /// <summary>The owned talent, or null.</summary>
    public GTalent? Data => m_Data;

    /// <summary>Finds the owned talent once; true when there is one.</summary>
    public bool Update()
    {
        if (m_Data != null) return true;
        if (m_Config == null) return false;
        m_Data = NetPlayer.GetInstance().GetTalents().GetByCID(m_Config.id);
        return m_Data != null;
    }

    public bool IsLocked() => m_Data == null;

    /// <summary>Not owned, and either free of a prerequisite or with the prerequisite owned at exactly its level.</summary>
    public bool CanUnLock()
    {
        if (m_Data != null || m_Config == null) return false;
        if (m_Config.preId == 0) return true;
        var pre = NetPlayer.GetInstance().GetTalents().GetByCID(m_Config.preId);
        return pre != null && pre.Level == m_Config.prelevel;
    }

    public bool CanUpgrade() => m_Data != null && m_Data.CanUpgrade();

    /// <summary>The owned level's row, else the level-1 row.</summary>
    public cfg_talent? GetConfig() => m_Data != null ? m_Data.GetConfig() : m_Config;

    /// <summary>The owned talent's next row when it belongs to the same tree; null when not owned.</summary>
    public cfg_talent? GetNextConfig()
    {
        if (m_Data == null) return null;
        var next = m_Data.GetNextConfig();
        if (next == null || m_Config == null || next.bid != m_Config.bid) return null;
        return next;
    }

    /// <summary>The owned level's bonus row, else the level-1 bonus row.</summary>
    public cfg_property_talent? GetProperty() => m_Data != null ? m_Data.GetProperty() : m_Property;

    /// <summary>One pair per level-1 talent row of the tree, in configuration order.</summary>
    public static List<GTalentPair> GetPairList(int bid)
    {
        var list = new List<GTalentPair>();
        foreach (var row in MirrorConfig.All<cfg_talent>(x => x.bid == bid && x.level == 1))
            list.Add(new GTalentPair(row));
        return list;
    }
}
