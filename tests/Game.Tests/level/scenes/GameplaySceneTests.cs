/*
 * Boots gameplay scenes headless through a GameWorld and compares what they hold with the
 * configuration rows of their chapter. Lint does the shared part: it boots the scene, steps two
 * frames and checks the shell, mesh, births, traps, indicators, tower spots, drops and gates. The
 * home, tutorial and per-chapter tests call it first and then add what is particular to their
 * scene. The remaining tests boot a scene themselves to play out waves, idle runs or a login, or
 * build a small yard to show that ChapterLint.NavFaults reports a given fault. The chapter id, the
 * home mission list and the reward index are static, so the constructor and Dispose reset them
 * around the tests.
 */
using System.Numerics;
using Engine;
using Game.Tests.Screens;
using Mirvel;
using Mirvel.Configs;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Local;
using Vardon.Scenes;

namespace Game.Tests.GameplayScenes;

/// <summary>The gameplay scenes loaded headless through the whole game: what each holds, and that it runs clean.</summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a world.
    /// The field initializer runs before the constructor body, so the world already exists when the
    /// statics are reset.
    /// </summary>
    readonly GameWorld W = new();

    public GameplaySceneTests()
    {
        // Static state outlives a test. A list left from an earlier case would otherwise still be
        // there when this one boots its scene.
        VdManagerMono.HomeMisionList = null;
        // A new run: no chapter chosen yet, so each scene takes its own test chapter.
        VdChapterManager.SetChapterID(-1);
    }

    public void Dispose()
    {
        // The world goes first and the statics after it, so nothing its teardown writes to them
        // can reach the next test.
        W.Dispose();
        VdChapterManager.SetChapterID(0);
        VdManagerMono.HomeMisionList = null;
        ConfigParse.RewardIndex = null;
    }

    /// <summary>
    /// Inactive objects are included, so the Single checks below also fail on a second copy that is
    /// merely switched off.
    /// </summary>
    static T[] All<T>() where T : Component => SceneObject.FindObjectsOfType<T>(includeInactive: true);

    static List<cfg_chapter_mission> Missions(int chapter) =>
        ManagerConfig.GetInstance().GetConfigs<cfg_chapter_mission>(x => x.chapter_id == chapter);

    /// <summary>The holdings every gameplay scene shares, checked against its chapter's rows.</summary>
    void Lint(string scene, int chapter, int testChapter)
    {
        // The order matters: the scene must be booted and stepped before the static instances and
        // component searches below have anything from it to return.
        W.Boot(scene);
        W.Step(2);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(chapter)!;
        Assert.Equal(scene, row.mapScene);

        var driver = Assert.Single(All<VdManagerMono>());
        // The test chapter is a separate argument because the home scene expects 0 here while its
        // rows are looked up under HomeChapter. The other callers pass the same number twice.
        Assert.Equal(testChapter, driver.m_TestChapterID);
        Assert.Single(All<ObjectPool>());
        Assert.Single(All<PrefabManager>());
        Assert.NotNull(PrefabManager.Instance!.NPC);
        Assert.NotNull(PrefabManager.Instance.Enemies);
        Assert.NotNull(PrefabManager.Instance.Buildings);
        Assert.NotNull(PrefabManager.Instance.UI!.GetPrefab(Vardon.HUD.HUDNameBar.TemplateName));
        Assert.NotNull(PrefabManager.Instance.UI!.GetPrefab(Vardon.Weapon.VdWTurret.TextTemplate));
        Assert.NotNull(VdResource.Instance?.m_PickList);
        Assert.Single(All<LayerManager>());
        Assert.NotNull(Assert.Single(All<NavMeshSurface>()).Data);
        // Joining the faults and comparing with an empty string makes a failure print the whole
        // list of faults, where a count would only give their number.
        Assert.Equal("", string.Join("\n", ChapterLint.NavFaults()));
        Assert.DoesNotContain(W.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("NavMeshSurface", StringComparison.Ordinal));
        Assert.Single(All<VdTopDownCamera>());
        Assert.NotNull(SceneObject.Find(Vardon.HUD.BattleHUD.Name));
        Assert.Single(All<VdCharacterInventory>());
        Assert.Single(All<VdPlayerTrigger>());
        Assert.NotNull(TargetDirection.Instance);

        var spawner = Assert.Single(All<VdCenterSpawner>());
        Assert.Equal(Vector3.Zero, spawner.Transform.Position);
        var missions = Missions(chapter);
        // A spawner row's position is a zero-based index into the route list, so the list must be
        // one longer than the highest position: positions 0 and 2 need three routes. Starting at 1
        // demands one route even of a chapter whose missions name no spawner.
        int routesNeeded = 1;
        foreach (var m in missions)
            foreach (var id in ConfigParse.ParseIntList(m.spawners))
                routesNeeded = Math.Max(routesNeeded, ManagerConfig.GetInstance().GetConfig<cfg_chapter_spawner>(id)!.position + 1);
        Assert.True(spawner.m_RouteList!.Length >= routesNeeded, scene + ": " + spawner.m_RouteList.Length + " routes, rows need " + routesNeeded);

        // Births are checked from both sides. Those in the scene must lie within 3 units of the
        // mesh, and those the rows ask for must exist. A birth that no row mentions is allowed as
        // long as it is on the mesh.
        var births = All<VdBirthID>();
        foreach (var b in births)
            Assert.True(NavMesh.SamplePosition(b.Transform.Position, out _, 3f, NavMesh.AllAreas), scene + ": birth " + b.m_ID + " is off the mesh");
        // The player's birth comes from the chapter row, the others from the second number of each
        // pair in a mission's npclist. Entries that are not pairs are passed over, and a repeated
        // id is merely looked up again.
        var wanted = new List<int> { row.birthid };
        foreach (var m in missions)
            foreach (var entry in ConfigParse.ParseArrayIntList(m.npclist))
                if (entry.Length == 2) wanted.Add(entry[1]);
        foreach (var id in wanted) Assert.Contains(births, b => b.m_ID == id);

        // Traps closed at the start and those a mission closes or opens go into one list, because
        // each of them has to be found in the scene by its m_ID.
        var traps = new List<int>(ConfigParse.ParseIntList(row.trapsClosed));
        foreach (var m in missions) { traps.AddRange(ConfigParse.ParseIntList(m.trapsClose)); traps.AddRange(ConfigParse.ParseIntList(m.trapsOpen)); }
        foreach (var id in traps) Assert.Contains(All<Vardon.Trap.VdTrapBase>(), t => t.m_ID == id);

        var indicators = VdIndicateManager.GetInstance();
        // Only a relatedType above zero is looked up; missions with zero or less need no
        // indicator.
        foreach (var m in missions)
            if (m.relatedType > 0) Assert.True(indicators.GetTransform(m.relatedType) != null, scene + ": no indicator " + m.relatedType);

        // Equality, not a minimum: a tower spot too many fails just as one too few does.
        Assert.Equal(row.tower_count, All<VdPlaceTower>().Length);

        // What the scene's ores, props and templates drop lands as a pick-up of its item, or a known weapon.
        var pickups = VdResource.Instance!.m_PickList!.items.Where(p => p != null).Select(p => p!.m_ID).ToHashSet();
        var config = ManagerConfig.GetInstance();
        foreach (var drop in All<VdDrop>())
        {
            // Both item lists of a drop are checked. An item needs a configuration row and also a
            // pick-up with its id; either one alone fails. Empty slots of the pick-up list were
            // filtered out above.
            foreach (var item in drop.Items.Concat(drop.Items2))
                Assert.True(config.GetConfig<cfg_Item_original>(item.ID) != null && pickups.Contains(item.ID),
                    scene + ": " + drop.SceneObject.Name + " drops item " + item.ID + ", which has no pick-up in VdPickupList");
            // Weapons are held only to having an equipment row, as the pick-up list is not
            // consulted for them.
            foreach (var weapon in drop.Weapons)
                Assert.True(config.GetConfig<cfg_equip>(weapon.ID) != null, scene + ": " + drop.SceneObject.Name + " drops weapon " + weapon.ID + ", which has no row");
        }

        // The loop over wanted has already shown that a birth with this id exists, so First cannot
        // come up empty.
        var start = births.First(b => b.m_ID == row.birthid).Transform.Position;
        foreach (var gate in All<LightCrossTriggerMrg>())
        {
            // Height is left out, so only the distance on the ground counts. A gate offset by (2,
            // 5, 2) is about 5.7 away in space but only 2.8 on the ground, and fails.
            var d = gate.Transform.Position - start;
            Assert.True(new Vector2(d.X, d.Z).Length() > 3f, scene + ": the player starts in gate " + gate.m_MapType);
        }
    }

    [Fact]
    public void The_home_base_holds_the_shell_the_buildings_the_gates_and_the_gathering()
    {
        Lint(GameplayScene.HomeScene, GameplayScene.HomeChapter, 0);
        Assert.True(VdChapterManager.IsHome());
        var buildings = All<VdBuilding>();
        // The ids are sorted because the search promises no order here. Comparing whole sequences
        // catches a missing building, an extra one and a duplicate alike.
        Assert.Equal(new[] { 5011, 5012, 5013, 5014, 5015, 5016, 5017, 5018 }, buildings.Select(b => b.m_OriginalID).OrderBy(x => x));
        foreach (var b in buildings)
        {
            Assert.NotNull(b.GetComponent<VdHealth>());
            Assert.NotNull(b.GetComponent<BoxCollider>());
            Assert.Equal(VdBuilding.BuildingLayer, b.SceneObject.Layer);
            // The merchant keeps no state of its own to save.
            if (b.m_OriginalID != BuildingTemplates.Merchant) Assert.NotNull(b.GetComponent<Vardon.Network.VdNetBuild>());
        }
        // Lint asks only for indicators that mission rows name. These must be present in the home
        // scene whatever the rows say.
        var indicators = VdIndicateManager.GetInstance();
        foreach (int type in new[] { 101, 102, 103, 104, 105, 106, 1, 2, 3, 4, 5 })
            Assert.True(indicators.GetTransform(type) != null, "no indicator " + type);
        // Both sides must be in enum order, since the gates are sorted by the value of their type.
        // A new gate type therefore has to be inserted at its sorted place in the expected array.
        Assert.Equal(new[] { MapType.City, MapType.Field, MapType.Mine, MapType.Gather, MapType.Guard },
            All<LightCrossTriggerMrg>().Select(g => g.m_MapType).OrderBy(t => t));
        Assert.Equal(300, VdCalendar.GetScale());
        var ores = All<VdOre>();
        Assert.Contains(ores, o => o.Name == WorldTemplates.TreeName);
        Assert.Contains(ores, o => o.Name == WorldTemplates.RockName);
        Assert.Contains(All<VdNPC>(), n => n.Config?.id == HomeLevel.TraderNpc);
    }

    [Fact]
    public void The_first_fight_holds_the_instructor_two_routes_two_spots_and_no_gate()
    {
        Lint(GameplayScene.TutorialScene, GameplayScene.TutorialChapter, GameplayScene.TutorialChapter);
        Assert.Equal(GameplayScene.TutorialChapter, VdChapterManager.GetChapterID());
        var instructor = Assert.Single(All<VdNPC>());
        Assert.Equal(4007, instructor.Config?.id);
        // The instructor is compared with his birth point within half a unit, not exactly, as two
        // frames have already run.
        Assert.True(Vector3.Distance(VdBirthManager.Get(TutorialLevel.InstructorBirth)!.Position, instructor.Transform.Position) < 0.5f);
        // Lint accepts any number of routes that covers the rows; the tutorial needs exactly two.
        Assert.Equal(2, Assert.Single(All<VdCenterSpawner>()).m_RouteList!.Length);
        Assert.NotNull(HUDGuideIcon.Instance);
        Assert.Single(All<ShowDefaultLine>());
        Assert.Empty(All<LightCrossTriggerMrg>());
    }

    [Fact]
    public void After_the_talk_the_first_fights_waves_walk_their_routes_toward_the_player()
    {
        W.Boot(GameplayScene.TutorialScene);
        W.Step(2);
        var spawner = Assert.Single(All<VdCenterSpawner>());
        // What the instructor raises when the talk ends.
        EventHandler.ExecuteEvent(EventName.UpdateMission, new MissionEventParam(Pb.MissionEvent.Types.MType.NpcDialog) { ID = 3007, Count = 1 });
        W.Step(2);
        // The raised event must have moved the mission list on: after two frames 700202 is the
        // only mission in it.
        Assert.Equal(new[] { 700202 }, VdMissionManager.GetInstance().m_List.Select(m => m.ID));
        // Waits until three monsters are alive at once, with 900 as the limit. The message shows
        // how many there were if that is never reached.
        Assert.True(W.Runtime.RunUntil(() => spawner.m_CurrentAlive >= 3, 900, GameWorld.Dt), "alive " + spawner.m_CurrentAlive);
        var enemies = spawner.Transform.GetComponentsInChildren<Vardon.Enemy.VdEnemyBase>();
        Assert.NotEmpty(enemies);
        var player = Assert.Single(All<VdCharacterInventory>()).Transform.Position;
        // Distances are kept by index, in the order of the enemies array. That array is not
        // fetched again, so monsters spawned during the next 180 frames are not judged.
        var before = enemies.Select(e => Vector3.Distance(e.Transform.Position, player)).ToArray();
        W.Step(180);
        for (int i = 0; i < enemies.Length; i++)
        {
            Assert.Contains(enemies[i].Route, spawner.m_RouteList!);
            // The player's position is the one taken before the walk, so only the monster's own
            // movement can shorten the distance, and it must do so by more than one unit.
            Assert.True(Vector3.Distance(enemies[i].Transform.Position, player) < before[i] - 1f, "enemy " + i + " stood still");
        }
        Assert.Empty(W.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Level.ChapterContentTests.Chapters), MemberType = typeof(Level.ChapterContentTests))]
    public void Each_chapter_scene_holds_the_shell_and_its_rows_pieces_and_runs_600_frames_clean(int chapter)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(chapter)!;
        Lint(row.mapScene!, chapter, chapter);
        Assert.Equal(chapter, VdChapterManager.GetChapterID());
        // Lint has booted the scene by now, which this check relies on if it is to see the
        // chapter's pieces in place.
        Assert.Equal("", string.Join("\n", ChapterLint.Check(row)));
        W.Step(600);
        // The scene name is compared again after the long run, to show that nothing switched
        // scenes in the meantime.
        Assert.Equal(row.mapScene, SceneManager.GetActiveScene().Name);
        // The no-role line proves that the run took the path without a signed-in role; the empty
        // error list alone would not tell the two paths apart.
        Assert.Contains(GameplayScene.NoRoleLine, W.Log.Messages);
        Assert.Empty(W.Log.Errors);
    }

    [Theory]
    [InlineData(GameplayScene.HomeScene)]
    [InlineData(GameplayScene.TutorialScene)]
    public void Started_directly_without_a_role_it_plays_first_time_for_600_frames_with_no_error(string scene)
    {
        W.Boot(scene);
        W.Step(600);
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.Contains(GameplayScene.NoRoleLine, W.Log.Messages);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void Started_directly_with_a_role_it_logs_that_role_in()
    {
        // The result is dropped: the call is there so that the player object exists before the
        // server answers the CreateRole message.
        NetPlayer.GetInstance();
        ProtoEvent.Server = LocalServer.GetInstance();
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "幸存者阿杰" });
        int id = LocalServer.GetInstance().CurrentRole!.id;
        // A new run on the same folders: nobody is signed in yet.
        LocalServer.Destroy();
        NetPlayer.ResetForTests();
        // Clears what creating the role logged, so the log checks at the end judge only the second
        // run.
        W.Log.Clear();
        W.Boot(GameplayScene.HomeScene);
        W.Step(10);
        // The same id shows that the stored role was loaded again; a freshly created role with the
        // same nickname would not satisfy both this and the missing no-role line.
        Assert.Equal(id, LocalServer.GetInstance().CurrentRole?.id);
        Assert.Equal("幸存者阿杰", NetPlayer.GetInstance().GetRole().Nickname);
        Assert.DoesNotContain(GameplayScene.NoRoleLine, W.Log.Messages);
        Assert.Empty(W.Log.Errors);
    }

    /// <summary>A 20 x 20 yard with a route across it and a birth point, spoilt as each case says.</summary>
    static void NavFixture(string fault)
    {
        // Each fault name changes one thing and leaves the rest of the yard sound, so the lint's
        // answer can be traced to that change.
        var root = new SceneObject("Level").Transform;
        if (fault != "no ground") GameplayScene.Ground(root, Vector3.Zero, new Vector2(20, 20), Color.White);
        // A wall across the whole yard, higher than a step.
        if (fault == "walled") GameplayScene.Ground(root, new Vector3(-2.5f, 3.5f, 0), new Vector2(1, 20), Color.White);
        // The wall is 1 wide at x = -2.5 and runs the full 20 of the yard. It separates the
        // route's start at x = -5 from its middle at x = 0, which is why the walled case fails on
        // the leg from point 0 to 1.
        if (fault != "no surface") new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        var birth = fault == "route start" ? new Vector3(40, 0, 0) : new Vector3(-5, 0, -5);
        var end = fault == "route point" ? new Vector3(5, 0, 40) : new Vector3(5, 0, 5);
        // The route's points are numbered from the start: birth is 0, the origin 1 and end 2.
        // Moving end to z = 40 therefore shows up as point 2.
        var route = LevelPlacement.AddRoute(root, "Route0", birth, Vector3.Zero, end);
        LevelPlacement.AddSpawner("VdCenterSpawner", route);
        LevelPlacement.AddBirthPoint(77, fault == "birth" ? new Vector3(0, 0, 30) : new Vector3(0, 0, -8), Quaternion.Identity, root);
    }

    /// <summary>
    /// The first case proves the unspoilt yard clean. The others compare the whole output, so the
    /// lint must report that one fault and no other; without ground or surface it may not go on to
    /// list births and routes too.
    /// </summary>
    [Theory]
    [InlineData("none", "")]
    [InlineData("no surface", "no nav mesh")]
    [InlineData("no ground", "nav mesh NavMesh holds no baked data")]
    [InlineData("birth", "birth point 77 lies off the mesh")]
    [InlineData("route start", "route Route0 starts off the mesh")]
    [InlineData("route point", "route Route0 point 2 off the mesh")]
    [InlineData("walled", "route Route0 cannot be walked from point 0 to 1")]
    public void The_nav_lint_fails_on_a_mesh_that_baked_nothing_and_on_births_and_routes_off_it(string fault, string expected)
    {
        // The builder captures fault, so the same scene name yields a different yard in each case.
        SceneManager.Register("NavLintYard", _ => NavFixture(fault));
        W.Boot("NavLintYard");
        Assert.Equal(expected, string.Join("\n", ChapterLint.NavFaults()));
    }

    [Fact]
    public void Every_chapter_scene_is_registered()
    {
        // Asks only whether the scene is registered, without booting it, so a chapter row added
        // without its scene is named directly.
        foreach (var row in ManagerConfig.GetInstance().GetConfigs<cfg_chapter>()!)
            Assert.True(SceneManager.IsInBuild(row.mapScene!), row.mapScene + " is not registered");
    }
}
