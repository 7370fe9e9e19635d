/*
 * Boots a running game around the shop for monetisation tests and supplies a scripted
 * advertisement network. The ShopWorld constructor clears process-wide singletons, opens a
 * temporary configuration database, points the clock, player database, local server and store at
 * test versions, then registers and boots the scene and creates a role by message. Those services
 * are static, so two worlds must not be alive at once, and Dispose has to undo the set-up. Time
 * moves in two independent ways: Step and Run advance frames, while Advance moves only the wall
 * clock.
 */
using System.Numerics;
using ADSDK;
using Engine;
using Engine.Purchasing;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.Data;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon.Local;

namespace Game.Tests.Monetisation;

/// <summary>A network the test drives: it records loads and shows and reports shown, rewarded and closed on demand.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Loads and shows share one list in call order, as "load unit" or "show unit", so a test can
    /// check their sequence as well as their number.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool Ready;
    /// <summary>Run when a video is shown (the network's answer); none leaves the video waiting.</summary>
    public Action<ScriptedAdNetwork>? OnShow;

    public void Load(int type, string adUnit) => Calls.Add("load " + adUnit);
    public bool IsReady(string adUnit) => Ready;

    public void Show(int type, string adUnit)
    {
        Calls.Add("show " + adUnit);
        // Runs inside Show, after the call is recorded, so a scripted answer reaches ADManager
        // before Show returns to its caller.
        OnShow?.Invoke(this);
    }

    public void Shown() => ADManager.GetInstance().OnShowAD();
    public void Rewarded() => ADManager.GetInstance().GetReward();
    public void Closed() => ADManager.GetInstance().OnCloseAD();

    /// <summary>A whole rewarded view.</summary>
    public static void Watch(ScriptedAdNetwork n) { n.Shown(); n.Rewarded(); n.Closed(); }
}

/// <summary>
/// A game with a scene "Shop" (camera, canvas, the advertisement popup), the real local server on the shared
/// player database with a new role, the player mirror, a clock the test moves, and every "ShowTips" text kept.
/// </summary>
public sealed class ShopWorld : IDisposable
{
    /// <summary>
    /// Run divides by this to turn seconds into frames, so 0.5 seconds becomes 5 steps; it holds
    /// only while CoreWorld steps by the same 0.1 seconds.
    /// </summary>
    public const float Dt = 0.1f;

    /// <summary>
    /// These rows replace the standard cfg_ad and cfg_pay tables and cover the uneven cases: ad 2
    /// has an Android unit but no iOS one, ad 4 has zero times and delay, pay 1 gives more on the
    /// first purchase, and pay 3 has no store ids or price.
    /// </summary>
    static readonly string[] s_Rows =
    {
        "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER, androidID TEXT, iosID TEXT, type INTEGER, company INTEGER)",
        "INSERT INTO cfg_ad VALUES (1, '1_0_20|3_501_1', 3, 600, '', '', 3, 0), (2, '2_0_5', 3, 600, 'unit_video', '', 3, 2), " +
            "(3, '2_0_5', 3, 600, 'unit_other', '', 2, 0), (4, '2_0_7', 0, 0, '', '', 0, 0)",
        "CREATE TABLE cfg_pay (id INTEGER PRIMARY KEY, rewards TEXT, firstRewards TEXT, appStoreID TEXT, googlePlayID TEXT, name TEXT, priceString TEXT, type INTEGER)",
        "INSERT INTO cfg_pay VALUES (1, '1_0_100', '1_0_200|3_501_1', 'app.pay1', 'play.pay1', '一把钻石', '$0.99', 1), " +
            "(2, '1_0_10', '1_0_10', '', '', '新手礼包', '$4.99', 2), (3, '1_0_5', '1_0_5', '', '', '下架', '', 1)",
        "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, \"unique\" INTEGER)",
        "INSERT INTO cfg_prop VALUES (501, '兑换券', 0)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
        "INSERT INTO cfg_language VALUES (1, '商店暂不可用', 'The store is not available right now', NULL, NULL, NULL, NULL, NULL)",
    };

    readonly CoreWorld m_Core;
    readonly TempConfigDb m_Config;
    /// <summary>
    /// The clock lambda reads this field on each call, so a change made by Advance is seen at once
    /// and results do not depend on the machine's date.
    /// </summary>
    DateTime m_Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly List<string> Tips = new();
    /// <summary>
    /// A random id for each world makes the local server see a new device, although the player
    /// database is shared between tests.
    /// </summary>
    public string DeviceId = "shop-" + Guid.NewGuid().ToString("N")[..16];

    public ShopWorld(OfflineStoreMode mode = OfflineStoreMode.Auto)
    {
        Reset();
        m_Core = new CoreWorld();
        // The spaces around the names match both the CREATE and the INSERT statement of a table
        // but not a longer table name. Left in, the standard tables would collide with the CREATE
        // statements in s_Rows.
        m_Config = new TempConfigDb(TestConfig.Standard
            .Where(s => !s.Contains(" cfg_ad ", StringComparison.Ordinal) && !s.Contains(" cfg_pay ", StringComparison.Ordinal))
            .Concat(s_Rows).ToArray());
        m_Config.Open();
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        TimeUtility.UtcNow = () => m_Now;
        GameDBKit.Exchange(SharedPlayerDb.Kit);
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => DeviceId };
        ProtoEvent.Server = LocalServer.GetInstance();
        NetPlayer.GetInstance();
        Store = new OfflinePurchaseService(mode);
        PayManager.Store = Store;
        GBuy.PayList = PayManager.CurrentPayList;

        // Canvas and Popup are filled only when this callback runs, so they are null until the
        // scene has been booted.
        SceneManager.Register("Shop", _ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
            Popup = UIAdRewardTips.Create(Canvas.Transform);
        });
        UIFocus.Install();
        Runtime.Boot("Shop");
        // Subscribed before the role is created, so tips raised during sign-in are kept too.
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
        // No frame is stepped between this request and the check below, so the reply must have
        // reached NetPlayer by the time SendMessage returns.
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "tester" });
        Assert.True(Role.Id > 0, "the role signed in");
    }

    public OfflinePurchaseService Store { get; private set; }
    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public Canvas Canvas { get; private set; } = null!;
    public UIAdRewardTips Popup { get; private set; } = null!;
    public NetPlayer Player => NetPlayer.GetInstance();
    public GRole Role => Player.GetRole();
    public UIPopupManager Popups => UIPopupManager.GetInstance();
    public InputSystem Input => Runtime.GetOrAddSystem<InputSystem>();
    public static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;

    public void Step(int frames = 1) => m_Core.Step(frames);

    /// <summary>Steps the frames of so many seconds (game and real time alike on the fixed clock).</summary>
    public void Run(float seconds) => m_Core.Step((int)MathF.Round(seconds / Dt));

    /// <summary>Moves the wall clock the ads and the server read.</summary>
    public void Advance(long seconds) => m_Now = m_Now.AddSeconds(seconds);

    public long Now => TimeUtility.GetTimeStamp();

    /// <summary>
    /// Press and release each get a frame of their own, so the input system sees both changes; one
    /// tap therefore costs two frames.
    /// </summary>
    public void Tap(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>A fresh purchase manager on the same store: what the next start of the game sees.</summary>
    public PayManager Restart()
    {
        // The old manager must be gone at once, or the GetInstance call below could hand it back.
        // PayManager.Store is left alone, which is how the new manager meets the same purchases.
        if (PayManager.HasInstance) EngineObject.DestroyImmediate(PayManager.GetInstance().SceneObject);
        var pay = PayManager.GetInstance();
        pay.InitPurchase();
        return pay;
    }

    static void Reset()
    {
        NetPlayer.ResetForTests();
        ServerReset.Singletons();
        ADManager.ResetForTests();
        PayManager.ResetForTests();
        GBuy.ResetHooks();
        UIFocus.Reset();
        LngTranslate.Reset();
    }

    public void Dispose()
    {
        // HasInstance is asked first so that cleaning up does not create a kit. The database
        // outlives this world, and an open transaction or a BeforeWrite hook would leak into the
        // next test.
        if (GameDBKit.HasInstance && GameDBKit.GetInstance().GetConnection() is { } db)
        {
            if (db.InTransaction) db.Rollback();
            db.BeforeWrite = null;
        }
        // The runtime goes down first, while the singletons and databases its objects may use
        // still exist; the configuration database goes last.
        m_Core.Dispose();
        Reset();
        GameDBKit.Exchange(null);
        m_Config.Dispose();
    }
}
