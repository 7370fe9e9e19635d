/*
 * Builds chapter maps from the shipped configuration and tests them in a running scene. Boot
 * registers a scene whose builder stages the chosen chapter, boots it and steps two frames; the
 * tests then find traps, spawners and NPCs by type in that live scene, so Boot has to come before
 * a lookup. Some tests ask ChapterLint for its list of faults, where an empty list is a pass, and
 * one damages a map to see the faults named. Others work doors and switches directly and read door
 * state, the bag and the mission events W collects.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Game.Tests.Buildings;
using Mirvel;
using StaticData;
using Vardon;
using Vardon.Scenes;
using Vardon.Trap;
using Mirvel.UI;

namespace Game.Tests.Level;

/// <summary>The chapters' maps on the shipped rows: each built behind its driver passes the chapter lint.</summary>
[Collection(ActorCollection.Name)]
public sealed class ChapterContentTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly ActorWorld W = new(scene: false, configPath: DefenceWorld.ShippedConfig);

    /// <summary>
    /// The hook resolves a template name to the ids of the cfg_model rows whose modelName equals
    /// it; it is static, so Dispose clears it again.
    /// </summary>
    public ChapterContentTests() =>
        CoreHooks.ModelIdsForTemplate = name => ManagerConfig.GetInstance().GetConfigs<cfg_model>(x => x.modelName == name).Select(r => r.id);

    public void Dispose()
    {
        W.Dispose();
        CoreHooks.ModelIdsForTemplate = null;
        VdChapterManager.SetChapterID(0);
        VdBirthManager.Clear();
        VdIndicateManager.Destroy();
    }

    /// <summary>
    /// Kept ascending, because the row test compares it with ids sorted by value, and declared
    /// before Chapters, because static initializers run in textual order.
    /// </summary>
    static readonly int[] s_Ids = { 700301, 700302, 700401, 700402, 700501, 700502, 700601, 700602, 700701, 700702 };
    public static readonly TheoryData<int> Chapters = new(s_Ids);

    Transform Boot(int chapter)
    {
        Transform? root = null;
        SceneManager.Register("ChapterTest", _ => root = ChapterPreview.Stage(chapter));
        W.Runtime.Boot("ChapterTest");
        W.Step(2, Frame);
        return root!;
    }

    cfg_chapter Row(int id) => ManagerConfig.GetInstance().GetConfig<cfg_chapter>(id)!;

    [Fact]
    public void The_shipped_rows_have_these_ten_chapter_maps()
    {
        var ids = ManagerConfig.GetInstance().GetConfigs<cfg_chapter>(c => c.type >= 1 && c.type <= 5).Select(c => c.id).OrderBy(id => id);
        Assert.Equal(s_Ids, ids);
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Each_chapter_map_passes_the_lint_behind_its_driver_and_runs_six_hundred_frames_clean(int chapter)
    {
        Boot(chapter);
        // Joining the faults before comparing them with an empty string puts the whole list into
        // the failure message.
        Assert.Equal("", string.Join("\n", ChapterLint.Check(Row(chapter))));
        Assert.Empty(W.Errors);
        // The first mission's waves were taken by the spawner, and its NPCs stand at their births.
        Assert.NotNull(VdCenterSpawner.Instance);
        Assert.NotEmpty(VdMissionManager.GetInstance().GetMissions());
        W.Step(600, Frame);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void The_lint_names_what_a_map_lacks()
    {
        Boot(700502);
        var row = Row(700502);
        // Each removal or move below plants one fault: the traps take door 202 away, the ore takes
        // away the source of item 2003, and the start moves to half a unit from the gate.
        foreach (var o in SceneObject.FindObjectsOfType<VdTrapBase>()) EngineObject.Destroy(o.SceneObject);
        foreach (var o in SceneObject.FindObjectsOfType<VdOre>().Where(o => o.GetComponent<VdDrop>()!.Items.Any(i => i.ID == 2003)))
            EngineObject.Destroy(o.SceneObject);
        var start = SceneObject.FindObjectsOfType<VdBirthID>().First(b => b.m_ID == row.birthid);
        start.Transform.Position = SceneObject.FindObjectOfType<LightCrossTriggerMrg>()!.Transform.Position + new Vector3(0.5f, 0, 0);
        var spawner = VdCenterSpawner.Instance!;
        // The slice keeps index 0 alone, so a spawner row that names route 1 now points past the
        // end.
        spawner.m_RouteList = spawner.m_RouteList[..1];
        W.Step(1, Frame);
        var faults = ChapterLint.Check(row);
        Assert.Contains("spawner row 7502021 names route 1, which is missing", faults);
        Assert.Contains("no trap or door 202", faults);
        Assert.Contains(faults, f => f.StartsWith("mission 750201 collects 2003", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("the player starts in the gate", StringComparison.Ordinal));
    }

    [Fact]
    public void A_city_opens_its_barrier_when_the_first_mission_ends_and_its_door_with_the_card()
    {
        Boot(700301);
        var barrier = SceneObject.FindObjectsOfType<VdTrapDoorOneSide>().Single(d => d.m_ID == 102);
        var door = SceneObject.FindObjectsOfType<VdTrapDoorOneSide>().Single(d => d.m_ID == 103);
        W.Step(60, Frame);
        Assert.False(barrier.Active);
        Assert.False(door.Active);
        Assert.NotNull(door.GetComponent<VdTrapUseItems>());
        Assert.Contains(LevelPieces.AccessCard, ChapterLint.Sources());
        // The test raises TrapActive for 102 itself instead of finishing the mission; 40 frames,
        // two thirds of a second, let the panel slide to its open position.
        EventHandler.ExecuteEvent(EventName.TrapActive, 102, true);
        W.Step(40, Frame);
        Assert.True(barrier.Active);
        Assert.True(Vector3.Distance(barrier.m_DoorSide!.LocalPosition, barrier.m_OpenPosition) < 0.01f);

        // The door takes the card and counts as opened for the second mission.
        var player = new SceneObject("Carrier").AddComponent<BagCharacter>();
        // Without the card the door offers no action; once the bag holds one it offers Use, and
        // EndAction spends the card and opens the door.
        door.StartAction(player);
        Assert.Empty(player.Actions);
        player.Inventory.AddItem(LevelPieces.AccessCard, 1, false, true);
        W.Missions.Clear();
        door.StartAction(player);
        Assert.Equal(new[] { "Use" }, player.Actions);
        door.EndAction(player);
        W.Step(40, Frame);
        Assert.True(door.Active);
        Assert.Equal(0, player.Inventory.GetItem(LevelPieces.AccessCard)?.Count ?? 0);
        Assert.Contains((Pb.MissionEvent.Types.MType.OpenDoor, 103, 1), W.Missions);
    }

    [Fact]
    public void A_deep_mine_door_opens_through_its_fuse_switch_and_counts_for_the_mission()
    {
        Boot(700502);
        var door = SceneObject.FindObjectsOfType<VdTrapDoorOneSide>().Single(d => d.m_ID == 202);
        var sw = SceneObject.FindObjectsOfType<VdTrapSwitch>().Single(s => s.m_AffectID == 202);
        W.Step(30, Frame);
        Assert.False(door.Active);
        W.Missions.Clear();
        // The switch is set directly, without a fuse in a bag; the last line checks just that the
        // lint counts the fuse among its sources.
        sw.SetTrapActive(true);
        W.Step(40, Frame);
        Assert.True(door.Active);
        Assert.Contains((Pb.MissionEvent.Types.MType.OpenDoor, 202, 1), W.Missions);
        Assert.Contains(LevelPieces.Fuse, ChapterLint.Sources());
    }

    [Fact]
    public void A_guard_chapter_guards_a_game_ending_building_with_a_kill_zone_at_each_route_end()
    {
        Boot(700701);
        // A new game has nothing to guard yet: the building waits hidden.
        Assert.Single(SceneObject.FindObjectsOfType<VdTrapBuild>(true), b => b.m_GameEnd);
        // Assert.All passes on an empty array, so the count of three below is what proves the kill
        // zones exist.
        Assert.All(SceneObject.FindObjectsOfType<VdKillEnemy>(), z => Assert.Equal(ChapterContent.KillZoneAllowance, z.m_CanKill));
        Assert.Equal(3, SceneObject.FindObjectsOfType<VdKillEnemy>().Length);
        Assert.Equal(6, SceneObject.FindObjectsOfType<VdPlaceTower>().Length);
    }

    [Fact]
    public void A_first_mission_s_npc_stands_at_its_birth_point()
    {
        Boot(700702);
        // 770201 places NPC 4006 (the radio technician) at birth 11.
        var npc = Assert.Single(SceneObject.FindObjectsOfType<VdNPC>());
        Assert.True(Vector3.Distance(VdBirthManager.Get(11)!.Position, npc.Transform.Position) < 0.1f);
    }

    [Fact]
    public void A_city_runs_six_hundred_frames_with_its_first_waves_walking_and_no_error_line()
    {
        Boot(700301);
        // 600 frames are 10 s, enough for the first wave to have released enemies that are still
        // alive.
        W.Step(600, Frame);
        Assert.Empty(W.Errors);
        Assert.True(VdCenterSpawner.Instance!.m_CurrentAlive > 0);
    }
}
