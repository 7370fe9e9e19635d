/*
 * Checks the reconnect overlay and the hooks that GameBoot connects to the interface, using a
 * CoreWorld and a real boot. Much of the state involved is static, so Reset runs both before the
 * world is made and after it is disposed. The first test reaches the overlay, toast and focus
 * through the hooks; the second calls the overlay directly.
 */
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon.Local;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class ReconnectTests : IDisposable
{
    readonly CoreWorld m_Core;

    /// <summary>
    /// Reset comes first to clear what earlier tests left behind. The database path must be set
    /// after it, because Reset sets the path to null.
    /// </summary>
    public ReconnectTests()
    {
        Reset();
        m_Core = new CoreWorld();
        ManagerConfig.DatabasePath = UiConfig.Path;
    }

    /// <summary>
    /// Returns static state and singletons to a neutral start. A new static that these tests touch
    /// belongs here as well, or it carries over into the next test.
    /// </summary>
    static void Reset()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        ProtoEvent.Server = null;
        LocalServer.Destroy();
        Game.DataBase.GameDBKit.Destroy();
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        NetServer.Reset();
        NetMaster.Reset();
        CoreHooks.Reset();
        UISceneManger.Destroy();
        UIFocus.Reset();
        UIReconnect.Check = false;
        // Pooled SQLite connections keep their database file open after they are closed; clearing
        // the pools releases it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        m_Core.Dispose();
        Reset();
    }

    /// <summary>
    /// The root is inactive while it is put together, so m_UI is already assigned when the overlay
    /// wakes. With keep, the root survives scene changes, which the test that loads MainGame relies
    /// on.
    /// </summary>
    static UIReconnect Overlay(bool keep)
    {
        var root = new SceneObject("Reconnect");
        root.SetActive(false);
        if (keep) EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>();
        var r = root.AddComponent<UIReconnect>();
        r.m_UI = UIFactory.Panel(root.Transform, name: "Dialog").SceneObject;
        root.SetActive(true);
        return r;
    }

    [Fact]
    public void The_boot_wires_the_loading_scene_the_account_client_and_focus_to_the_interface()
    {
        GameBoot.Register(m_Core.Runtime);
        m_Core.Runtime.Boot("Login");
        // No overlay and no toast in the scene yet: every call does nothing.
        CoreHooks.SetReconnectOverlay!(false);
        NetMaster.GetInstance().SignFailed!();
        NetMaster.GetInstance().ShowTip!("x");

        var overlay = Overlay(keep: true);
        Assert.False(overlay.IsUIActive()); // the dialog starts hidden
        var toastRoot = UIFactory.Canvas("Toasts");
        var toast = toastRoot.SceneObject.AddComponent<UIMessageTips>();
        toast.m_TipText = UIFactory.Label(toastRoot.Transform, "");

        NetMaster.GetInstance().ShowTip!("密码错误");
        Assert.Equal("密码错误", toast.m_TipText.Text);
        NetMaster.GetInstance().SignFailed!();
        // The same hook did nothing before the overlay existed; now it reaches the overlay and
        // sets its timer to 5.
        Assert.Equal(5f, overlay.m_Timing);

        Assert.True(LoadingSync.EnterScene("MainGame"));
        bool hiddenWhileLoading = false;
        // The bound of 400 steps, about 6.7 seconds of game time, keeps a stuck load from hanging
        // the run. The flag is gathered with |= because the loading scene is only active for part
        // of the loop, and the overlay must be back once MainGame is active.
        for (int i = 0; i < 400 && SceneManager.GetActiveScene().Name != "MainGame"; i++)
        {
            m_Core.Runtime.Step(1f / 60f);
            hiddenWhileLoading |= SceneManager.GetActiveScene().Name == LoadingSync.SceneName && !overlay.SceneObject.ActiveSelf;
        }
        Assert.Equal("MainGame", SceneManager.GetActiveScene().Name);
        Assert.True(hiddenWhileLoading);
        Assert.True(overlay.SceneObject.ActiveSelf);

        // Focus navigation is in the engine, and Escape reaches the popup stack.
        Assert.NotNull(m_Core.Runtime.GetSystem<FocusNavigator>());
        int closed = 0;
        var screen = new Template("Screen", r =>
        {
            var s = r.AddComponent<UIPrefabBase>();
            s.m_BackButton = UIFactory.Button(r.Transform, "Close", () => closed++);
        });
        var shown = SceneObject.Instantiate(screen, UIFactory.Canvas("Screens").Transform).GetComponent<UIPrefabBase>();
        UIPopupManager.GetInstance().Push(shown);
        var keys = m_Core.Runtime.GetOrAddSystem<InputSystem>().Keyboard;
        keys.SetKey(Key.Escape, true);
        // The key is held for three steps and closed still ends at 1, so holding Escape presses
        // the back button once.
        m_Core.Runtime.Step(3, 1f / 60f);
        keys.SetKey(Key.Escape, false);
        m_Core.Runtime.Step(1f / 60f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_retry_signs_in_again_hides_the_dialog_and_announces_the_real_lock_count()
    {
        SceneManager.Register("Scene", _ => { });
        m_Core.Runtime.Boot("Scene");
        var overlay = Overlay(keep: false);
        overlay.SetUIActive(true);
        Assert.True(overlay.IsUIActive());
        var canvas = UIFactory.Canvas();
        UIPrefabBase Screen(bool locks) =>
            SceneObject.Instantiate(new Template("S", r => r.AddComponent<UIPrefabBase>().m_bLockOperation = locks), canvas.Transform).GetComponent<UIPrefabBase>()!;
        UIPopupManager.GetInstance().Push(Screen(true));
        UIPopupManager.GetInstance().Push(Screen(false));
        var opened = new List<(int, int)>();
        // Registered after both pushes, so the list holds only what the reconnect announces: two
        // popups, one of them locking.
        EventHandler.RegisterEvent<int, int>(EventName.OnOpenPopUp, (c, l) => opened.Add((c, l)));

        overlay.OnReconnect();
        Assert.True(UIReconnect.Check);
        Assert.False(overlay.IsUIActive());
        Assert.Equal(new[] { (2, 1) }, opened);
        // No one has signed in during this test, so the repeated sign-in only logs a message; the
        // dialog closes regardless.
        Assert.Contains("ReSignIn: no sign-in to repeat", m_Core.Log.Messages);

        // Gone with its scene: the static calls do nothing.
        EngineObject.Destroy(overlay.SceneObject);
        // Destroy takes effect during the step, after which the static reference is null and the
        // static calls must cope with that.
        m_Core.Step();
        Assert.Null(UIReconnect.m_Object);
        UIReconnect.SetActive(true);
        UIReconnect.SetTimeOut();
    }
}
