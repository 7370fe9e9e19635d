/*
 * Sets up the world for the chapter-end tests: configuration, clock, local server, scene and a
 * signed-in role, all wired through static hooks and singletons. The constructor installs the
 * hooks, signs in a role, boots the scene and then clears the request log, so a test sees only
 * what it causes itself. Tests drive time with Step and Run, move the wall clock with Advance, and
 * read Tips, Saves and Requests. The hooks are shared by the process, so only one world may live
 * at a time and it must be disposed.
 */
using System.Numerics;
using ADSDK;
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.Data;
using Game.Tests.LocalServerTests;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Local;
using Vardon.Screens;

namespace Game.Tests.Screens;

/// <summary>Passes every request on to the local server and keeps its type and message.</summary>
public sealed class RequestLog : IRequestHandler
{
    readonly IRequestHandler m_Server;
    public readonly List<(PBDefine Type, IMessage? Message)> Sent = new();

    public RequestLog(IRequestHandler server) { m_Server = server; }

    /// <summary>
    /// Logged before it is passed on, so a request that the server refuses is kept as well.
    /// </summary>
    public int SendMessage(PBDefine type, IMessage? message)
    {
        Sent.Add((type, message));
        return m_Server.SendMessage(type, message);
    }

    /// <summary>
    /// Evaluated lazily over the live list. The cast throws if a request of this type carried
    /// another message class.
    /// </summary>
    public IEnumerable<T> Of<T>(PBDefine type) where T : class, IMessage => Sent.Where(s => s.Type == type).Select(s => (T)s.Message!);
}

/// <summary>
/// A gameplay-like scene with the travel, advertisement, success, failure and settings screens on a canvas, the
/// real local server on the shared player database with a new role, a wall clock the test moves, a stand-in
/// scene driver whose saves are counted (and may fail), and every "ShowTips" text kept.
/// </summary>
public sealed class ChapterEndWorld : IDisposable
{
    public const float Dt = CoreWorld.Dt;
    public const string SceneName = "ChapterEnd";

    /// <summary>
    /// Small tables with numbers the tests can work out by hand: level 3 needs 100 experience and
    /// level 5 needs none. The adid 9 in the fourth limit row has no row in cfg_ad. A table added
    /// here also belongs in s_Replaced if the standard configuration creates it.
    /// </summary>
    static readonly string[] s_Rows =
    {
        "CREATE TABLE cfg_levelup (id INTEGER PRIMARY KEY, exp INTEGER)",
        "INSERT INTO cfg_levelup VALUES (1, 100), (2, 200), (3, 100), (4, 400), (5, 0)",
        "CREATE TABLE cfg_chapter_limit (id INTEGER PRIMARY KEY, type INTEGER, cooldown INTEGER, totalCount INTEGER, adid INTEGER)",
        "INSERT INTO cfg_chapter_limit VALUES (1, 1, 600, 3, 1), (2, 2, 600, -1, 2), (3, 3, 600, 3, 3), (4, 4, 600, 3, 9), (5, 5, 600, 3, 4)",
        "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER, androidID TEXT, iosID TEXT, type INTEGER, company INTEGER)",
        "INSERT INTO cfg_ad VALUES (1, '1_0_20', 3, 600, '', '', 3, 0), (2, '2_0_5', 3, 600, 'unit_video', '', 2, 2), " +
            "(3, '2_0_5', 3, 600, 'unit_three', '', 3, 2), (4, '2_0_5', 0, 0, '', '', 3, 0)",
        "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, \"unique\" INTEGER)",
        "INSERT INTO cfg_prop VALUES (501, '兑换券', 0)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };

    /// <summary>
    /// The spaces make each name match as a whole word in both CREATE TABLE and INSERT INTO
    /// statements, so a longer name that starts the same way is kept.
    /// </summary>
    static readonly string[] s_Replaced = { " cfg_levelup ", " cfg_ad ", " cfg_chapter_limit ", " cfg_prop ", " cfg_language " };

    readonly CoreWorld m_Core;
    readonly TempConfigDb m_Config;
    DateTime m_Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly List<string> Tips = new();
    public readonly List<SaveSenceType> Saves = new();
    public bool SaveSucceeds = true;
    public bool Driver = true;
    /// <summary>
    /// A new id for each world gives it a role of its own in the shared player database, so rows
    /// left by earlier tests don't mix in.
    /// </summary>
    public string DeviceId = "end-" + Guid.NewGuid().ToString("N")[..16];

    public ChapterEndWorld(string scene = SceneName)
    {
        // Clears what an earlier test may have left in the statics before anything new is hooked
        // in.
        Reset();
        m_Core = new CoreWorld();
        m_Config = new TempConfigDb(TestConfig.Standard.Where(s => !s_Replaced.Any(r => s.Contains(r, StringComparison.Ordinal))).Concat(s_Rows).ToArray());
        m_Config.Open();
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        // The lambda reads the field at each call, so Advance takes effect at once. The device id
        // and the driver flag below work in the same way.
        TimeUtility.UtcNow = () => m_Now;
        GameDBKit.Exchange(SharedPlayerDb.Kit);
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => DeviceId };
        Requests = new RequestLog(LocalServer.GetInstance());
        // The log has to stand in front of the server before the first request below, or that one
        // would bypass it.
        ProtoEvent.Server = Requests;
        NetPlayer.GetInstance();
        SceneDriverLink.TestHasDriver = () => Driver;
        SceneDriverLink.TestSave = follow =>
        {
            Saves.Add(follow);
            return SaveSucceeds;
        };

        SceneManager.Register(scene, _ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
            ChapterEndLayouts.CreateAll(Canvas.Transform);
            SettingsLayout.Create(Canvas.Transform);
        });
        SceneManager.Register(LoadingSync.SceneName, _ => { });
        // Skipped when the test scene is the home scene itself, as the empty builder would be
        // registered under the same name as the real one.
        if (scene != UIFocus.HomeScene) SceneManager.Register(UIFocus.HomeScene, _ => { });
        UIFocus.Install();
        QuitOnClose.Install();
        // The role signs in before the boot, so it exists when the screens are built and read it.
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "tester" });
        Assert.True(Role.Id > 0, "the role signed in");
        Runtime.Boot(scene);
        // Registered after the boot, so tips shown while booting aren't kept.
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
        Requests.Sent.Clear();
    }

    public RequestLog Requests { get; }
    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public Canvas Canvas { get; private set; } = null!;
    public NetPlayer Player => NetPlayer.GetInstance();
    public GRole Role => Player.GetRole();
    public UIPopupManager Popups => UIPopupManager.GetInstance();
    public InputSystem Input => Runtime.GetOrAddSystem<InputSystem>();
    public FocusNavigator Nav => FocusNavigator.Of(Runtime);
    public static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;

    public UIMapWaitMgr Wait => UIMapWaitMgr.Instance!;
    public UISectionTimeAd Ad => UISectionTimeAd.Instance!;
    public UISuccessMgr Success => UISuccessMgr.Instance!;
    public UIFailureMgr Failure => UIFailureMgr.Instance!;
    public UIFightSetMgr Settings => UIFightSetMgr.Instance!;

    public void Step(int frames = 1) => m_Core.Step(frames);

    /// <summary>Steps the frames of so many seconds of real time.</summary>
    public void Run(float seconds) => m_Core.Step((int)MathF.Round(seconds / Dt));

    /// <summary>Moves the wall clock the ads and the server read.</summary>
    public void Advance(long seconds) => m_Now = m_Now.AddSeconds(seconds);

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so the screens see a full press
    /// and two taps in a row count as two.
    /// </summary>
    public void Tap(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Delivers a message as if the server had sent it, without passing the server or the request
    /// log.
    /// </summary>
    public void Reply(PBDefine type, IMessage message) => ProtoEvent.GetInstance().DispatchAction(type, message, 0);

    /// <summary>Sets the role's level and experience in the table and tells the mirror, as a login would.</summary>
    public void SetRole(int level, int exp)
    {
        // The server's role object, its table row and the client's mirror must agree. The fields
        // are set first because both the update and the reply are made from them.
        var me = LocalServer.GetInstance().CurrentRole!;
        me.level = level;
        me.exp = exp;
        Db.Update(me);
        Reply(PBDefine.Role, me.CreatePB());
    }

    /// <summary>The role's first save of a player record.</summary>
    public void SaveRecord() => ChapterEndPreviews.SaveRecord();

    /// <summary>
    /// Counts the finishes sent, whether or not the server granted them.
    /// </summary>
    public int Finishes => Requests.Sent.Count(s => s.Type == PBDefine.FinishChapter);

    static void Reset()
    {
        NetPlayer.ResetForTests();
        ServerReset.Singletons();
        ADManager.ResetForTests();
        PayManager.ResetForTests();
        GBuy.ResetHooks();
        UIFocus.Reset();
        LngTranslate.Reset();
        SceneDriverLink.ResetForTests();
        QuitOnClose.Uninstall();
        UISceneManger.Destroy();
        VdChapterManager.SetChapterID(0);
        Application.TargetFrameRate = -1;
        QualitySettings.SetQualityLevel(0);
    }

    public void Dispose()
    {
        // The connection belongs to the shared database and outlives this world, so a transaction
        // left open by a failed test would leak into the next one.
        if (GameDBKit.HasInstance && GameDBKit.GetInstance().GetConnection() is { } db && db.InTransaction) db.Rollback();
        // The runtime goes first, while the hooks it may use are still in place. The configuration
        // goes last, once nothing set up here reads it.
        m_Core.Dispose();
        Reset();
        GameDBKit.Exchange(null);
        m_Config.Dispose();
    }
}
