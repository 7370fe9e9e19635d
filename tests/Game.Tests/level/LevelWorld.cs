using System.Numerics;
using Engine;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.Data;
using Game.Tests.LocalServerTests;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Local;
using Vardon.Screens;

namespace Game.Tests.Level;

/// <summary>Hands every request to the local server and keeps each first (a request is not changed once sent).</summary>
public sealed class RecordingServer : IRequestHandler
{
    public readonly List<(PBDefine Type, IMessage? Message)> Requests = new();

    public int SendMessage(PBDefine type, IMessage? message)
    {
        Requests.Add((type, message));
        return LocalServer.GetInstance().SendMessage(type, message);
    }

    public IEnumerable<T> Sent<T>() where T : IMessage => Requests.Select(r => r.Message).OfType<T>();
}

/// <summary>A stand-in for a saved building: appends one home entry on every "StartSave".</summary>
public sealed class SavedBed : Behaviour
{
    readonly Action m_OnSave = () => VdRecordManager.SaveBuild(new BuildData { Btype = BuildData.Types.BuildType.Bed, Cid = 50111 });

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.StartSave, m_OnSave);
    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.StartSave, m_OnSave);
}

/// <summary>An enemy that always has a target, for the registry's logic tick.</summary>
public sealed class HuntingEnemy : CharacterBase
{
    public CharacterBase? Target;
    public override CharacterBase? GetTarget() => Target;
    public override bool isDead() => false;
}

/// <summary>
/// The level flow on the real local server: a role on the shared player database, the player mirror, the scene
/// stack through the loading scene, and code-built "Level_Home", first fight and chapter scenes, each with its
/// driver first, a calendar, a player and the result screens. Frames step a fixed 0.05 s clock.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public const float Dt = 0.05f;
    public const string Home = "Level_Home", Tutorial = "Level_Tutorial", City = "Level_City1", Gone = "Level_Gone";
    public const int CityId = 700301, GoneId = 700305;

    static readonly string[] s_Rows =
    {
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, mapScene TEXT, missionid TEXT, timeScale INTEGER, " +
            "levelBegin INTEGER, levelEnd INTEGER, tower_count INTEGER, birthid INTEGER, trapsClosed TEXT, useEnergy INTEGER, InitializeItems TEXT)",
        "INSERT INTO cfg_chapter VALUES (700100, 6, '家园', 'Level_Home', '', 300, 1, 30, 0, 0, '', 0, ''), " +
            "(700002, 0, '初次战斗', 'Level_Tutorial', '', 60, 1, 30, 2, 0, '', 0, ''), " +
            "(700301, 1, '废弃街区', 'Level_City1', '', 60, 1, 10, 3, 0, '102|103', 10, ''), " +
            "(700305, 2, '荒野', 'Level_Gone', '', 60, 1, 10, 3, 0, '', 10, '')",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
        "CREATE TABLE cfg_role (id INTEGER PRIMARY KEY, sex INTEGER, capacity INTEGER, hp INTEGER, stamina INTEGER, energy INTEGER, MoveScale REAL)",
        "INSERT INTO cfg_role VALUES (100101, 1, 1000, 100, 100, 100, 1), (100201, 2, 1000, 100, 100, 100, 1)",
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, type INTEGER, name TEXT, weight REAL)",
    };

    readonly CoreWorld m_Core;
    readonly TempConfigDb m_Config;

    public readonly List<string> Tips = new();
    public readonly List<(int Id, bool Active)> Traps = new();
    public readonly RecordingServer Server = new();
    public string DeviceId = "level-" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>Whether the gameplay scenes get a player character.</summary>
    public bool WithPlayer = true;
    /// <summary>Run at the end of every gameplay scene's build.</summary>
    public Action<Scene>? OnBuild;
    /// <summary>Whether the result screens are the real layouts on a canvas rather than bare components.</summary>
    public bool EndScreenLayouts;

    public LevelWorld(bool login = true, bool tutorial = true, params string[] rows)
    {
        Reset();
        m_Core = new CoreWorld();
        m_Config = new TempConfigDb(TestConfig.Standard.Where(s => !s.Contains(" cfg_chapter ", StringComparison.Ordinal)).Concat(s_Rows).Concat(rows).ToArray());
        m_Config.Open();
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        GameDBKit.Exchange(SharedPlayerDb.Kit);
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => DeviceId };
        ProtoEvent.Server = Server;
        NetPlayer.GetInstance();

        CoreSetup.Register();
        SceneManager.Register("Start", _ => { });
        SceneManager.Register(MenuScenes.MainGame, _ => new SceneObject("Menu"));
        SceneManager.Register(MenuScenes.Login, _ => new SceneObject("Login screen"));
        SceneManager.Register(Home, BuildLevel);
        SceneManager.Register(City, BuildLevel);
        if (tutorial) SceneManager.Register(Tutorial, BuildLevel);
        Runtime.Boot("Start");
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
        EventHandler.RegisterEvent<int, bool>(EventName.TrapActive, (id, on) => Traps.Add((id, on)));
        if (login)
        {
            ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "tester" });
            Assert.True(NetPlayer.GetInstance().GetRole().Level > 0, "the role signed in");
        }
    }

    void BuildLevel(Scene scene)
    {
        new SceneObject("Manager").AddComponent<VdManagerMono>();
        var birth = new SceneObject("Birth");
        birth.Transform.Position = new Vector3(2, 0, 2);
        VdBirthManager.GetInstance().Add(0, birth.Transform);
        Calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        if (WithPlayer) new SceneObject("Player").AddComponent<VdCharacterInventory>();
        if (EndScreenLayouts) ChapterEndLayouts.CreateAll(Engine.UI.UIFactory.Canvas("Canvas", new Vector2(1280, 720)).Transform);
        else
        {
            Screen<UISuccessMgr>("UISuccessMgr");
            Screen<UIFailureMgr>("UIFailureMgr");
        }
        Screen<UISurvivalGuide>("UISurvivalGuide");
        OnBuild?.Invoke(scene);
    }

    static T Screen<T>(string name) where T : UIPrefabBase, new()
    {
        return new SceneObject(name).AddComponent<T>();
    }

    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public IEnumerable<string> Errors => m_Core.Errors;
    public VdCalendar? Calendar { get; private set; }
    public static NetPlayer Mirrored => NetPlayer.GetInstance();
    public static UISceneManger Scenes => UISceneManger.GetInstance();
    public static VdManagerMono Driver => VdManagerMono.Instance!;
    public static string Active => SceneManager.GetActiveScene().Name;
    public static UIPrefabBase? TopPopup => UIPopupManager.HasInstance ? UIPopupManager.GetInstance().Top : null;
    public static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;

    public void Step(int frames = 1) => Runtime.Step(frames, Dt);

    /// <summary>Steps the frames of so many seconds on the fixed clock.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Steps through the loading scene until the named scene runs, then one frame more.</summary>
    public void RunTo(string scene)
    {
        Assert.True(Runtime.RunUntil(() => Active == scene, 3000, Dt), "never reached " + scene + " (at " + Active + ")");
        Step();
    }

    /// <summary>Enters a scene through the stack as the game does, the chapter id chosen first.</summary>
    public void Enter(int chapter, params string[] stack)
    {
        for (int i = 0; i < stack.Length - 1; i++) Scenes.PushOnly(stack[i]);
        VdChapterManager.SetChapterID(chapter);
        Assert.True(Scenes.Push(stack[^1]));
        RunTo(stack[^1]);
    }

    /// <summary>Stores a player record on the server (the mirror takes the reply), as a finished first fight does.</summary>
    public static void StorePlayer(int energy)
    {
        var save = new RecordSave();
        save.Items.Add(new RecordItem { Tp = RecordItem.Types.SaveType.Player, Record = new PlayerRecord { Health = 90, Energy = energy }.ToByteString() });
        ProtoEvent.SendMessage(PBDefine.RecordSave, save);
        Assert.NotNull(Mirrored.GetPlayerRecord());
        s_RecordId = LocalServer.GetInstance().CurrentRecord!.id;
    }

    static long s_RecordId;

    /// <summary>The role's record row as the database holds it (the role of the last <see cref="StorePlayer"/>).</summary>
    public static Game.Table.Record Stored() => Db.Find<Game.Table.Record>(s_RecordId)!;

    static void Reset()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        ServerReset.Singletons();
        UISceneManger.Destroy();
        UIPopupManager.Destroy();
        VdChapterManager.SetChapterID(-1);
        VdBirthManager.Clear();
        VdRecordManager.Destroy();
        VdCalendar.SetScale(500);
        VdConfig.RandomSeed = VdConfig.ClockTicks;
        LngTranslate.Reset();
        UIFocus.Reset();
    }

    public void Dispose()
    {
        if (GameDBKit.HasInstance && GameDBKit.GetInstance().GetConnection() is { } db)
        {
            if (db.InTransaction) db.Rollback();
            db.BeforeWrite = null;
        }
        m_Core.Dispose();
        Reset();
        GameDBKit.Exchange(null);
        m_Config.Dispose();
    }
}
