using System.Numerics;
using Engine;
using Game.Tests.LocalServerTests;
using Engine.UI;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon.Local;
using Debug = Engine.Debug;
using GameDBKit = Game.DataBase.GameDBKit;

namespace Game.Tests.Screens;

/// <summary>
/// The whole game registered with a headless engine, booted straight into a scene: the shipped configuration,
/// and a temporary data folder, so the local server starts on an empty player database of its own.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
    readonly Vector2 m_Screen;

    public GameWorld()
    {
        Directory.CreateDirectory(m_Dir);
        m_Screen = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        Application.Configure(Path.Combine(m_Dir, "data"), Path.Combine(m_Dir, "config"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Application.SystemLanguage = SystemLanguage.ChineseSimplified;
        Prefs.UseFile(Path.Combine(m_Dir, "prefs.json"));
        Debug.ConsoleOutput = false;
        Reset();
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        Log = new LogCapture();
        Runtime = new Runtime();
        GameBoot.Register(Runtime);
    }

    public Runtime Runtime { get; }
    public LogCapture Log { get; }
    public InputSystem Input => Runtime.GetOrAddSystem<InputSystem>();
    public UIInput UI => UISystem.Of(Runtime).Input;
    public FocusNavigator Nav => FocusNavigator.Of(Runtime);
    public string? Focused => Nav.Focused?.Name;

    public void Boot(string scene) => Runtime.Boot(scene);

    public void Step(int frames = 1) => Runtime.Step(frames, Dt);

    /// <summary>Steps until the named scene is active (through the loading scene).</summary>
    public void RunTo(string scene)
    {
        Assert.True(Runtime.RunUntil(() => SceneManager.GetActiveScene().Name == scene, 2000, Dt), "never reached " + scene);
        Step();
    }

    /// <summary>A key pressed for one frame and let go, as the window reports it (Enter also reaches text fields).</summary>
    public void Tap(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        if (key == Key.Enter) UI.PressKey(UIKey.Enter);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>Text typed on the keyboard, as the window reports it: to the keyboard and to the UI.</summary>
    public void Type(string text)
    {
        Input.Keyboard.AddText(text);
        UI.TypeText(text);
        Step();
    }

    public static T Find<T>() where T : Component => SceneObject.FindObjectsOfType<T>(includeInactive: true).Single();

    static void Reset()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        ServerReset.Singletons();
        GameDBKit.Destroy();
        ManagerConfig.Destroy();
        ManagerConfig.DatabasePath = null;
        LngTranslate.Reset();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        NetServer.Reset();
        NetMaster.Reset();
        NetUpdateManager.Reset();
        NetConfig.Reset();
        CoreHooks.Reset();
        ManagerIcon.Reset();
        EventHandler.ResetAll();
        UISceneManger.Destroy();
        UIFocus.Reset();
        LoadingSync.NextSceneName = "";
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        Reset();
        Prefs.UseFile(null);
        Application.Configure();
        Camera.ScreenSize = m_Screen;
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
