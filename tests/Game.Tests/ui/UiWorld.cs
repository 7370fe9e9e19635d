/*
 * Gives the interface tests a running engine with known scenes, a small configuration database and
 * a popup that records its calls. UiConfig writes its rows to one temporary database when Path is
 * first read, and UiWorld points ManagerConfig at it before booting the first scene. Loading one
 * of the four registered scenes builds a new camera and canvas, so Canvas belongs to the latest of
 * them. Screen size, language, database path and LogScreen.Log are static, so the constructor puts
 * them in a known state, and test classes that use them join UiCollection to run in turn.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Mirvel;
using Mirvel.UI;
using StaticData;

namespace Game.Tests.UI;

/// <summary>The popup stack, the scene stack and the focus glue are process-wide: one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "ui framework";
}

/// <summary>The configuration rows the interface tests read, in one file for the whole run.</summary>
public static class UiConfig
{
    /// <summary>
    /// The order matters: a table has to exist before its rows go in. Values are positional, so a
    /// new column means changing the INSERT of that table as well. Item 32, equip 5002 and build
    /// 6002 point to property 999, which cfg_property does not have, so looking it up finds no row.
    /// </summary>
    public static readonly string[] Sql =
    {
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, mapScene TEXT, type INTEGER)",
        "INSERT INTO cfg_chapter VALUES (700002, 'Chapter1', 1)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
        "INSERT INTO cfg_language VALUES (1, '耐久', 'Durability', NULL, NULL, NULL, NULL, NULL), (2, '伤害', 'Damage', NULL, NULL, NULL, NULL, NULL), " +
            "(3, '距离', 'Distance', NULL, NULL, NULL, NULL, NULL), (4, '攻速', 'Attack speed', NULL, NULL, NULL, NULL, NULL), " +
            "(5, '生命', 'Health', NULL, NULL, NULL, NULL, NULL), (6, '减伤', 'Damage reduction', NULL, NULL, NULL, NULL, NULL), " +
            "(7, '体力', 'Stamina', NULL, NULL, NULL, NULL, NULL), (8, '饥饿值', 'Hunger', NULL, NULL, NULL, NULL, NULL), " +
            "(9, '点击可快速切换武器', 'Tap to switch weapons quickly', NULL, NULL, NULL, NULL, NULL), (10, '木材', 'Wood', NULL, NULL, NULL, NULL, NULL)",
        "CREATE TABLE cfg_Item_original (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, description TEXT, description_en TEXT, icon TEXT, type INTEGER, propertyID INTEGER)",
        "INSERT INTO cfg_Item_original VALUES (10, '木材', 'Wood', '一根木头', 'A log', 'icon_wood', 2, 0), (11, '石头', 'Stone', '', '', 'icon_stone', 2, 0), " +
            "(20, '头盔', 'Helmet', '', '', 'icon_hat', 4, 120), (21, '布衣', 'Cloth', '', '', '', 5, 121), (30, '水', 'Water', '', '', '', 3, 130), " +
            "(31, '罐头', 'Can', '', '', '', 3, 131), (32, '无效', 'None', '', '', '', 3, 999), (40, '子弹', 'Ammo', '', '', '', 1, 130)",
        "CREATE TABLE cfg_property (id INTEGER PRIMARY KEY, Damage INTEGER, AttackGap REAL, AttackSpeed REAL, AttackRange REAL, AttackAngle REAL, BlastRange REAL, " +
            "ReloadTime REAL, Defense REAL, HP INTEGER, RecoverStamina REAL, RecoverHealth REAL, RecoverEnergy REAL)",
        "INSERT INTO cfg_property VALUES (100, 15, 0.5, 0, 7.5, 0, 0, 0, 0, 120, 0, 0, 0), (101, -3, 0.25, 0, 12, 0, 0, 0, 0, 75, 0, 0, 0), " +
            "(120, 0, 0, 0, 0, 0, 0, 0, 0.15, 0, 0, 0, 0), (121, 0, 0, 0, 0, 0, 0, 0, 0.3, 80, 0, 0, 0), " +
            "(130, 0, 0, 0, 0, 0, 0, 0, 0, 0, 20, 0, 0), (131, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7.5, 15, 30)",
        "CREATE TABLE cfg_equip (id INTEGER PRIMARY KEY, originalId INTEGER, level INTEGER, propertyID INTEGER)",
        "INSERT INTO cfg_equip VALUES (5001, 50, 1, 100), (5002, 50, 2, 999), (5003, 50, 3, 101)",
        "CREATE TABLE cfg_build (id INTEGER PRIMARY KEY, bid INTEGER, level INTEGER, property_id INTEGER)",
        "INSERT INTO cfg_build VALUES (6001, 60, 1, 100), (6002, 60, 2, 999)",
        "CREATE TABLE cfg_talent (id INTEGER, level INTEGER, bid INTEGER, preId INTEGER, prelevel INTEGER, propertyId INTEGER)",
        "INSERT INTO cfg_talent VALUES (1, 1, 5001, 0, 0, 1), (2, 1, 60, 0, 0, 2)",
        "CREATE TABLE cfg_property_talent (id INTEGER PRIMARY KEY, Damage REAL, HP REAL, AttackRange REAL, AttackGap REAL)",
        "INSERT INTO cfg_property_talent VALUES (1, 0.5, 0.1, 0.2, -0.5), (2, 1, 0.5, 0, 0)",
        "CREATE TABLE cfg_mission (id INTEGER PRIMARY KEY, name TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_mission VALUES (1, 'kill', 1, 0, 0, 10), (2, 'gather', 2, 0, 0, 5)",
        "CREATE TABLE cfg_achievement (id INTEGER PRIMARY KEY, name TEXT, action_type INTEGER, action_id INTEGER, action_place INTEGER, action_count INTEGER)",
        "INSERT INTO cfg_achievement VALUES (11, 'slayer', 1, 0, 0, 50)",
    };

    static Game.Tests.Data.TempConfigDb? s_Db;

    public static string Path
    {
        get
        {
            // Made on first use and kept for the whole process. Later worlds read the same file,
            // so a test that changed a row would change it for the tests after it.
            if (s_Db == null)
            {
                s_Db = new Game.Tests.Data.TempConfigDb(Sql);
                // The database outlives the single worlds, so its disposal hangs on process exit
                // and not on UiWorld.Dispose.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }
}

/// <summary>A popup screen that logs its show and hide calls ("A+", "A-").</summary>
public sealed class LogScreen : UIPrefabBase
{
    /// <summary>
    /// Shared by the screens of a test, in call order across them. The UiWorld constructor clears
    /// it, so a test starts with an empty log.
    /// </summary>
    public static readonly List<string> Log = new();
    public Action? OnStartAction;
    /// <summary>
    /// Has to be set inside the build callback of UiWorld.Screen; once Screen has returned, the
    /// component is already awake and the action would come too late.
    /// </summary>
    public Action? OnAwakeAction;
    public override void OnAwake() => OnAwakeAction?.Invoke();
    public override void OnStart() => OnStartAction?.Invoke();
    /// <summary>
    /// The base call runs first, so anything logged during it comes before this screen's own entry.
    /// </summary>
    public override void Show() { base.Show(); Log.Add(Name + "+"); }
    public override void Hide() { base.Hide(); Log.Add(Name + "-"); }
}

/// <summary>
/// An engine (through <see cref="CoreWorld"/>) with a 1280x720 screen, a camera and a canvas, the scenes "Menu",
/// "MainGame", "Level_Home" and "Chapter1" plus the loading scene, and every "OnOpenPopUp" raised.
/// </summary>
public sealed class UiWorld : IDisposable
{
    readonly CoreWorld m_Core;
    readonly Vector2 m_Screen;
    public readonly List<(int Count, int Locks)> Opened = new();
    public readonly List<int> Counts = new();
    /// <summary>Builds run for each scene load, by scene name.</summary>
    public readonly Dictionary<string, Action> SceneContent = new();

    public const float Dt = 1f / 60f;

    public UiWorld(string firstScene = "Menu")
    {
        // Read before it is overwritten, because Dispose gives this size back.
        m_Screen = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        // Clears what an earlier test may have left in static state. It also sets DatabasePath to
        // null, so it has to come before the assignment below.
        Reset();
        m_Core = new CoreWorld();
        ManagerConfig.DatabasePath = UiConfig.Path;
        // The localisation service picks the system's language when made; tests start in the default one.
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        LogScreen.Log.Clear();
        CoreSetup.Register();
        // The scenes have to be registered before Boot loads firstScene, and a firstScene outside
        // this list has no builder here.
        foreach (var name in new[] { "Menu", "MainGame", UIFocus.HomeScene, "Chapter1" })
        {
            string n = name;
            SceneManager.Register(n, _ =>
            {
                new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                // Replaced at each load, so a canvas reference kept from before a scene change is
                // out of date.
                Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
                // Looked up at load time: a test can add content after the constructor for scenes
                // it loads later. Canvas is already set when the content is built.
                if (SceneContent.TryGetValue(n, out var build)) build();
            });
        }
        UIFocus.Install();
        Runtime.Boot(firstScene);
        // Registered after Boot, so a popup opened while the first scene loads is not in Opened.
        EventHandler.RegisterEvent<int, int>(EventName.OnOpenPopUp, (c, l) => Opened.Add((c, l)));
    }

    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public Canvas Canvas { get; private set; } = null!;
    public InputSystem Input => Runtime.GetOrAddSystem<InputSystem>();
    public FocusNavigator Nav => FocusNavigator.Of(Runtime);
    public UIPopupManager Popups => UIPopupManager.GetInstance();

    public void Step(int frames = 1) => Runtime.Step(frames, Dt);

    /// <summary>Steps until the named scene is active (through the loading scene).</summary>
    public void RunTo(string scene)
    {
        // The 2000 caps the wait: a scene that does not load fails the assertion with its name
        // instead of hanging the run.
        Assert.True(Runtime.RunUntil(() => SceneManager.GetActiveScene().Name == scene, 2000, Dt), "never reached " + scene);
        // One more frame lets the new scene's objects run before the test looks at them.
        Step();
    }

    /// <summary>A screen made from a template (so its settings are in place before it wakes) under the canvas.</summary>
    public LogScreen Screen(string name, bool show = false, bool locks = false, Action<LogScreen, RectTransform>? build = null)
    {
        var template = new Template(name, root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.Stretch();
            var s = root.AddComponent<LogScreen>();
            s.m_bShow = show;
            s.m_bLockOperation = locks;
            // Runs after the two flags are set, so a callback can override them, add children to
            // rt or set the screen's actions.
            build?.Invoke(s, rt);
        });
        return SceneObject.Instantiate(template, Canvas.Transform).GetComponent<LogScreen>()!;
    }

    public static Button Button(Transform parent, string name, float x, float y, Action? click = null)
    {
        var b = UIFactory.Button(parent, name, click, 160, 44, name);
        b.RectTransform.PlaceTopLeft(x, y, 160, 44);
        return b;
    }

    public void Tap(Key key)
    {
        // Press and release get a frame each. With both in one frame, the key would be up again
        // before the engine read it.
        Input.Keyboard.SetKey(key, true);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    public void Tap(GamepadButton button)
    {
        var pad = Input.Gamepads[0];
        // The first tap connects the pad; later taps find it connected and keep its state.
        if (!pad.Connected) pad.Connect("pad");
        pad.SetButton(button, true);
        Step();
        pad.SetButton(button, false);
        Step();
    }

    /// <summary>
    /// Runs before m_Core is made and again after it is disposed, so nothing in it may need a
    /// running engine.
    /// </summary>
    static void Reset()
    {
        ManagerConfig.DatabasePath = null;
        UISceneManger.Destroy();
        UIFocus.Reset();
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
    }

    public void Dispose()
    {
        // The engine goes first, since objects torn down with it may still read the language,
        // focus or configuration state that Reset clears.
        m_Core.Dispose();
        Reset();
        Camera.ScreenSize = m_Screen;
    }
}
