using System.Diagnostics;
using System.Numerics;
using Engine;
using Mirvel;
using Mirvel.Net;
using StaticData;
using Vardon.Local;
using Debug = Engine.Debug;
using GameDBKit = Game.DataBase.GameDBKit;

namespace Game.Tests.Boot;

/// <summary>Boots the whole game headless: hooks, the start-up scene, no update server, then "Login".</summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class BootTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "boot-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture m_Log;
    readonly Runtime m_Runtime;
    readonly int m_Port;

    public BootTests()
    {
        Directory.CreateDirectory(m_Dir);
        // The real shipped data next to the tests; everything the game writes goes to a temporary folder.
        Application.Configure(Path.Combine(m_Dir, "data"), Path.Combine(m_Dir, "config"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Application.SystemLanguage = SystemLanguage.ChineseSimplified;
        Prefs.UseFile(Path.Combine(m_Dir, "prefs.json"));
        Debug.ConsoleOutput = false;
        Reset();
        // Nothing listens there: the check gets no answer at once. The boot takes it from the preference store.
        m_Port = FreePort();
        Prefs.SetInt(NetConfig.PortKey, m_Port);
        m_Log = new LogCapture();
        m_Runtime = new Runtime();
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void Reset()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        ProtoEvent.Server = null;
        LocalServer.Destroy();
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
        Mirvel.Pay.PayManager.ResetForTests();
        GBuy.ResetHooks();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        m_Runtime.Dispose();
        m_Log.Dispose();
        Reset();
        Prefs.UseFile(null);
        Application.Configure();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_boots_through_the_start_up_scene_to_login()
    {
        GameBoot.Register(m_Runtime);
        Assert.Equal(m_Port, NetConfig.Port);
        m_Runtime.Boot(GameBoot.FirstScene);
        Assert.Equal("Startup", SceneManager.GetActiveScene().Name);
        Assert.Same(LocalServer.GetInstance(), ProtoEvent.Server);
        Assert.NotNull(CoreHooks.ModelIdsForTemplate);
        Assert.NotNull(CoreHooks.BuildIdsForTemplate);
        Assert.IsType<EngineAudioOutput>(CoreHooks.Audio);

        // The splash on fixed frames of 0.1 s; then frames without game time until the refused update check comes
        // back from another thread (a generous bound), then game time again to the login.
        while (Time.GameTime < 12.05f) m_Runtime.Step(0.1f);
        var watch = Stopwatch.StartNew();
        while (!m_Log.Messages.Any(m => m.StartsWith("update check got no answer", StringComparison.Ordinal)) && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (m_Runtime.MainQueue.Pending == 0) SpinWait.SpinUntil(() => m_Runtime.MainQueue.Pending > 0, 20);
            m_Runtime.Step(0f);
        }
        for (int i = 0; i < 30 && SceneManager.GetActiveScene().Name != "Login"; i++) m_Runtime.Step(0.1f);
        Assert.Equal("Login", SceneManager.GetActiveScene().Name);
        Assert.InRange(Time.GameTime, 12.9f, 13.5f); // the splash runs its 12 s, then one second to the login

        var lines = m_Log.Messages.ToList();
        int At(string line)
        {
            int i = lines.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(i >= 0, "missing log line: " + line + "\n" + string.Join("\n", lines));
            return i;
        }
        int loaded = At("OnSceneLoaded:Startup");
        int mirror = At("Init NetPlayer");
        int database = At("sqlite is connected:");
        int noAnswer = At("update check got no answer");
        int unloaded = At("OnSceneUnloaded:Startup");
        int login = At("OnSceneLoaded:Login");
        Assert.True(loaded < mirror && loaded < database, "the hooks after the first scene run after it loaded");
        Assert.True(mirror < noAnswer && database < noAnswer && noAnswer < unloaded && unloaded < login);
        Assert.True(!m_Log.Errors.Any(), string.Join("\n", m_Log.Errors));

        // The configuration was copied into the update folder and the player database made next to it.
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "Update", "config.db")));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "GameDB_001.db")));
        Assert.NotNull(Resources.Load<Material>("Mat/GreyShader"));
        Assert.NotNull(Resources.Load("PrefabInitialize"));
        Assert.NotNull(Resources.Load("Container/IconResource"));
        Assert.Equal(60, Application.TargetFrameRate); // nothing stored
        Assert.Equal(0, Application.SleepTimeout);

        // The purchase service started once, right before the login, with every shipped product; the store's
        // prices reach the rows a frame later, and purchase records find their rows in the manager's list.
        var pay = Mirvel.Pay.PayManager.GetInstance();
        Assert.True(pay.m_bInit);
        m_Runtime.Step(0.1f);
        Assert.True(pay.IsReady);
        var rows = pay.GetPayList();
        Assert.Equal(9, rows.Count);
        Assert.Equal("$0.99", rows.Single(r => r.id == 1).priceString);
        Assert.Same(rows, GBuy.PayList!());
    }

    [Fact]
    public void The_booted_game_casts_overlaps_and_ignores_pairs_in_the_engine_physics()
    {
        GameBoot.Register(m_Runtime);
        m_Runtime.Boot(GameBoot.FirstScene);
        m_Runtime.Step(2, 0.02f);

        var ground = new SceneObject("Ground") { Layer = 8 };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(40, 1, 40);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), ApiHelper.GetGroundPosition(new Vector3(2, 6, 2))) < 1e-3f);

        Rigidbody Ball(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 1, 5);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            return o.AddComponent<Rigidbody>();
        }
        var resting = Ball("Resting", 0);
        var ghost = Ball("Ghost", 3);
        var viewer = new SceneObject("Viewer").Transform;
        Assert.Same(resting.SceneObject, GameUtility.WithInSight(viewer, Vector3.Zero, 30f, 10f, ~(1 << 8)));

        new SceneObject("Collisions").AddComponent<CollisionManager>();
        CollisionManager.IgnoreCollision(ghost.GetComponent<SphereCollider>()!, groundCollider);
        m_Runtime.Step(60, 0.02f);
        Assert.True(resting.Transform.Position.Y > 0.4f, "the ball rests on the ground");
        Assert.True(ghost.Transform.Position.Y < -1f, "the ignored ball falls through");

        CollisionManager.RevertCollision(ghost.GetComponent<SphereCollider>()!);
        Assert.False(Physics.GetIgnoreCollision(ghost.GetComponent<SphereCollider>()!, groundCollider));
    }
}
