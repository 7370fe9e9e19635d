using Engine;
using Game.Tests.Core;
using Game.Tests.Data;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;

namespace Game.Tests.Mirror;

/// <summary>The mirror, the binding and the start-up hooks share process-wide state: one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MirrorCollection
{
    public const string Name = "player mirror";
}

/// <summary>Stands in for the server: records each request and may answer it through the bus.</summary>
public sealed class FakeServer : IRequestHandler
{
    public readonly List<(PBDefine Type, IMessage? Message)> Requests = new();
    public Action<PBDefine, IMessage?>? Answer;

    public int SendMessage(PBDefine type, IMessage? message)
    {
        Requests.Add((type, message));
        Answer?.Invoke(type, message);
        return 0;
    }

    /// <summary>Dispatches a reply the way a server does: through the bus, mirror first.</summary>
    public static void Reply(PBDefine type, IMessage message) => ProtoEvent.GetInstance().DispatchAction(type, message, 0);
}

/// <summary>The configuration rows the mirror tests read.</summary>
public static class MirrorConfigRows
{
    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_mission (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_mission VALUES (1, '击杀', 'Kill', 1, 0, 0, 10), (2, '采集', 'Gather', 2, 33, 4, 5), (3, '升级', 'Grow', 17, 0, 0, 5)",
        "CREATE TABLE cfg_achievement (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_achievement VALUES (11, '杀手', 'Slayer', 1, 0, 0, 50), (12, '建造', 'Builder', 4, 7, 0, 3)",
        "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, \"unique\" INTEGER)",
        "INSERT INTO cfg_prop VALUES (501, 'key', 1), (502, 'coin', 0)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, sex INTEGER, model INTEGER)",
        "INSERT INTO cfg_role VALUES (100101, 1, 11), (100201, 0, 12)",
        "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, times INTEGER, delay INTEGER)",
        "INSERT INTO cfg_ad VALUES (1, 3, 300), (2, 1, 0)",
        // Talent 7 has three levels; talent 8 unlocks at 7's level 2 and is listed before 7's level 3.
        // Talent 20 of the character tree leads to talent 21 of another tree.
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "INSERT INTO cfg_talent VALUES (7, 1, 0, 0, 0, 71), (7, 2, 0, 7, 1, 72), (8, 1, 0, 7, 2, 81), (7, 3, 0, 7, 2, 73), " +
            "(9, 1, 5101, 0, 0, 91), (20, 1, 0, 0, 0, 0), (21, 1, 5102, 20, 1, 0), (8, 2, 0, 8, 1, 82)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, Damage REAL, HP REAL, Capacity INTEGER)",
        "INSERT INTO cfg_property_talent VALUES (71, 0.5, 10, 0), (72, 1, 20, 0), (73, 2, 40, 0), (81, 0, 0, 5), (82, 0, 0, 9), (91, 3, 0, 0)",
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, type INTEGER, levelBegin INTEGER, levelEnd INTEGER, useEnergy INTEGER)",
        "INSERT INTO cfg_chapter VALUES (1001, 1, 1, 10, 0), (1002, 1, 1, 10, 5), (1003, 1, 5, 10, 0), (1004, 2, 1, 10, 0), (1005, 1, 11, 20, 0)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
        "INSERT INTO cfg_language VALUES (1, '完成', 'Done', NULL, NULL, NULL, NULL, NULL)",
        "CREATE TABLE cfg_model (id INTEGER PRIMARY KEY, modelName TEXT, icon TEXT)",
        "INSERT INTO cfg_model VALUES (2001, 'Zombie', 'icon_monster_2001'), (2002, 'Zombie', ''), (2003, 'Dog', 'icon_monster_2003')",
        "CREATE TABLE cfg_build_original (id INTEGER PRIMARY KEY, modelName TEXT, icon TEXT)",
        "INSERT INTO cfg_build_original VALUES (5011, 'Turret', 'icon_build_5011'), (5012, 'Wall', 'icon_monster_2001')",
    };
}

/// <summary>One configuration file with the mirror's rows for the whole run (opened read-only by every test).</summary>
public static class SharedMirrorConfig
{
    static TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(MirrorConfigRows.Sql);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>
/// An engine with temporary folders (through <see cref="CoreWorld"/>), the mirror's configuration rows, a
/// fake server behind a fresh bus, and every static the mirror, the binding and the hooks touch reset.
/// </summary>
public sealed class MirrorWorld : IDisposable
{
    readonly CoreWorld m_Core;
    readonly int m_FrameRate;
    readonly int m_SleepTimeout;
    readonly SystemLanguage m_Language;

    public MirrorWorld()
    {
        m_FrameRate = Application.TargetFrameRate;
        m_SleepTimeout = Application.SleepTimeout;
        m_Language = Application.SystemLanguage;
        ResetStatics();
        m_Core = new CoreWorld();
        ManagerConfig.DatabasePath = SharedMirrorConfig.Path;
        // The localisation service picks the system's language when it is made; the tests start in the default one.
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        ProtoEvent.Server = Server;
        Events = new List<MissionEventParam>();
        Tips = new List<string>();
        EventHandler.RegisterEvent<MissionEventParam>(EventName.UpdateMission, p => Events.Add(new MissionEventParam(p.Type, p.Override) { ID = p.ID, Count = p.Count }));
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
    }

    public FakeServer Server { get; } = new();
    /// <summary>The configuration file the test reads.</summary>
    public string ConfigPath => SharedMirrorConfig.Path;
    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public string Folder => m_Core.Folder;

    /// <summary>Copies of every "UpdateMission" event raised.</summary>
    public List<MissionEventParam> Events { get; }

    /// <summary>Every "ShowTips" text raised.</summary>
    public List<string> Tips { get; }

    public NetPlayer Player => NetPlayer.GetInstance();

    public void Step(int frames = 1) => m_Core.Step(frames);

    public static void Reply(PBDefine type, IMessage message) => FakeServer.Reply(type, message);

    static void ResetStatics()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        GBuy.ResetHooks();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        ProtoEvent.Server = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
    }

    public void Dispose()
    {
        m_Core.Dispose();
        ResetStatics();
        ManagerConfig.DatabasePath = null;
        Application.TargetFrameRate = m_FrameRate;
        Application.SleepTimeout = m_SleepTimeout;
        Application.SystemLanguage = m_Language;
    }
}

/// <summary>Reply messages with short constructors.</summary>
public static class Msg
{
    public static MissionItem Mission(int id, int cid, int process = 0, int got = 0) => new() { Id = id, Cid = cid, Process = process, Got = got };
    public static AchvItem Achv(int id, int cid, int process = 0, int got = 0) => new() { Id = id, Cid = cid, Process = process, Got = got };
    public static Prop Prop(int id, int cid, int count) => new() { Id = id, Cid = cid, Count = count };
    public static Talent Talent(int id, int cid, int level) => new() { Id = id, Cid = cid, Level = level };
    public static ADItem AD(int id, int cid, int count = 1, int time = 0) => new() { Id = id, Cid = cid, Count = count, Time = time };
    public static Role Role(int level, int id = 1) => new() { Id = id, Cid = 100101, Nickname = "player", Level = level };

    public static MissionList Missions(params MissionItem[] items) { var m = new MissionList(); m.Items.Add(items); return m; }
    public static AchvList Achvs(params AchvItem[] items) { var m = new AchvList(); m.Items.Add(items); return m; }
    public static Props Props(params Prop[] items) { var m = new Props(); m.Items.Add(items); return m; }
    public static Talents Talents(params Talent[] items) { var m = new Talents(); m.Items.Add(items); return m; }
    public static ADList ADs(params ADItem[] items) { var m = new ADList(); m.Items.Add(items); return m; }
}

/// <summary>A generator that answers the index the test asks for.</summary>
public sealed class FixedRandom : Random
{
    public int Index;
    public int LastMax = -1;
    public override int Next(int maxValue)
    {
        LastMax = maxValue;
        return Math.Min(Index, maxValue - 1);
    }
}
