/*
 * Covers the level side of fights: spawner entries that release waves, the places where characters
 * and items appear, the arrows that point to targets, and the memory use of a long fight. Most
 * tests get a fresh WaveWorld from the field initialiser, since xUnit makes a new instance per
 * test, and read refusals from its Errors list. Time is driven in two ways: calling Tick() or
 * Search() directly isolates the logic, while stepping the world also exercises the routine that
 * calls it. Objects whose fields must be set before they wake are created inactive and switched on
 * afterwards.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel;
using StaticData;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>Spawner entries release their waves on the one-second tick and count the enemies alive.</summary>
[Collection(ActorCollection.Name)]
public sealed class WaveSpawnerTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    [Fact]
    public void Waves_of_three_every_third_tick_release_seven_then_the_entry_is_dropped()
    {
        var spawner = L.Spawner();
        // The arguments are id, enemy id, wave delay, wave count, max count, route position and a
        // string. Add returns the live entry, whose max_count is used up as waves go out.
        var entry = spawner.Add(1, 1, 2f, 3, 7, 0, "")!;
        var alive = new List<int>();
        for (int tick = 1; tick <= 10; tick++)
        {
            // Called directly, so a tick costs no world time and the sequence is exact.
            spawner.Tick();
            alive.Add(spawner.m_CurrentAlive);
        }
        // A delay of 2 means two idle ticks before each wave, so releases fall on ticks 3, 6 and
        // 9. The last wave is cut to what is left: 7 - 6 = 1.
        Assert.Equal(new[] { 0, 0, 3, 3, 3, 6, 6, 6, 7, 7 }, alive);
        Assert.Equal(0, entry.max_count);
        Assert.Empty(spawner.m_List);
        Assert.True(VdCenterSpawner.HasEnemy()); // seven still live
        // Released enemies are children of the spawner, which is how their death message reaches
        // it on its way upwards.
        Assert.Equal(7, spawner.Transform.ChildCount);
        Assert.All(VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy)!,
            e => Assert.InRange(Vector3.Distance(e.Transform.Position, new Vector3(-8, 0, 10)), 0f, 0.75f));
    }

    [Fact]
    public void The_wave_routine_waits_a_second_then_ticks_every_second()
    {
        var spawner = L.Spawner();
        spawner.Add(1, 1, 0f, 1, 5, 1, "");
        var firstAt = new List<int>();
        for (int frame = 1; frame <= 40; frame++)
        {
            L.W.Step(1, 0.1f);
            // With one enemy per wave the count rises by one at a time, so each release is noted
            // once, with its frame.
            if (spawner.m_CurrentAlive > firstAt.Count) firstAt.Add(frame);
        }
        // Ten frames of 0.1 s make the first second, with two spare for start-up. The gaps after
        // that must be exactly 10 frames.
        Assert.InRange(firstAt[0], 10, 12);
        Assert.Equal(new[] { 10, 10 }, new[] { firstAt[1] - firstAt[0], firstAt[2] - firstAt[1] });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void An_entry_with_nothing_to_release_is_dropped_after_its_first_tick(int max)
    {
        var spawner = L.Spawner();
        spawner.Add(1, 1, 0f, 3, max, 0, "");
        // An entry still waiting counts as an enemy even with nobody alive, so a fight does not
        // look finished before its first wave.
        Assert.True(VdCenterSpawner.HasEnemy());
        spawner.Tick();
        Assert.Empty(spawner.m_List);
        Assert.Equal(0, spawner.m_CurrentAlive);
        Assert.False(VdCenterSpawner.HasEnemy());
    }

    [Fact]
    public void Deaths_lower_the_count_and_a_death_the_spawner_did_not_release_keeps_it_at_zero()
    {
        var spawner = L.Spawner();
        // With no delay and a wave as large as the maximum, a single tick releases both enemies
        // and uses up the entry.
        spawner.Add(1, 1, 0f, 2, 2, 2, "");
        spawner.Tick();
        Assert.Equal(2, spawner.m_CurrentAlive);
        // Loops over a copy, because killing an enemy can change the manager's list during the
        // loop.
        foreach (var e in VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy)!.ToArray()) e.Kill();
        Assert.Equal(0, spawner.m_CurrentAlive);
        // Each kill is reported with the model id 2001, not with the enemy id 1 given to Add.
        Assert.Equal(new[] { (MType.Kill, 2001, 1), (MType.Kill, 2001, 1) }, L.W.Missions);
        var stranger = new SceneObject("Placed", spawner.Transform);
        // The object is the spawner's child but was never released by it. Its message would take
        // the count from 0 to -1 if the spawner did not stop at zero.
        stranger.SendMessageUpwards(Vardon.Enemy.VdEnemyBase.EnemyDeadMessage);
        Assert.Equal(0, spawner.m_CurrentAlive);
        Assert.False(VdCenterSpawner.HasEnemy());
    }

    [Fact]
    public void Rows_that_could_never_release_are_refused_with_a_reason()
    {
        var spawner = L.Spawner();
        // Each row breaks one link: route 3 does not exist, enemy 77 has no config row, and enemy
        // 2 names model 2999, which cannot be found. A refused row returns null, logs its reason
        // and leaves no entry that would keep HasEnemy() true.
        Assert.Null(spawner.Add(10, 1, 0f, 1, 5, 3, ""));
        Assert.Null(spawner.Add(11, 77, 0f, 1, 5, 0, ""));
        Assert.Null(spawner.Add(12, 2, 0f, 1, 5, 0, ""));
        Assert.Equal(new[] { "spawner 10 has no route:3", "spawner 11 has no cfg_enemies:77", "can not find model:2999" }, L.Errors);
        Assert.Empty(spawner.m_List);
        Assert.False(VdCenterSpawner.HasEnemy());

        // Enemy 1 and route 0 are valid, so the absent container is the only reason left for a
        // refusal.
        L.W.Prefabs.Enemies = null;
        Assert.Null(spawner.Add(13, 1, 0f, 1, 5, 0, ""));
        Assert.Contains("spawner 13: the scene has no PrefabManager.Enemies", L.Errors);
    }

    [Fact]
    public void A_mission_hands_its_spawner_rows_to_the_scene_spawner()
    {
        var spawner = L.Spawner();
        L.Missions.AddMission(861);
        var entry = Assert.Single(spawner.m_List);
        Assert.Equal((8611, 1, 2f, 3, 7, 0), (entry.id, entry.enemy_id, entry.wave_delay, entry.wave_count, entry.max_count, entry.position));
        // The mission also names a row that the configuration lacks; it is logged, and the valid
        // row is still added.
        Assert.Contains("无法找到 cfg_chapter_spawner:9999", L.Errors);
        Assert.Null(VdCenterSpawner.Add(null));
    }

    [Fact]
    public void Without_a_spawner_nothing_is_added_and_no_enemy_is_reported()
    {
        // The row itself is valid, so null here comes from the lack of a spawner in the scene.
        Assert.Null(VdCenterSpawner.Add(ManagerConfig.GetInstance().GetConfig<cfg_chapter_spawner>(8611)));
        Assert.False(VdCenterSpawner.HasEnemy());
    }
}

/// <summary>Birth points, routes, item spawners and spawn points of a level.</summary>
[Collection(ActorCollection.Name)]
public sealed class LevelPlacementTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    [Fact]
    public void A_second_birth_point_of_an_id_is_refused_and_the_first_kept()
    {
        var first = LevelPlacement.AddBirthPoint(5, new Vector3(1, 0, 2), Quaternion.Identity);
        LevelPlacement.AddBirthPoint(5, new Vector3(9, 0, 9), Quaternion.Identity);
        Assert.Same(first.Transform, VdBirthManager.Get(5));
        Assert.Equal(new[] { "VdBithManager already add id:5" }, L.Errors);
        Assert.Null(VdBirthManager.Get(6));
        // Forgets the registered points, after which a lookup gives null instead of throwing.
        VdBirthManager.Destroy();
        Assert.Null(VdBirthManager.Get(5));
    }

    [Fact]
    public void Waypoints_clamp_to_the_last_and_patrol_indexes_wrap()
    {
        var route = LevelPlacement.AddRoute(null, "R", null, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        Assert.Same(route.waypoints[2], route.GetWayPoint(5));
        // Index 5 on three points lands on 2 in both calls for different reasons: GetWayPoint
        // clamps to the last point, while GetIndex wraps, 5 % 3 = 2.
        Assert.Equal(2, route.GetIndex(5));
        Assert.Same(route.waypoints[0], route.GetBirthPoint());
        Assert.Contains(route.GetWayPoint(), route.waypoints);
        var empty = LevelPlacement.AddRoute(null, "E", null);
        Assert.Null(empty.GetWayPoint(0));
        Assert.Null(empty.GetWayPoint());
        // With no points the index comes back unchanged; taking a remainder by a count of zero
        // would throw.
        Assert.Equal(5, empty.GetIndex(5));
    }

    [Fact]
    public void A_mission_places_its_npcs_at_birth_points_and_skips_entries_of_another_length()
    {
        var birth = LevelPlacement.AddBirthPoint(5, new Vector3(3, 0, 4), Quaternion.Identity);
        L.Missions.AddMission(871);
        // The mission has to leave exactly one NPC in the scene, standing on birth point 5, which
        // must be registered before the mission is added.
        var npc = Assert.Single(SceneObject.FindObjectsOfType<VdNPC>());
        Assert.Equal(birth.Transform.Position, npc.Transform.Position);
        Assert.DoesNotContain(L.Errors, e => e.Contains("Npc", StringComparison.Ordinal));
    }

    [Fact]
    public void Npcs_without_a_row_a_birth_point_or_a_container_are_not_placed()
    {
        LevelPlacement.AddBirthPoint(5, Vector3.Zero, Quaternion.Identity);
        // Three refusals in turn: no row for NPC 9, no birth point 8, and then a valid pair with
        // no container to put it in. Each is logged and places nothing.
        VdStaticManager.LoadNPC(9, 5);
        VdStaticManager.LoadNPC(1001, 8);
        L.W.Prefabs.NPC = null;
        VdStaticManager.LoadNPC(1001, 5);
        Assert.Equal(new[] { "can not find Npc:9", "can not find Npc birthid:8", "can not find Npc:1001 (the scene has no PrefabManager.NPC)" }, L.Errors);
        Assert.Empty(SceneObject.FindObjectsOfType<VdNPC>());
    }

    [Fact]
    public void An_item_spawner_releases_again_once_its_item_went_back_to_the_pool()
    {
        var holder = new SceneObject("Items");
        // Inactive while items, positions and delay are filled in, so that the component wakes
        // with them set when the holder is switched on.
        holder.SetActive(false);
        var spawner = holder.AddComponent<VdItemsSpawner>();
        spawner.items = new EngineObject[] { new Template("Crate", o => { }) };
        var place = new SceneObject("Place");
        place.Transform.Position = new Vector3(4, 0, 0);
        spawner.spawnPositions = new[] { place.Transform };
        spawner.timeAfterRespawn = 1f;
        holder.SetActive(true);
        L.W.Step(1, 0.1f);
        // Its start put a copy of each item in the pool; the first release takes it.
        Assert.False(spawner.ItemIsOut());
        Assert.Equal(1, ObjectPool.PooledCount(spawner.items[0]));
        Assert.True(L.W.Runtime.RunUntil(() => spawner.ItemIsOut(), 30, 0.1f));
        // The pooled count fell from 1 to 0, so the release used the prepared copy and did not
        // make another.
        Assert.Equal(0, ObjectPool.PooledCount(spawner.items[0]));
        var first = spawner.spawnedItem!;
        Assert.Equal(new Vector3(4, 0, 0), first.Transform.Position);
        // Three seconds is three times the respawn delay, and the same item is still out: time
        // alone releases nothing, only the item's return to the pool does.
        L.W.Step(30, 0.1f);
        Assert.Same(first, spawner.spawnedItem);
        ObjectPool.Destroy(first);
        Assert.False(spawner.ItemIsOut());
        Assert.True(L.W.Runtime.RunUntil(() => spawner.ItemIsOut(), 30, 0.1f));
        Assert.Same(first, spawner.spawnedItem); // the pooled copy came back
    }

    [Fact]
    public void A_spawn_point_notes_the_player_in_its_trigger_until_it_leaves_or_is_gone()
    {
        var point = new SceneObject("Point").AddComponent<VdSpawnPoint>();
        var child = new SceneObject("Marker", point.Transform);
        L.W.Step();
        Assert.False(child.ActiveSelf);
        var player = new SceneObject("Player") { Tag = "Player" };
        var collider = player.AddComponent<BoxCollider>();
        // The trigger callbacks are called by hand, so the test needs no physics contact. The
        // collider's object carries the Player tag.
        point.OnTriggerEnter(collider);
        Assert.True(point.isFull);
        point.OnTriggerExit(collider);
        Assert.False(point.isFull);
        point.OnTriggerStay(collider);
        // A destroyed player brings no exit call here, so the point has to find out by itself that
        // its occupant is gone.
        EngineObject.Destroy(player);
        L.W.Step(2);
        Assert.False(point.isFull);
    }
}

/// <summary>Indicator places, fallback places and the enemy arrow.</summary>
[Collection(ActorCollection.Name)]
public sealed class IndicatorTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    [Fact]
    public void Places_register_by_type_once_and_never_for_none()
    {
        var kitchen = LevelPlacement.AddIndicatePlace(VdIndicateType.Kitchen, new Vector3(1, 0, 0));
        LevelPlacement.AddIndicatePlace(VdIndicateType.Kitchen, new Vector3(2, 0, 0));
        LevelPlacement.AddIndicatePlace(VdIndicateType.None, Vector3.Zero);
        var manager = VdIndicateManager.GetInstance();
        // A negative type is ignored without a message, just like None. Only the repeated Kitchen
        // is logged, and its first place stays registered.
        manager.AddEnter(-3, kitchen.Transform);
        Assert.Same(kitchen.Transform, manager.GetTransform(102));
        Assert.Null(manager.GetTransform(0));
        Assert.Null(manager.GetTransform(-3));
        Assert.Equal(new[] { "重复的类型:102" }, L.Errors);
        manager.RemoveEnter(102);
        Assert.Null(manager.GetTransform(102));
    }

    [Theory]
    [InlineData(700002, true)]
    [InlineData(700301, false)]
    public void A_default_line_marks_a_fallback_place_only_in_the_first_fight(int chapter, bool marked)
    {
        // Set before the component's first step, in which it decides from the chapter whether to
        // add the marker.
        VdChapterManager.SetChapterID(chapter);
        var o = new SceneObject("Exit");
        o.AddComponent<Mirvel.ShowDefaultLine>();
        L.W.Step();
        Assert.Equal(marked, o.GetComponent<VdIndicateHere>() != null);
    }

    [Fact]
    public void The_home_arrow_registrations_do_nothing_without_an_arrow_and_reach_one_that_exists()
    {
        // With no arrow in the scene the call is dropped and not remembered, so the arrow created
        // next starts with an empty list.
        HomeDirection.AddTarget(3);
        var arrow = new SceneObject("Home").AddComponent<HomeDirection>();
        Assert.Empty(arrow.m_Targets);
        HomeDirection.AddTarget(3);
        var here = new SceneObject("Here").AddComponent<VdIndicateHere>();
        L.W.Step();
        Assert.Equal(new[] { 3 }, arrow.m_Targets);
        Assert.Equal(new[] { here.Transform }, arrow.m_DefaultTargets);
        // Disabling the place takes it out of the default targets, which are kept apart from the
        // numbered ones.
        here.Enabled = false;
        HomeDirection.RemoveTarget(3);
        Assert.Empty(arrow.m_Targets);
        Assert.Empty(arrow.m_DefaultTargets);
    }

    /// <summary>
    /// Builds the enemy inactive so that its model id and position are in place before it wakes;
    /// the arrow selects its targets by that model id.
    /// </summary>
    static WaveWalker Walker(Vector3 at, int model = WaveRows.Walker)
    {
        var o = new SceneObject("Walker");
        o.SetActive(false);
        o.Transform.Position = at;
        var w = o.AddComponent<WaveWalker>();
        w.m_ModelID = model;
        o.SetActive(true);
        return w;
    }

    [Fact]
    public void The_enemy_arrow_shows_whole_metres_to_the_nearest_wanted_enemy_and_hides_under_one_metre()
    {
        var player = new SceneObject("Player");
        var arrow = TargetDirection.Create(player.Transform);
        // Targets are stored per owner, so any object can serve as the key under which they are
        // added and later removed.
        var owner = new object();
        TargetDirection.AddTarget(owner, WaveRows.Walker);
        // Model 2002 is not on the wanted list, so the arrow has to pass it over.
        Walker(new Vector3(0, 0, 20), 2002);
        var near = Walker(new Vector3(0, 0, 12.7f));
        Walker(new Vector3(0, 0, 15));
        L.W.Step(11, 0.1f); // the first search, a second after the arrow woke
        Assert.Same(near, arrow.m_TargetCharacter);
        // 12.7 is cut to whole metres, not rounded to 13.
        Assert.Equal("12 m", arrow.m_Text!.Text);
        Assert.True(arrow.m_Direction!.SceneObject.ActiveSelf);
        Assert.Equal(near.Transform.Position, arrow.m_Stamp!.Position);

        // At 0.6 the number would be 0, so the text and the direction are hidden, while the stamp
        // stays to mark the enemy.
        near.Transform.Position = new Vector3(0, 0, 0.6f);
        L.W.Step();
        Assert.Equal("", arrow.m_Text.Text);
        Assert.False(arrow.m_Direction.SceneObject.ActiveSelf);
        Assert.True(arrow.m_Stamp.SceneObject.ActiveSelf);

        near.Kill();
        // One step drops the dead target and hides the stamp, but the next one is only found by
        // the following search. That is why a further second passes before 15 m appears.
        L.W.Step();
        Assert.Null(arrow.GetTarget());
        Assert.False(arrow.m_Stamp.SceneObject.ActiveSelf);
        L.W.Step(10, 0.1f);
        Assert.Equal("15 m", arrow.m_Text.Text);
    }

    [Fact]
    public void A_search_drops_a_target_no_longer_wanted_and_owners_keep_their_own_lists()
    {
        var arrow = TargetDirection.Create(new SceneObject("Player").Transform);
        var a = new object();
        var b = new object();
        TargetDirection.AddTarget(a, WaveRows.Walker);
        TargetDirection.AddTarget(b, WaveRows.Walker);
        // Two owners asking for the same model give two entries, so removing one owner's targets
        // leaves the other's in force.
        Assert.Equal(new[] { 2001, 2001 }, arrow.GetTargetList());
        Walker(new Vector3(0, 0, 5));
        arrow.Search();
        Assert.NotNull(arrow.GetTarget());
        TargetDirection.RemoveTarget(a);
        Assert.Equal(new[] { 2001 }, arrow.GetTargetList());
        arrow.Search();
        Assert.NotNull(arrow.GetTarget());
        TargetDirection.RemoveTarget(b);
        // The enemy is still alive; the target is dropped because no owner wants its model any
        // more, and this happens at the search rather than at the removal.
        arrow.Search();
        Assert.Null(arrow.GetTarget());
    }

    [Fact]
    public void A_kill_objective_for_any_model_points_the_arrow_at_any_enemy_and_finishing_it_drops_its_targets()
    {
        var arrow = TargetDirection.Create(new SceneObject("Player").Transform);
        var missions = L.Listening();
        missions.AddMission(850);
        // This objective registers id 0, which matches any model, so even a walker of model 2999
        // becomes the target.
        Assert.Equal(new[] { 0 }, arrow.GetTargetList());
        var w = Walker(new Vector3(3, 0, 0), 2999);
        arrow.Search();
        Assert.Same(w, arrow.m_TargetCharacter);
        // The one kill completes the objective, which takes its id off the arrow's list again.
        WaveWorld.Raise(MType.Kill, 2999, 1);
        Assert.Empty(arrow.GetTargetList());
        Assert.Empty(L.Errors);
    }

    [Fact]
    public void A_kill_objective_without_an_arrow_logs_each_id_and_still_counts()
    {
        // Built directly with no arrow in the scene: the target id is logged as not added, yet the
        // objective is created and counts the kill passed to Update below.
        var m = new VdMission(905);
        Assert.Equal(new[] { "can not Add to targetList:2001" }, L.Errors);
        var kill = new MissionEventParam(MType.Kill);
        kill.Update(2001, 1);
        m.Update(kill);
        Assert.Equal(1, m.m_List[0].Process);
    }
}

/// <summary>The level's share of a steady fight allocates nothing per frame once its pools are warm.</summary>
[Collection(ActorCollection.Name)]
public sealed class WavesLoadTests
{
    [Fact]
    public void A_steady_fight_allocates_nothing_in_frames_with_kills_releases_and_searches()
    {
        using var world = new ActorWorld(scene: false, configPath: System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));
        EventHandler.ResetAll(); // the world's event records would grow with every kill
        var load = WavesLoad.Build();
        // Lets pools and lists grow to their working size first; their allocations would otherwise
        // fall into the measured frames.
        for (int i = 0; i < 900; i++) load.Frame(world.Runtime);
        int kills = load.Kills;
        long before = Allocations.Start();
        for (int i = 0; i < 600; i++) load.Frame(world.Runtime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 30 kills in 600 frames, one every 20, shows that the measured stretch held real
        // fighting.
        Assert.Equal(30, load.Kills - kills);
        Assert.InRange(load.Spawner.m_CurrentAlive, 140, 160);
        // The spawner's own count and the character manager's list are kept separately, so a
        // release or death missed by either would set them apart.
        Assert.Equal(load.Spawner.m_CurrentAlive, VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy)!.Count);
        Assert.Equal(6, load.Missions.m_List.Count);
        Assert.NotNull(load.Arrow.GetTarget());
        Assert.EndsWith(" m", load.Arrow.m_Text!.Text, StringComparison.Ordinal);
    }
}
