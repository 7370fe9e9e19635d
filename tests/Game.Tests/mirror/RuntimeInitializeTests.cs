/*
 * Tests the two start-up hooks and the scene handling they install, along with the icons generated
 * from the configuration database. The constructor registers the scenes and adds the hooks to a
 * test runtime; Boot then runs them around the first scene, and each later Load goes through the
 * installed scene handlers. What those handlers do is read from the log, the recorded audio
 * channel, the scene's root objects and the mission announcements. Resources and audio must be
 * registered before Boot, because the hooks and managers pick them up while starting.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Tests.Core;
using Mirvel;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Game.Tests.Mirror;

[Collection(MirrorCollection.Name)]
public sealed class RuntimeInitializeTests : IDisposable
{
    readonly MirrorWorld W = new();
    readonly RecordingAudio m_Audio = new();
    readonly List<int> m_Announced = new();

    public RuntimeInitializeTests()
    {
        CoreHooks.Audio = m_Audio;
        var music = new VdAudioList();
        music.Add(AudioClip.Create("Login", new float[64], 1, 22050));
        music.Add(AudioClip.Create("BGM1", new float[64], 1, 22050));
        Resources.Register(ManagerAudio.AudioListResource, music);
        // The scenes are registered with empty builders, so any root object found in them later
        // was placed by the scene handling.
        foreach (var name in new[] { "Start", "Login", "MainGame", "Level_Home", "Chapter1" })
            SceneManager.Register(name, _ => { });
        SceneManager.Register(LoadingSync.SceneName, CoreSetup.BuildLoadingScene);
        // This only queues the hooks; nothing runs until Boot, which lets a test still register
        // its own resources first.
        W.Runtime.AddBeforeSceneLoadHook(RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod);
        W.Runtime.AddAfterSceneLoadHook(RuntimeInitialize.OnAfterSceneLoadRuntimeMethod);
    }

    public void Dispose() => W.Dispose();

    RecordingAudio.Channel Music => m_Audio.Channels[0];

    /// <summary>Boots into "Start" and mirrors three missions, whose announcements the test counts.</summary>
    void Boot()
    {
        W.Runtime.Boot("Start");
        MirrorWorld.Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1), Msg.Mission(2, 2), Msg.Mission(3, 3)));
        // The subscription has to come after Boot: the first hook drops the current
        // MissionManager, and a handler attached earlier would be lost with it. It also keeps
        // announcements made during the boot out of the count.
        MissionManager.GetInstance().OnAddMission += m => m_Announced.Add(m.Id);
    }

    /// <summary>
    /// Loads a scene and runs one step, after which the tests expect the scene handlers to have
    /// finished.
    /// </summary>
    void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        W.Step();
    }

    [Fact]
    public void The_hooks_are_marked_for_their_start_up_stages()
    {
        // The hooks are found by name and attribute; if either is missing, the null-forgiving
        // access throws and the test fails.
        StartupStage Stage(string method) =>
            typeof(RuntimeInitialize).GetMethod(method)!.GetCustomAttribute<StartupHookAttribute>()!.Stage;
        Assert.Equal(StartupStage.BeforeSceneLoad, Stage(nameof(RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod)));
        Assert.Equal(StartupStage.AfterSceneLoad, Stage(nameof(RuntimeInitialize.OnAfterSceneLoadRuntimeMethod)));
    }

    /// <summary>
    /// With nothing stored the rate is 60, which is not the same as a stored 0: that is raised to
    /// the minimum of 30, as are -5 and 29. Values from 30 upward pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 30)]
    [InlineData(-5, 30)]
    [InlineData(29, 30)]
    [InlineData(30, 30)]
    [InlineData(45, 45)]
    [InlineData(144, 144)]
    public void The_frame_rate_comes_from_the_stored_setting_and_is_at_least_30(int? stored, int expected)
    {
        if (stored is int fps) Mirvel.GameRecord.GetInstance().SaveValue(Mirvel.GameRecord.Setting.FPS, fps);
        // Set to a value other than 0, so that the check below proves the hook writes it.
        Application.SleepTimeout = -1;
        RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod();
        Assert.Equal(expected, Application.TargetFrameRate);
        Assert.Equal(0, Application.SleepTimeout);
    }

    [Fact]
    public void Before_the_first_scene_the_language_is_chosen_and_the_mirror_and_binding_are_reset()
    {
        var player = NetPlayer.GetInstance();
        MirrorWorld.Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1)));
        var binding = MissionManager.GetInstance();
        LngTranslate.Reset();
        Application.SystemLanguage = SystemLanguage.French;

        RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod();

        Assert.Equal(ConfigLanguage.FR, ConfigDefine.LNG);
        Assert.False(GMission.ShowTips);
        // The two singletons are reset differently: the mirror stays the same object and is
        // emptied, while the mission binding is dropped and made again on the next request.
        Assert.Same(player, NetPlayer.GetInstance());
        Assert.Empty(player.GetMissions().GetList());
        // Must be checked before the next line, since GetInstance creates the binding again.
        Assert.False(MissionManager.HasInstance);
        Assert.NotSame(binding, MissionManager.GetInstance());
        Assert.Contains("NetPlayer Destroy", W.Log.Messages);
    }

    [Fact]
    public void Before_the_first_scene_the_core_seams_reach_the_configuration()
    {
        RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod();
        // Set after the hook because the hook chooses the language itself and would overwrite it.
        ConfigDefine.LNG = ConfigLanguage.EN;

        Assert.Equal("Done", CoreHooks.Translate("完成"));
        Assert.Equal(new[] { 2001, 2002 }, CoreHooks.ModelIdsForTemplate!("Zombie"));
        // Template names are matched with their case, so "zombie" finds nothing and gives an empty
        // result, not null.
        Assert.Empty(CoreHooks.ModelIdsForTemplate!("zombie"));
        Assert.Equal(new[] { 5011 }, CoreHooks.BuildIdsForTemplate!("Turret"));

        var towers = new TowerContainer("Towers", null, new Template("Turret", _ => { }), new Template("Wall", _ => { }));
        // The templates carry only names. The container gets their ids through the hook, which
        // reads the configuration, and so 5011 leads to "Turret".
        towers.InitDictionary();
        Assert.Equal("Turret", towers.GetPrefabById(5011)!.Name);
        Assert.Equal("Wall", towers.GetPrefabById(5012)!.Name);
    }

    [Fact]
    public void Booting_logs_the_first_scene_creates_the_mirror_icons_and_audio_and_starts_no_music_there()
    {
        W.Runtime.Boot("Start");

        var lines = W.Log.Messages.ToList();
        int loaded = lines.IndexOf("OnSceneLoaded:Start");
        Assert.True(loaded >= 0);
        // The mirror is created after the first scene has loaded, not in the hook before it.
        Assert.True(lines.IndexOf("Init NetPlayer") > loaded);
        Assert.True(NetPlayer.HasInstance);
        Assert.Same(NetPlayer.GetInstance(), ProtoEvent.Mirror);
        Assert.True(MissionManager.HasInstance);
        Assert.True(ManagerAudio.HasInstance);
        Assert.True(ManagerIcon.GetInstance().IsInitialized);
        Assert.IsType<Engine.UI.Sprite>(ManagerIcon.GetInstance().GetIcon("icon_build_5011"));
        Assert.NotNull(ManagerIcon.GetInstance().GetIcon("icon_monster_2003"));
        Assert.Null(ManagerIcon.GetInstance().GetIcon(""));
        Assert.False(Music.IsPlaying);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void The_menu_scenes_share_one_music_clip_without_restarting_it()
    {
        Boot();
        Load("Login");
        Assert.True(Music.IsPlaying);
        Assert.Equal("Login", Music.Clip!.Name);
        Load("MainGame");
        Assert.True(Music.IsPlaying);
        // One start over two scenes shows that the clip was left playing; stopping it and starting
        // it again would count 2.
        Assert.Equal(1, Music.Starts);
        Assert.Contains("OnSceneUnloaded:Login", W.Log.Messages);
        Assert.Contains("OnSceneLoaded:MainGame", W.Log.Messages);
    }

    [Theory]
    [InlineData("Level_Home")]
    [InlineData("Chapter1")]
    [InlineData("Start")]
    public void Every_other_scene_stops_the_music(string scene)
    {
        Boot();
        // Music is started first, so the silence checked below is the work of the next scene.
        Load("Login");
        Load(scene);
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
    }

    [Fact]
    public void The_loading_scene_only_logs_and_the_target_gets_the_full_handling()
    {
        int copies = 0;
        var container = new PrefabContainer(RuntimeInitialize.PrefabInitializeResource, null,
            new Template("StartupObject", _ => copies++));
        Resources.Register(RuntimeInitialize.PrefabInitializeResource, container);
        Boot();
        Load("Login");
        // One copy was placed for "Start" during the boot and one for "Login".
        Assert.Equal(2, copies);
        m_Announced.Clear();
        W.Log.Clear();

        Assert.True(LoadingSync.EnterScene("Level_Home"));
        W.Step();
        // The loading scene reaches the handler and is logged, but places no copy, announces no
        // mission and leaves the menu music running.
        Assert.Contains("OnSceneLoaded:LoadingSync", W.Log.Messages);
        Assert.Equal(2, copies);
        Assert.Empty(m_Announced);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1, Music.Starts);

        W.Runtime.RunUntil(() => SceneManager.GetActiveScene().Name == "Level_Home", 400, MirrorTestsDt);
        // The target scene is treated like any direct load: a third copy, all three missions
        // announced and the music stopped.
        Assert.Equal(3, copies);
        Assert.Equal(new[] { 1, 2, 3 }, m_Announced);
        Assert.False(Music.IsPlaying);
        // Skip(1) passes over the one scene line logged before the loading scene came up.
        Assert.Equal(new[] { "OnSceneLoaded:LoadingSync", "OnSceneUnloaded:LoadingSync", "OnSceneLoaded:Level_Home" },
            W.Log.Messages.Where(m => m.StartsWith("OnScene", StringComparison.Ordinal)).Skip(1));
    }

    const float MirrorTestsDt = 0.1f;

    [Fact]
    public void An_empty_start_up_container_places_nothing_but_missions_and_music_still_run()
    {
        Boot();
        int before = SceneManager.GetActiveScene().RootCount;
        Load("Login");
        // No start-up container was registered by this test, so the handler finds nothing to
        // place, and still goes on to missions and music without an error.
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
        Assert.Equal(0, before);
        Assert.Equal(new[] { 1, 2, 3 }, m_Announced);
        Assert.True(Music.IsPlaying);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void Every_load_places_a_new_copy_of_each_template_at_its_own_placement_without_a_parent()
    {
        var template = new Template("Startup", root => root.AddComponent<FrameAction>())
        {
            Position = new Vector3(1, 2, 3),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
        };
        var live = new SceneObject("LiveTemplate");
        live.Transform.Position = new Vector3(-4, 0, 0);
        // The live object serves as a template and must outlast the scene changes, or there would
        // be nothing left to copy at the second load.
        EngineObject.DontDestroyOnLoad(live);
        // The null entry stands for an empty slot; it has to be skipped without stopping the
        // entries after it.
        var container = new PrefabContainer(RuntimeInitialize.PrefabInitializeResource, null, template, null, live);
        Resources.Register(RuntimeInitialize.PrefabInitializeResource, container);
        Boot();

        // Fetched before the next load so that the test can see this copy destroyed with its scene
        // and replaced by a new one.
        var first = SceneObject.Find("Startup")!;
        Load("Login");
        var copies = SceneManager.GetActiveScene().GetRootObjects();

        Assert.True(first.IsDestroyed);
        Assert.Equal(new[] { "Startup", "LiveTemplate" }, copies.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 3), copies[0].Transform.Position);
        Assert.Equal(template.Rotation, copies[0].Transform.Rotation);
        Assert.Null(copies[0].Transform.Parent);
        Assert.Equal(new Vector3(-4, 0, 0), copies[1].Transform.Position);
        Assert.NotSame(live, copies[1]);
    }

    [Fact]
    public void A_resource_the_build_supplies_is_kept()
    {
        var icons = new IconResource("IconResource", GeneratedIcons.Create("icon_own_1"));
        Resources.Register(RuntimeInitialize.IconResourcePath, icons);
        W.Runtime.Boot("Start");
        Assert.NotNull(ManagerIcon.GetInstance().GetIcon("icon_own_1"));
        // The registered resource is used as it is. Generated icons do not fill its gaps, so a
        // name that the generated set has is missing here.
        Assert.Null(ManagerIcon.GetInstance().GetIcon("icon_build_5011"));
    }

    [Fact]
    public void Running_the_first_hook_twice_installs_the_scene_handlers_once()
    {
        // Boot runs this hook a second time. If the scene handlers were added again, each of the
        // lines counted below would appear twice.
        RuntimeInitialize.OnBeforeSceneLoadRuntimeMethod();
        Boot();
        Load("Login");
        Assert.Single(W.Log.Messages, m => m == "OnSceneLoaded:Login");
        Assert.Single(W.Log.Messages, m => m == "OnSceneUnloaded:Start");
    }
}

[Collection(MirrorCollection.Name)]
public sealed class GeneratedIconTests : IDisposable
{
    readonly MirrorWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Path to the configuration that is laid next to the test binaries; the other tests use the
    /// small database of the test world.
    /// </summary>
    static string ShippedDatabase => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");

    [Fact]
    public void The_shipped_configuration_gets_one_icon_per_distinct_icon_name()
    {
        var names = GeneratedIcons.ReadIconNames(ShippedDatabase)!;
        Assert.Contains("icon_item_1001", names);
        Assert.Contains("icon_talent_health", names);
        Assert.Contains("icon_role_male", names);
        Assert.Contains("icon_signin_30", names);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain("", names);

        // The first source does not exist and is passed over, so the icons come from the second,
        // in the same order as the names read from it.
        var resource = GeneratedIcons.CreateResource(new[] { Path.Combine(W.Folder, "missing.db"), ShippedDatabase });
        Assert.Equal(names, resource.icons.Select(i => i!.Name));
        ManagerIcon.GetInstance().Init(resource.icons);
        var sprite = ManagerIcon.GetInstance().GetIcon<Engine.UI.Sprite>("icon_talent_health")!;
        Assert.Equal(new System.Numerics.Vector2(64, 64), sprite.Size);
    }

    [Fact]
    public void An_unreadable_file_is_skipped_and_no_readable_source_gives_an_empty_resource()
    {
        var junk = Path.Combine(W.Folder, "junk.db");
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        Assert.Empty(GeneratedIcons.CreateResource(new[] { junk }).icons);
        // Counted right after the first call, so the one error comes from the junk file. It is
        // logged and not thrown, which lets the next source be tried.
        Assert.Single(W.Log.Errors);
        Assert.Equal(3, GeneratedIcons.CreateResource(new[] { junk, W.ConfigPath }).icons.Length);
        Assert.Empty(GeneratedIcons.CreateResource(Array.Empty<string>()).icons);
    }

    /// <summary>
    /// The middle part of the name is the kind, which sets the shape, and the last part becomes the
    /// label: "icon_item_1" is labelled "1". The colour depends on nothing but the name, so an icon
    /// looks the same on each run.
    /// </summary>
    [Fact]
    public void An_icon_colour_is_fixed_by_its_name_and_its_kind_picks_the_hue()
    {
        Assert.Equal(GeneratedIcons.ColorOf("icon_item_1"), GeneratedIcons.ColorOf("icon_item_1"));
        Assert.NotEqual(GeneratedIcons.ColorOf("icon_item_1"), GeneratedIcons.ColorOf("icon_prop_1"));
        var a = GeneratedIcons.Create("icon_item_1").Placeholder!;
        var b = GeneratedIcons.Create("icon_item_2").Placeholder!;
        var c = GeneratedIcons.Create("icon_prop_1").Placeholder!;
        Assert.Equal(GeneratedIcons.ColorOf("icon_item_1"), a.Color);
        Assert.Equal(a.Shape, b.Shape);           // one kind, one shape
        Assert.Equal("1", a.Label);
        Assert.NotEqual(a.Color, c.Color);
    }
}
