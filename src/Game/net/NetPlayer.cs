using Engine;
using Google.Protobuf;
using Pb;
using StaticData;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Mirvel.Net;

/// <summary>
/// The client-side copy of the logged-in player's account data. Only replies write it: the message bus hands
/// each reply here before its listeners run. Everything else reads it and never changes a record. Every
/// record and list is made once, so references handed out stay valid for the whole run.
/// </summary>
public sealed class NetPlayer : IMessageMirror
{
    public const int DefaultRoleCid = 100101;

    static NetPlayer? _Instance;
    static Random? s_Random;

    readonly GRole m_Role = new() { Cid = DefaultRoleCid };
    readonly GRecord m_Record = new();
    readonly NetListBase<GProp> m_Props = new();
    readonly NetListBase<GTalent> m_Talents = new();
    readonly NetListBase<GChapter> m_Chapters = new();
    readonly NetListBase<GMission> m_Missions = new();
    readonly NetListBase<GAchv> m_Achvs = new();
    readonly NetListBase<GBox> m_Boxes = new();
    readonly NetListBase<GAD> m_ADs = new();
    readonly NetListBase<GBuy> m_Buys = new();
    readonly GSigninRecord m_SigninRecord = new();
    readonly GShopRecord m_ShopRecord = new();

    /// <summary>Raised with the row id when a delete reply removes a mission.</summary>
    public event Action<int>? OnMissionDelete;
    /// <summary>Raised with the row id when a delete reply removes an achievement.</summary>
    public event Action<int>? OnAchvDelete;
    /// <summary>Raised with the row id when a delete reply removes a box.</summary>
    public event Action<int>? OnBoxDelete;
    /// <summary>Raised with the row id when a delete reply removes a prop.</summary>
    public event Action<int>? OnPropDelete;

    PlayerRecord? m_PlayerRecord;
    HomeRecord? m_HomeRecord;
    MissionRecord? m_MissionRecord;
    UsedRecord? m_UsedRecord;

    readonly MissionEventParam m_LevelUpEventParam = new(MType.LevelUp, true);

    NetPlayer() { }

    /// <summary>The mirror; made on first use, when it also becomes the bus's mirror.</summary>
    public static NetPlayer GetInstance()
    {
        if (_Instance != null) return _Instance;
        _Instance = new NetPlayer();
        ProtoEvent.Mirror = _Instance;
        Debug.Log("Init NetPlayer");
        return _Instance;
    }

    internal static bool HasInstance => _Instance != null;

    /// <summary>Switches the progress tips off and empties the mirror's lists; the mirror itself stays.</summary>
    public static void Destroy()
    {
        Debug.Log("NetPlayer Destroy");
        GMission.ShowTips = false;
        GAchv.ShowTips = false;
        _Instance?.Clear();
    }

    /// <summary>Empties the lists and drops the parsed saves; role, game record, purchases, sign-in and shop record stay.</summary>
    public void Clear()
    {
        m_Props.Clear();
        m_Talents.Clear();
        m_Chapters.Clear();
        m_Missions.Clear();
        m_Achvs.Clear();
        m_Boxes.Clear();
        m_ADs.Clear();
        DropSaves();
    }

    void DropSaves()
    {
        m_PlayerRecord = null;
        m_HomeRecord = null;
        m_MissionRecord = null;
        m_UsedRecord = null;
    }

    /// <summary>Mirrors a reply when the mirror exists; a reply before that is not kept.</summary>
    public static void DispatchMessage(PBDefine type, IMessage message, int msgid) =>
        _Instance?.DispatchIMessage(type, message, msgid);

    void IMessageMirror.DispatchMessage(PBDefine type, IMessage message, int msgid) => DispatchIMessage(type, message, msgid);

    /// <summary>Applies one reply to the mirror. A message whose class does not fit its type is ignored.</summary>
    public void DispatchIMessage(PBDefine type, IMessage message, int msgid)
    {
        switch (type)
        {
            case PBDefine.Delete when message is Delete d:
                OnDelete(d);
                break;
            case PBDefine.Role when message is Role role:
            {
                int before = m_Role.Level;
                m_Role.MergeFrom(role);
                if (m_Role.Level != before) LevelUpEvent();
                break;
            }
            case PBDefine.Chapters when message is Chapters list:
                foreach (var item in list.Items) m_Chapters.Update(item);
                break;
            case PBDefine.Chapter when message is Chapter item:
                m_Chapters.Update(item);
                break;
            case PBDefine.Props when message is Props list:
                foreach (var item in list.Items) m_Props.Update(item);
                break;
            case PBDefine.Prop when message is Prop item:
                m_Props.Update(item);
                break;
            case PBDefine.Talents when message is Talents list:
                foreach (var item in list.Items) m_Talents.Update(item);
                break;
            case PBDefine.Talent when message is Talent item:
                m_Talents.Update(item);
                break;
            case PBDefine.MissionList when message is MissionList list:
                // The whole day's list: missions of an earlier day must not stay.
                KeepOnly(m_Missions, list.Items.Select(i => i.Id));
                foreach (var item in list.Items) m_Missions.Update(item);
                GMission.ShowTips = true;
                break;
            case PBDefine.MissionItem when message is MissionItem item:
                m_Missions.Update(item);
                break;
            case PBDefine.AchvList when message is AchvList list:
                foreach (var item in list.Items) m_Achvs.Update(item);
                GAchv.ShowTips = true;
                break;
            case PBDefine.AchvItem when message is AchvItem item:
                m_Achvs.Update(item);
                break;
            case PBDefine.ADList when message is ADList list:
                // The whole day's slots: allowances of an earlier day must not stay.
                KeepOnly(m_ADs, list.Items.Select(i => i.Id));
                foreach (var item in list.Items) m_ADs.Update(item);
                break;
            case PBDefine.ADItem when message is ADItem item:
                m_ADs.Update(item);
                break;
            case PBDefine.BuyList when message is BuyList list:
                foreach (var item in list.Items) m_Buys.Update(item);
                break;
            case PBDefine.BuyItem when message is BuyItem item:
                m_Buys.Update(item);
                break;
            case PBDefine.SigninRecord when message is SigninRecord signin:
                m_SigninRecord.MergeFrom(signin);
                break;
            case PBDefine.Boxes when message is Boxes list:
                foreach (var item in list.Items) m_Boxes.Update(item);
                break;
            case PBDefine.GameRecord when message is Pb.GameRecord record:
                DropSaves();
                m_Record.MergeFrom(record);
                break;
        }
    }

    /// <summary>Drops the records a full list does not name; the named ones stay the same objects and are merged.</summary>
    static void KeepOnly<T>(NetListBase<T> records, IEnumerable<int> ids) where T : BaseData, BaseDataInterface, new()
    {
        var named = new HashSet<int>(ids);
        foreach (var r in records.GetArray())
            if (!named.Contains(r.Id)) records.Delete(r.Id);
    }

    void OnDelete(Delete d)
    {
        int id = d.Id;
        switch ((PBDefine)d.Type)
        {
            case PBDefine.Prop:
                m_Props.Delete(id);
                OnPropDelete?.Invoke(id);
                break;
            case PBDefine.MissionItem:
                m_Missions.Delete(id);
                OnMissionDelete?.Invoke(id);
                break;
            case PBDefine.AchvItem:
                m_Achvs.Delete(id);
                OnAchvDelete?.Invoke(id);
                break;
            case PBDefine.Box:
                m_Boxes.Delete(id);
                OnBoxDelete?.Invoke(id);
                break;
        }
    }

    /// <summary>Raises "UpdateMission" as a level-up to the role's present level.</summary>
    public void LevelUpEvent()
    {
        m_LevelUpEventParam.Count = m_Role.Level;
        m_LevelUpEventParam.ID = 0;
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_LevelUpEventParam);
    }

    // Queries ---------------------------------------------------------------------------------------

    public GRole GetRole() => m_Role;

    public GRecord GetGameRecord() => m_Record;

    /// <summary>The saved player, parsed once from the game record; null before a save or when the bytes do not parse.</summary>
    public PlayerRecord? GetPlayerRecord() => Parsed(ref m_PlayerRecord, m_Record.Player);

    public HomeRecord? GetHomeRecord() => Parsed(ref m_HomeRecord, m_Record.Home);

    public MissionRecord? GetMissionRecord() => Parsed(ref m_MissionRecord, m_Record.Missions);

    public UsedRecord? GetUsedRecord() => Parsed(ref m_UsedRecord, m_Record.Used);

    static T? Parsed<T>(ref T? cache, ByteString bytes) where T : class, IMessage<T>, new()
    {
        if (cache != null) return cache;
        if (bytes == null || bytes.IsEmpty) return null;
        // A failure is not kept: the next call tries again.
        if (PBParse.TryParse<T>(bytes, out var parsed, out _)) cache = parsed;
        return cache;
    }

    public NetListBase<GProp> GetProps() => m_Props;
    public NetListBase<GTalent> GetTalents() => m_Talents;
    public NetListBase<GChapter> GetChapters() => m_Chapters;
    public NetListBase<GMission> GetMissions() => m_Missions;
    public NetListBase<GAchv> GetAchvs() => m_Achvs;
    public NetListBase<GBox> GetBoxs() => m_Boxes;
    public NetListBase<GAD> GetADs() => m_ADs;
    public NetListBase<GBuy> GetBuys() => m_Buys;

    public GSigninRecord GetSigninRecord() => m_SigninRecord;

    /// <summary>A shop record that no reply fills.</summary>
    public GShopRecord GetGShopRecord() => m_ShopRecord;

    public GAD? GetAD(int id) => m_ADs.GetByCID(id);
    public GProp? GetProp(int id) => m_Props.GetByCID(id);
    public GBuy? GetBuy(int id) => m_Buys.GetByCID(id);

    public GChapter? GetChapterByType(int type)
    {
        foreach (var c in m_Chapters.GetList()) if (c.Type == type) return c;
        return null;
    }

    public bool HasProp(int cid, int count)
    {
        foreach (var p in m_Props.GetList())
            if (p.Cid == cid && p.Count >= count) return true;
        return false;
    }

    /// <summary>False only for a unique prop the player already holds.</summary>
    public bool CanBuyProp(int cid)
    {
        var prop = GetProp(cid);
        if (prop == null || prop.Count <= 0) return true;
        var cfg = prop.GetConfig();
        return cfg == null || !cfg.unique;
    }

    /// <summary>A new bonus row: the sum of the bonuses of the owned talents of one tree.</summary>
    public cfg_property_talent GetTalentConfig(int bid)
    {
        var sum = new cfg_property_talent();
        foreach (var talent in m_Talents.GetList())
        {
            var cfg = talent.GetConfig();
            if (cfg == null || cfg.bid != bid) continue;
            var bonus = talent.GetProperty();
            if (bonus != null) sum.Add(bonus);
        }
        return sum;
    }

    /// <summary>A random chapter of the map type open to the role's level and the saved energy, or null.</summary>
    public cfg_chapter? GetRandomChapter(int type)
    {
        int energy = GetPlayerRecord()?.Energy ?? 0;
        int level = m_Role.Level;
        var rows = MirrorConfig.All<cfg_chapter>(x => x.type == type && x.levelBegin <= level && x.levelEnd >= level && x.useEnergy <= energy);
        if (rows.Count == 0) return null;
        return rows[(s_Random ?? Random.Shared).Next(rows.Count)];
    }

    static bool Counts(int process, int actionCount, int actionType, int actionId, int actionPlace, MType tp, int id, int place) =>
        process < actionCount && actionType == (int)tp && (actionId == 0 || actionId == id) && (actionPlace == 0 || actionPlace == place);

    /// <summary>Whether an open mission counts the action.</summary>
    public bool CanSendMissionEvent(MType tp, int id, int place, int count)
    {
        foreach (var m in m_Missions.GetList())
        {
            var cfg = m.GetConfig();
            if (cfg != null && Counts(m.Process, cfg.action_count, cfg.action_type, cfg.action_id, cfg.action_place, tp, id, place)) return true;
        }
        return false;
    }

    /// <summary>Whether an open achievement not yet collected counts the action.</summary>
    public bool CanSendAchvEvent(MType tp, int id, int place, int count)
    {
        foreach (var a in m_Achvs.GetList())
        {
            if (a.Got > 0) continue;
            var cfg = a.GetConfig();
            if (cfg != null && Counts(a.Process, cfg.action_count, cfg.action_type, cfg.action_id, cfg.action_place, tp, id, place)) return true;
        }
        return false;
    }

    /// <summary>Sends the action to the server when an open mission or achievement counts it.</summary>
    public void MissionEvent(MType tp, int id, int place, int count, bool overRide)
    {
        if (!CanSendMissionEvent(tp, id, place, count) && !CanSendAchvEvent(tp, id, place, count)) return;
        var request = new Pb.MissionEvent
        {
            ActionId = id,
            ActionType = (int)tp,
            ActionCount = count,
            ActionPlace = place,
            ActionOverride = overRide,
        };
        ProtoEvent.SendMessage(PBDefine.MissionEvent, request);
    }

    /// <summary>The generator behind <see cref="GetRandomChapter"/>; the shared one when null (tests).</summary>
    internal static void UseRandom(Random? random) => s_Random = random;

    /// <summary>Drops the mirror, its tip switches and the generator (tests); the next <see cref="GetInstance"/> makes a new one.</summary>
    internal static void ResetForTests()
    {
        if (_Instance != null && ReferenceEquals(ProtoEvent.Mirror, _Instance)) ProtoEvent.Mirror = null;
        _Instance = null;
        GMission.ShowTips = false;
        GAchv.ShowTips = false;
        s_Random = null;
    }
}
