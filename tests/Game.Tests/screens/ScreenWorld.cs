/*
 * Builds the game around a screen under test and takes it down again. The constructor clears old
 * state, writes a temporary config database, connects the message layer to the local server, boots
 * a scene with a canvas and signs in a role. Tests then step frames, tap keys and read the mirror
 * or the collected tips. These parts are process-wide singletons, so one world may exist at a
 * time, and it must be disposed before the next is created.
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

namespace Game.Tests.Screens;

/// <summary>
/// A game with a scene "Screens" (camera, canvas), the real local server on the shared player database with a new
/// role, the player mirror, the store in a chosen mode, and every "ShowTips" text kept.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    /// <summary>
    /// Tables whose standard statements are left out in favour of s_Rows. The spaces on both sides
    /// are part of the match: without the trailing one, cfg_prop would also hit
    /// cfg_property_talent.
    /// </summary>
    static readonly string[] s_Replaced = { " cfg_shop ", " cfg_pay ", " cfg_prop ", " cfg_ad " };

    static readonly string[] s_Rows =
    {
        "CREATE TABLE cfg_shop (id INTEGER PRIMARY KEY, name TEXT, items TEXT, price_diamond INTEGER, page INTEGER)",
        "INSERT INTO cfg_shop VALUES (101, '步枪图纸', '3_601_1', 60, 1), (102, '霰弹枪图纸', '3_602_1', 50, 1), " +
            "(201, '炮塔图纸', '3_603_1', 40, 2), (301, '兑换券', '3_501_5', 50, 3), (401, '科技点', '2_0_50', 10, 4), (403, '科技点', '2_0_500', 100, 4)",
        "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, description TEXT, icon TEXT, \"unique\" INTEGER)",
        "INSERT INTO cfg_prop VALUES (501, '兑换券', '', '', 0), (601, '步枪图纸', '', '', 1), (602, '霰弹枪图纸', '', '', 1), (603, '炮塔图纸', '', '', 1)",
        "CREATE TABLE cfg_pay (id INTEGER PRIMARY KEY, rewards TEXT, firstRewards TEXT, appStoreID TEXT, googlePlayID TEXT, name TEXT, description TEXT, priceString TEXT, type INTEGER)",
        "INSERT INTO cfg_pay VALUES (1, '1_0_100', '1_0_200', 'app.pay1', 'play.pay1', '一把钻石', '首充双倍', '$0.99', 1), " +
            "(2, '1_0_10', '1_0_10', 'app.pay2', 'play.pay2', '新手礼包', '', '$4.99', 2)",
        "CREATE TABLE cfg_ad (id INTEGER PRIMARY KEY, rewards TEXT, times INTEGER, delay INTEGER)",
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
    };

    readonly CoreWorld m_Core;
    readonly TempConfigDb m_Config;

    public readonly List<string> Tips = new();
    /// <summary>
    /// A random id per world gives each its own role in the player database they share.
    /// </summary>
    public string DeviceId = "screen-" + Guid.NewGuid().ToString("N")[..16];

    public ScreenWorld(OfflineStoreMode mode = OfflineStoreMode.Auto, int sex = 0, params string[] extraRows)
    {
        Reset();
        m_Core = new CoreWorld();
        // The third word of "CREATE TABLE cfg_talent (id ..." is the table name, so a caller's
        // CREATE TABLE also drops the standard INSERTs for that table. The filter does not touch
        // s_Rows: extraRows may add rows to those tables but must not create them again.
        var drop = s_Replaced.Concat(extraRows.Where(r => r.StartsWith("CREATE TABLE ", StringComparison.Ordinal))
            .Select(r => " " + r.Split(' ')[2] + " ")).ToArray();
        m_Config = new TempConfigDb(TestConfig.Standard.Where(s => !drop.Any(d => s.Contains(d, StringComparison.Ordinal)))
            .Concat(s_Rows).Concat(extraRows).ToArray());
        m_Config.Open();
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        GameDBKit.Exchange(SharedPlayerDb.Kit);
        // DeviceId is read through the lambda at each request, so a later change to the field
        // takes effect, while sex stays as passed in.
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => DeviceId, Sex = () => sex };
        ProtoEvent.Server = LocalServer.GetInstance();
        NetPlayer.GetInstance();
        PayManager.Store = new OfflinePurchaseService(mode);
        GBuy.PayList = PayManager.CurrentPayList;

        // Canvas is filled in when Boot runs this builder; until then it is null.
        SceneManager.Register("Screens", _ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        });
        UIFocus.Install();
        Runtime.Boot("Screens");
        EventHandler.RegisterEvent<string>(EventName.ShowTips, Tips.Add);
        // The reply arrives during the call, so the role can be checked without stepping a frame.
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "tester" });
        Assert.True(Role.Id > 0, "the role signed in");
    }

    public Runtime Runtime => m_Core.Runtime;
    public LogCapture Log => m_Core.Log;
    public Canvas Canvas { get; private set; } = null!;
    public NetPlayer Player => NetPlayer.GetInstance();
    public GRole Role => Player.GetRole();
    public UIPopupManager Popups => UIPopupManager.GetInstance();
    public InputSystem Input => Runtime.GetOrAddSystem<InputSystem>();
    static PlayerConnection Db => GameDBKit.GetInstance().GetConnection()!;

    public void Step(int frames = 1) => m_Core.Step(frames);

    /// <summary>
    /// Press and release take a frame each, so the key is up again and a second tap of it counts as
    /// a new press.
    /// </summary>
    public void Tap(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>Sets the role's balances in the table and tells the mirror, as a login would.</summary>
    public void SetBalance(int diamond, int tech)
    {
        // Both sides need the new numbers: the server decides purchases from its row, while the
        // screens read the mirror. The role must already be signed in.
        var me = LocalServer.GetInstance().CurrentRole!;
        me.diamond = diamond;
        me.techPoint = tech;
        Db.Update(me);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Role, me.CreatePB(), 0);
    }

    public int PropCount(int cid) => Player.GetProp(cid)?.Count ?? 0;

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
        // A test that stops inside a transaction would leave it open on the shared connection and
        // disturb the next world, so it is rolled back while the connection can still be reached.
        if (GameDBKit.HasInstance && GameDBKit.GetInstance().GetConnection() is { } db && db.InTransaction) db.Rollback();
        m_Core.Dispose();
        Reset();
        GameDBKit.Exchange(null);
        m_Config.Dispose();
    }
}
