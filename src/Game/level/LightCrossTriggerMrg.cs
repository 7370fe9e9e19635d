/*
 * Gates travel to one kind of map through a ground trigger, working from state prepared once and
 * checks made on each entry. Awake caches the role, then InitLightColor stores whether the gate is
 * open, its translated name and needvalue, and colours the particles to match. OnTriggerEnter
 * reads that stored state but looks up kits, entries left and cool-down afresh, stopping at the
 * first check that fails. The pop-up, countdown and tips belong to other UI objects, which are
 * reached through shared instances or an event. OnTriggerExit undoes the countdown and the
 * particle changes.
 */
using System.Globalization;
using Engine;
using Mirvel.Net;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// A travel gate, a lit circle on the ground leading to one kind of map. When the player steps in it checks the
/// role level, turret kits, entries left and cool-down, and either explains with a tip, offers the advertisement
/// that skips the cool-down, or shows the travel countdown; stepping out hides the countdown.
/// </summary>
public class LightCrossTriggerMrg : Behaviour, ITriggerHandler
{
    public MapType m_MapType;
    public ParticleSystem? circleparticle;
    public Color usableColor = new(0.3f, 0.9f, 1f, 1f);
    public Color unusableColor = new(0.9f, 0.25f, 0.2f, 1f);
    public ParticleSystem? spotparticle;
    public ParticleSystem? chassisParticle;
    public ParticleSystem? IconParticle;
    /// <summary>
    /// The init pair is what OnTriggerExit writes back to the spot particle. It is not read from
    /// the particle, so it has to match the particle's resting look.
    /// </summary>
    public float initSize = 1f, initSpeed = 1f, transferSize = 2f, transferSpeed = 4f;

    [NonSerialized] public ParticleSystem? circleParticleMain, spotParticleMain;
    /// <summary>
    /// False until InitBegin runs; both trigger handlers ignore contacts before then.
    /// </summary>
    [NonSerialized] public bool begin;
    [NonSerialized] public int needvalue;
    [NonSerialized] public string m_name = "";
    [NonSerialized] public GRole? role;
    /// <summary>
    /// Result of the last InitLightColor call. A later level change does not open the gate until
    /// that method runs again.
    /// </summary>
    [NonSerialized] public bool isCanEnter;
    [NonSerialized] readonly Action m_InitBegin;

    public LightCrossTriggerMrg() => m_InitBegin = InitBegin;

    protected override void Awake()
    {
        // For the first second the gate is inert, so a player already standing in it when the
        // scene starts gets no tip or countdown from that contact.
        Invoke(m_InitBegin, 1f);
        role = NetPlayer.GetInstance().GetRole();
        circleParticleMain = circleparticle;
        spotParticleMain = spotparticle;
        InitLightColor();
    }

    public void InitBegin() => begin = true;

    /// <summary>
    /// Needs role to be set first for the cached level to be used; otherwise CanEnterChapter
    /// fetches the role itself.
    /// </summary>
    public void InitLightColor()
    {
        isCanEnter = CanEnterChapter();
        if (spotparticle != null) spotparticle.SceneObject.SetActive(isCanEnter);
        if (circleparticle != null) circleparticle.StartColor = isCanEnter ? usableColor : unusableColor;
        if (chassisParticle != null) chassisParticle.SceneObject.SetActive(isCanEnter);
        if (IconParticle != null) IconParticle.SceneObject.SetActive(isCanEnter);
        GetSectionTypeInfo(m_MapType, out m_name, out needvalue);
    }

    /// <summary>
    /// One chapter row of this kind at or below the role's level is enough: with rows starting at 5
    /// and 12, level 5 opens the gate and level 4 does not. A kind without rows stays closed, while
    /// Home skips the test.
    /// </summary>
    public bool CanEnterChapter()
    {
        if (m_MapType == MapType.Home) return true;
        int type = (int)m_MapType, level = role?.Level ?? NetPlayer.GetInstance().GetRole().Level;
        var rows = ManagerConfig.GetInstance().GetConfigs<cfg_chapter>(x => x.type == type);
        foreach (var row in rows) if (row.levelBegin <= level) return true;
        return false;
    }

    public static void GetSectionTypeInfo(MapType type, out string name, out int needvalue)
    {
        (string key, int value) = type switch
        {
            MapType.City => ("城市场景", 10),
            MapType.Field => ("野外场景", 10),
            MapType.Mine => ("探险场景", 10),
            MapType.Gather => ("采集场景", 0),
            MapType.Guard => ("防守场景", 10),
            MapType.Home => ("家园场景", 0),
            _ => ("", 0),
        };
        // An unlisted kind has an empty key, which skips translation and leaves the name empty.
        name = key.Length > 0 ? LngTranslate.Replace(key) : "";
        needvalue = value;
    }

    // Only the player character's own collider counts: a weapon or other part on its layer changes nothing.
    static bool IsPlayerBody(Collider other)
    {
        if (other == null || other.IsDestroyed) return false;
        var obj = other.SceneObject;
        return obj.Layer == LayerManager.PlayerCharacter && obj.GetComponentInParent<VdCharacterInventory>(true) != null;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!begin || !IsPlayerBody(other)) return;
        if (!isCanEnter)
        {
            // The tip quotes the lowest starting level among the kind's chapters, since reaching
            // it is what opens the gate. With no chapter there is no level to quote, so nothing is
            // shown.
            var lowest = GetTypeLowestChapter();
            if (lowest == null) return;
            Tip(string.Format(CultureInfo.InvariantCulture, "{0}{1}：{2}", m_name, LngTranslate.Replace("解锁需要角色等级达到"), lowest.levelBegin));
            return;
        }
        if (m_MapType == MapType.Guard && !IsHaveTurret())
        {
            Tip(LngTranslate.Replace("请携带炮塔建造道具"));
            return;
        }
        if (m_MapType != MapType.Home && !IsChapterEnterNumEnough())
        {
            Tip(LngTranslate.Replace("场景可进入次数不足"));
            return;
        }
        int s = GetResidueTime();
        if (s > 0)
        {
            var ad = UISectionTimeAd.Instance;
            // The pop-up is pushed only if it accepts this map's details; otherwise the player
            // gets a tip with the remaining time.
            if (ad != null && !ad.IsDestroyed && ad.SetSectionADInfo(m_MapType, m_name, needvalue))
                UIPopupManager.GetInstance().Push(ad);
            else
                Tip(string.Format(CultureInfo.InvariantCulture, "{0}{1}：{2}", m_name, LngTranslate.Replace("冷却时间"), GameUtility.BackTimeMSString(s)));
            return;
        }
        if (s < 0) return;
        var wait = UIMapWaitMgr.Instance;
        if (wait != null && !wait.IsDestroyed)
        {
            wait.SetMapInfo(m_MapType, m_name, needvalue);
            wait.Show();
        }
        if (spotparticle != null)
        {
            spotparticle.StartSize = transferSize;
            spotparticle.StartSpeed = transferSpeed;
        }
        if (circleparticle != null) circleparticle.StartSpeed = 0.5f;
    }

    /// <summary>
    /// Runs the same reset whether the entry ended in a tip or in the countdown, so it must stay
    /// harmless when nothing was shown.
    /// </summary>
    public void OnTriggerExit(Collider other)
    {
        if (!begin || !IsPlayerBody(other)) return;
        var wait = UIMapWaitMgr.Instance;
        if (wait != null && !wait.IsDestroyed) wait.Hide();
        if (spotparticle != null)
        {
            spotparticle.StartSize = initSize;
            spotparticle.StartSpeed = initSpeed;
        }
        if (circleparticle != null) circleparticle.StartSpeed = 0f;
    }

    static void Tip(string text) => EventHandler.ExecuteEvent(EventName.ShowTips, text);

    /// <summary>Whether the player carries a kit for building a turret or a trap.</summary>
    public bool IsHaveTurret()
    {
        var player = VdCharacterInventory.Instance;
        if (player == null) return false;
        foreach (var item in player.Inventory.GetItems())
        {
            // An entry without a row says nothing about the others.
            var cfg = item.GetConfig();
            if (cfg == null) continue;
            if ((cfg.type == 7 || cfg.type == 8) && item.Count > 0) return true;
        }
        return false;
    }

    cfg_chapter_limit? LimitRow()
    {
        int type = (int)m_MapType;
        return ManagerConfig.GetInstance().GetConfig<cfg_chapter_limit>(x => x.type == type);
    }

    /// <summary>
    /// A kind without a limit row counts as having no entries left. A missing record or a negative
    /// totalCount passes without counting.
    /// </summary>
    public bool IsChapterEnterNumEnough()
    {
        var limit = LimitRow();
        if (limit == null) return false;
        var record = NetPlayer.GetInstance().GetChapterByType((int)m_MapType);
        if (record == null || limit.totalCount < 0) return true;
        // Widening to long keeps the sum from overflowing. With totalCount 3 and ExtCount 1, a
        // Count of 3 leaves 1 and passes, while 4 leaves 0 and fails.
        return (long)limit.totalCount + record.ExtCount - record.Count > 0;
    }

    /// <summary>Seconds of cool-down left; -1 when the kind has no limit row.</summary>
    public int GetResidueTime()
    {
        if (m_MapType == MapType.Home) return 0;
        var limit = LimitRow();
        if (limit == null) return -1;
        var record = NetPlayer.GetInstance().GetChapterByType((int)m_MapType);
        if (record == null) return 0;
        long now = GameUtility.GetTimestamp();
        // No recorded entry, or a clock not yet past it, reads as no cool-down.
        if (record.EnterTime == 0 || now <= record.EnterTime) return 0;
        long left = limit.cooldown + (long)record.EnterTime - now;
        // With cooldown 300 and EnterTime 1000, now 1100 gives 200, and now 1400 gives -100,
        // clamped to 0. The clamp keeps -1 reserved for a missing limit row and makes the cast to
        // int fit.
        return (int)Math.Clamp(left, 0L, int.MaxValue);
    }

    /// <summary>The chapter of the kind that opens first; null when the kind has none.</summary>
    public cfg_chapter? GetTypeLowestChapter()
    {
        int type = (int)m_MapType;
        cfg_chapter? best = null;
        foreach (var row in ManagerConfig.GetInstance().GetConfigs<cfg_chapter>(x => x.type == type))
            if (best == null || row.levelBegin < best.levelBegin) best = row;
        return best;
    }
}
