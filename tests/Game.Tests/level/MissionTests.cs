/*
 * Drives missions through their whole life: progress, chains, saving, nested events and reward
 * draws. Some tests feed a VdMission directly with event parameters; the others call
 * L.Listening(), raise events and then compare the manager's list, the chapter results in
 * L.W.Results and the player's bag. The manager, ConfigParse.RewardIndex and the event
 * registrations are static, so xUnit builds a WaveWorld per test, Dispose tears it down, and the
 * shared collection keeps these classes from running in parallel. Tests that check exact payments
 * fix the reward index before a mission finishes.
 */
using Engine;
using Game.Tests.Actors;
using Mirvel.Configs;
using Pb;
using Vardon;
using static Game.Tests.Level.WaveWorld;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>Objectives advance by the events that count for them and never pass their targets.</summary>
[Collection(ActorCollection.Name)]
public sealed class MissionProgressTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    /// <summary>
    /// Models 2001, 5000 and 1 each count, so 901 is not tied to a model. Update on the parameter
    /// replaces its count: 1 and 1 give 2, and a further 12 would give 14 but stops at the target
    /// of 10.
    /// </summary>
    [Fact]
    public void Kills_of_any_model_add_up_to_the_target_and_stop_there()
    {
        var m = new VdMission(901);
        var e = new MissionEventParam(MType.Kill);
        e.Update(2001, 1);
        m.Update(e);
        e.Update(5000, 1);
        m.Update(e);
        Assert.Equal("杀敌 2/10", m.GetContent());
        e.Update(1, 12);
        m.Update(e);
        Assert.Equal("杀敌 10/10", m.GetContent());
        Assert.True(m.IsFinished());
    }

    [Fact]
    public void Days_survived_replace_the_progress_and_a_reached_target_ignores_a_lower_total()
    {
        var m = new VdMission(902);
        // The true flag marks the count as a running total, so 3 stands for three days so far, not
        // three more.
        var days = new MissionEventParam(MType.Alive, true) { Count = 3 };
        m.Update(days);
        Assert.Equal(3, m.m_List[0].Process);
        // A lower total must not pull a reached objective back from 3 to 1, or a finished mission
        // would open again.
        days.Count = 1;
        m.Update(days);
        Assert.Equal(3, m.m_List[0].Process);
        Assert.True(m.IsFinished());
    }

    [Fact]
    public void Only_the_named_models_and_kinds_count()
    {
        var m = new VdMission(905);
        var kill = new MissionEventParam(MType.Kill);
        kill.Update(2002, 1);
        m.Update(kill);
        Assert.Equal(0, m.m_List[0].Process);
        // The same parameter object is sent again with the named model. Both objectives are
        // compared each time, so a kill that leaked into the collecting objective would show as 1,
        // 1 here.
        kill.Update(2001, 1);
        m.Update(kill);
        Assert.Equal(new[] { 1, 0 }, m.m_List.Select(i => i.Process));
        var pick = new MissionEventParam(MType.Collect);
        pick.Update(3001, 1);
        m.Update(pick);
        Assert.Equal(new[] { 1, 1 }, m.m_List.Select(i => i.Process));
    }

    /// <summary>
    /// The label c stays with the objective that survived. Labels handed out after the dropping
    /// would pair it with the text of a dropped one.
    /// </summary>
    [Fact]
    public void Short_and_unknown_objectives_are_dropped_and_the_rest_keep_their_labels()
    {
        var m = new VdMission(904);
        var only = Assert.Single(m.m_List);
        Assert.IsType<VdMissionPickup>(only);
        Assert.Equal(new[] { 2001 }, only.IDList);
        Assert.Equal("c 0/2", m.GetContent());
    }

    [Fact]
    public void A_mission_without_objectives_finishes_on_any_event()
    {
        var missions = L.Listening();
        missions.AddMission(903);
        missions.AddMission(901);
        // Neither mission asks for sleep. 903 leaves because an empty objective list counts as
        // complete, while 901 stays because its kills are still open.
        Raise(MType.Sleep, 0, 1);
        Assert.Equal(new[] { 901 }, Ids(missions.m_List));
    }

    /// <summary>
    /// IsFinished is true on an empty list, so it cannot tell a completed mission from an id
    /// without a row; CanUpdate and NeedSave are false for such an id.
    /// </summary>
    [Fact]
    public void A_mission_without_a_row_has_nothing_and_counts_as_finished()
    {
        var m = new VdMission(424242);
        Assert.Empty(m.m_List);
        Assert.Equal("", m.GetTitle());
        Assert.False(m.CanUpdate());
        Assert.True(m.IsFinished());
        Assert.False(m.NeedSave());
    }

    /// <summary>
    /// 801 and 821 carry the same tag text and differ only in colour, while the side mission 901
    /// has no colour markup at all.
    /// </summary>
    [Fact]
    public void Titles_tag_the_kind_of_mission()
    {
        Assert.Equal("<color=#FFEB04>[主线] </color>任务801", new VdMission(801).GetTitle());
        Assert.Equal("<color=#00FF00>[主线] </color>任务821", new VdMission(821).GetTitle());
        Assert.Equal("[支线] 任务901", new VdMission(901).GetTitle());
    }

    [Fact]
    public void A_timed_main_mission_counts_down_green_then_red_and_loses_the_chapter_once_at_its_end()
    {
        var missions = L.Listening();
        var m = missions.AddMission(841);
        var titles = new List<string>();
        // At 0.2 s a tick the limit of 90 s falls on tick 450. Tick 100 is 20 s in and tick 200 is
        // 40 s in, where the titles read 1:09 in green and 0:49 in red. The ten ticks after the
        // end would expose a second loss.
        for (int tick = 1; tick <= 460; tick++)
        {
            missions.UpdateLogic(0.2f);
            if (tick == 100 || tick == 200) titles.Add(m.GetTitle());
            // The two checks pin the edge: no result one tick before the end, a single loss on the
            // tick itself.
            if (tick == 449) Assert.Empty(L.W.Results);
            if (tick == 450) Assert.Equal(new[] { false }, L.W.Results);
        }
        Assert.EndsWith("<color=#00FF00> 1:09</color>", titles[0], StringComparison.Ordinal);
        Assert.EndsWith("<color=#FF0000> 0:49</color>", titles[1], StringComparison.Ordinal);
        Assert.Equal(new[] { false }, L.W.Results);
        Assert.EndsWith("<color=#FF0000> 0:00</color>", m.GetTitle(), StringComparison.Ordinal);
        // The mission object outlives its time limit, but a kill raised now must leave its
        // progress at 0.
        Raise(MType.Kill, 1, 1);
        Assert.Equal(0, m.m_List[0].Process);
    }

    [Fact]
    public void The_mission_list_is_refreshed_after_changes_and_once_per_second_of_a_countdown()
    {
        var missions = L.Listening();
        var shown = new List<int>();
        // Registered before the mission is added, so a refresh caused by the adding itself would
        // be recorded too.
        EventHandler.RegisterEvent<List<VdMission>>(EventName.UpdateMissionUI, l => shown.Add(l.Count));
        missions.AddMission(841);
        missions.UpdateLogic(0.2f);
        Assert.Equal(new[] { 1 }, shown);
        // Ten more ticks bring the countdown to 2.2 s and cross two whole seconds, so the total is
        // 1 + 2 = 3 refreshes and not one per tick.
        for (int i = 0; i < 10; i++) missions.UpdateLogic(0.2f);
        Assert.Equal(3, shown.Count); // at 0.2 s, then at the 1st and 2nd whole second
    }
}

/// <summary>Finished missions start what follows them by the chain rules; the home chains are saved.</summary>
[Collection(ActorCollection.Name)]
public sealed class MissionChainTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    [Theory]
    [InlineData(801, new[] { 802, 811 })] // Main: nextid of its type, nextid2 of its type or a side mission
    [InlineData(811, new int[0])] // Branch: no nextid, and its nextid2 is not followed
    [InlineData(806, new int[0])] // a nextid of another type starts nothing
    [InlineData(821, new[] { 822, 823 })] // DailyMain opens DailyMain and DailyBranch
    public void A_finished_mission_starts_what_its_chain_allows(int first, int[] next)
    {
        var missions = L.Listening();
        missions.AddMission(first);
        // One kill of 2001 completes each of the four starting missions, and the successors join
        // while that same event is handled.
        Raise(MType.Kill, 2001, 1);
        Assert.Equal(next, Ids(missions.m_List));
        Assert.All(missions.m_List, m => Assert.All(m.m_List, i => Assert.Equal(0, i.Process))); // they missed the kill
        // 811 and 806 end with nothing after them, yet that alone must not decide the chapter.
        Assert.Empty(L.W.Results);
    }

    [Fact]
    public void The_end_of_the_main_line_wins_after_paying_its_rewards()
    {
        var player = new SceneObject("Player").AddComponent<VdCharacterInventory>();
        // Entry 0 fixes the reward alternative, so the expected payment of two 2003 does not hang
        // on a random draw.
        L.Driver().RewardIndex[802] = 0;
        ConfigParse.RewardIndex = Vardon.VdManagerMono.Instance!.RewardIndex;
        var missions = L.Listening();
        missions.AddMission(802);
        // Starting at -1 separates a win that was never announced from one announced before
        // anything was paid, which would give 0.
        int paidWhenWon = -1;
        // Reads the bag at the moment the result is announced; finding 2 there proves that payment
        // comes before the win.
        EventHandler.RegisterEvent<GameStatus>(EventName.GameStatus, s => paidWhenWon = player.Inventory.GetItem(2003)?.Count ?? 0);
        Raise(MType.Kill, 1, 1);
        // 802 needs two kills, so the first one alone leaves the chapter undecided.
        Raise(MType.Kill, 1, 1);
        Assert.Equal(new[] { true }, L.W.Results);
        Assert.Equal(2, paidWhenWon);
        Assert.Equal(2, missions.GetCollection.Get(2003)!.Count);
        Assert.Empty(missions.m_List);
    }

    [Fact]
    public void The_end_of_the_home_main_chain_is_saved_and_resumed()
    {
        var missions = L.Listening();
        missions.AddMission(824);
        missions.AddMission(901);
        Raise(MType.Kill, 1, 1);
        // 824 has no successor to start, so its id is remembered; a later load can then pick up
        // the chain from it.
        Assert.Equal(824, missions.m_LastMission);
        var record = new MissionRecord();
        missions.SaveRecord(record);
        Assert.Equal(824, record.LastMission);
        Assert.Empty(record.Missions); // a chapter's own mission is not saved

        // A fresh manager has no memory of 824, so the value checked below can only come from the
        // record.
        VdMissionManager.Destroy();
        var next = VdMissionManager.GetInstance();
        next.Load(record);
        Assert.Equal(824, next.m_LastMission);
        Assert.Empty(next.m_List);
    }

    [Fact]
    public void A_chain_end_that_the_configuration_extended_starts_the_new_mission()
    {
        // The record says the home chain ended at 825, but that row now has a successor. Loading
        // starts 826 and sets the remembered id back to -1, so the same end is not followed again.
        var record = new MissionRecord { LastMission = 825 };
        L.Missions.Load(record);
        Assert.Equal(new[] { 826 }, Ids(L.Missions.m_List));
        Assert.Equal(-1, L.Missions.m_LastMission);
    }

    [Fact]
    public void A_save_writes_the_home_chain_missions_with_their_progress_and_a_load_restores_them()
    {
        var missions = L.Listening();
        missions.AddMission(801);
        missions.AddMission(822);
        missions.AddMission(823);
        // Two collected at once and two single kills leave 822 and 823 at progress 2 each. 801
        // hears the same events but belongs to the chapter, so it is left out of the record.
        Raise(MType.Collect, 2001, 2);
        Raise(MType.Kill, 7, 1);
        Raise(MType.Kill, 7, 1);
        var record = new MissionRecord();
        missions.SaveRecord(record);
        Assert.Equal(new[] { 822, 823 }, record.Missions.Select(m => m.Id));
        // Id in a saved item is the position of the objective within its mission, here 0, and not
        // a model id.
        Assert.Equal(new[] { (0, 2) }, record.Missions[0].List.Select(i => (i.Id, i.Process)));
        Assert.Equal(new[] { (0, 2) }, record.Missions[1].List.Select(i => (i.Id, i.Process)));

        record.Missions[1].List.Add(new CMissionItem { Id = 5, Process = 9 }); // beyond the objectives: ignored
        VdMissionManager.Destroy();
        var next = VdMissionManager.GetInstance();
        next.Load(record);
        Assert.Equal(new[] { 822, 823 }, Ids(next.m_List));
        Assert.Equal(new[] { 2, 2 }, next.m_List.Select(m => m.m_List[0].Process));
        // Loading null changes nothing: the two restored missions stay in the list.
        next.Load((MissionRecord?)null);
        Assert.Equal(2, next.m_List.Count);
    }

    [Fact]
    public void Finishing_by_id_takes_only_a_complete_mission_and_starts_its_chain()
    {
        var missions = L.Missions;
        var m = missions.AddMission(801);
        // The objective is still at 0, so this call must neither remove 801 nor start its chain.
        missions.FinishMission(801);
        Assert.Equal(new[] { 801 }, Ids(missions.m_List));
        // Moves the objective to 1 without raising an event, which leaves the finishing to the
        // explicit call below.
        m.Update(0, 1);
        missions.FinishMission(801);
        Assert.Equal(new[] { 802, 811 }, Ids(missions.m_List));
    }

    [Fact]
    public void The_configuration_check_names_each_id_its_table_lacks()
    {
        var m = new VdMission(905);
        // Empties the log so that the comparison sees only what CheckError writes.
        L.W.Log.Clear();
        m.m_List[0].IDList.Add(7777);
        m.CheckError("905:");
        Assert.Equal(new[] { "905:类型:1|id->7777", "905:类型:2|id->0" }, L.Errors); // only a kill takes 0 for any
    }

    [Fact]
    public void A_chapter_loads_its_starting_missions_in_order()
    {
        // 801 appears twice in the result: loading neither sorts the ids nor merges repeats,
        // whereas OnGetChapterMissions lists the same chapter with 801 once.
        L.Missions.Load(new GameConfig(800001));
        Assert.Equal(new[] { 850, 801, 801 }, Ids(L.Missions.m_List));
    }
}

/// <summary>Events raised while one is handled wait their turn: nothing is paid twice and nothing recurses.</summary>
[Collection(ActorCollection.Name)]
public sealed class MissionReentryTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    /// <summary>A door of the level: opening it by trap id reports an opened door with its own reused argument.</summary>
    sealed class Door
    {
        /// <summary>
        /// One object serves each opening, so a receiver that keeps it for later must cope with the
        /// next Update overwriting its values.
        /// </summary>
        readonly MissionEventParam m_Event = new(MType.OpenDoor);
        public int Opened;

        /// <summary>
        /// The handler raises UpdateMission from inside TrapActive. When a finishing mission opens
        /// the trap, the door's event therefore arrives while the manager is still handling the
        /// kill. Other traps and closings are ignored.
        /// </summary>
        public Door(int id) => EventHandler.RegisterEvent<int, bool>(EventName.TrapActive, (trap, open) =>
        {
            if (trap != id || !open) return;
            Opened++;
            m_Event.Update(id, 1);
            EventHandler.ExecuteEvent(EventName.UpdateMission, m_Event);
        });
    }

    /// <summary>
    /// Gives the player a bag and fixes alternative 0 for the listed missions, so the amounts
    /// checked afterwards are exact. ConfigParse has to share the driver's dictionary for these
    /// entries to be used.
    /// </summary>
    VdCharacterInventory PlayerPaidFrom(params int[] missions)
    {
        var player = new SceneObject("Player").AddComponent<VdCharacterInventory>();
        var driver = L.Driver();
        foreach (int id in missions) driver.RewardIndex[id] = 0;
        ConfigParse.RewardIndex = driver.RewardIndex;
        return player;
    }

    // No arrow in this scene; the driver's chapter end finds no server and no animated player here.
    void AssertOnlyExpectedErrors() =>
        Assert.All(L.Errors, e => Assert.True(
            e.StartsWith("can not Add to targetList:", StringComparison.Ordinal) || e.StartsWith("SendMessage: no server for ", StringComparison.Ordinal) ||
            e.StartsWith("Save failed:", StringComparison.Ordinal) || e == "Animator is null", e));

    [Fact]
    public void A_finishing_mission_that_opens_a_door_pays_once_and_the_door_event_counts_after_it()
    {
        var player = PlayerPaidFrom(832, 833);
        var door = new Door(77);
        var missions = L.Listening();
        missions.AddMission(832);
        missions.AddMission(833);
        // The kill finishes 832, whose ending opens door 77, and the nested door event then
        // finishes 833. Handling it at once could pay 832 a second time, which the counts of 1
        // rule out.
        Raise(MType.Kill, 1, 1);
        Assert.Equal(1, door.Opened);
        Assert.Empty(missions.m_List);
        Assert.Equal(1, player.Inventory.GetItem(2001)!.Count);
        Assert.Equal(1, player.Inventory.GetItem(2003)!.Count);
        Assert.Equal(new[] { true }, L.W.Results);
        AssertOnlyExpectedErrors();
    }

    [Fact]
    public void One_kill_ending_the_main_line_and_a_home_mission_wins_with_the_successor_in_the_save()
    {
        PlayerPaidFrom(802, 821);
        var missions = L.Listening();
        var saved = new List<int[]>();
        // Saves at the moment the win is announced. The record must already hold 822 and 823 in
        // place of 821, so the win has to wait until the kill has been worked through for the
        // whole list.
        EventHandler.RegisterEvent<GameStatus>(EventName.GameStatus, _ =>
        {
            var record = new MissionRecord();
            VdMissionManager.GetInstance().SaveRecord(record);
            saved.Add(record.Missions.Select(m => m.Id).ToArray());
        });
        var last = missions.AddMission(802);
        // Puts 802 at one of its two kills, so the next kill ends it together with 821.
        last.Update(0, 1);
        missions.AddMission(821);
        Raise(MType.Kill, 1, 1);
        Assert.Equal(new[] { true }, L.W.Results);
        Assert.Equal(new[] { new[] { 822, 823 } }, saved);
    }

    [Fact]
    public void A_win_whose_reply_levels_the_role_up_finishes_the_level_mission_once()
    {
        var player = PlayerPaidFrom(802, 831);
        var missions = L.Listening();
        var levelUp = new MissionEventParam(MType.LevelUp, true);
        // Raises a level event from inside the win, while the kill that caused it is still being
        // handled. 831 must finish from it once and pay a single 2002, and the win must not be
        // announced again.
        EventHandler.RegisterEvent<GameStatus>(EventName.GameStatus, s =>
        {
            if (!s.Success) return;
            levelUp.Update(0, 5);
            EventHandler.ExecuteEvent(EventName.UpdateMission, levelUp);
        });
        missions.AddMission(831);
        var last = missions.AddMission(802);
        last.Update(0, 1);
        Raise(MType.Kill, 1, 1);
        Assert.Equal(new[] { true }, L.W.Results);
        Assert.Empty(missions.m_List);
        Assert.Equal(1, player.Inventory.GetItem(2002)!.Count);
        Assert.Equal(2, player.Inventory.GetItem(2003)!.Count);
        AssertOnlyExpectedErrors();
    }
}

/// <summary>Each mission of a scene draws its reward alternative once, before it is built.</summary>
[Collection(ActorCollection.Name)]
public sealed class RewardDrawTests : IDisposable
{
    readonly WaveWorld L = new();
    public void Dispose() => L.Dispose();

    [Fact]
    public void A_chapter_lists_its_missions_with_their_chains_side_branches_and_no_repeats()
    {
        // 802 comes right after 801, ahead of the side missions 811 and 812. An unknown chapter
        // gives an empty list, not an error.
        Assert.Equal(new[] { 850, 801, 802, 811, 812 }, VdManagerMono.OnGetChapterMissions(800001));
        Assert.Equal(new[] { 12345, 851 }, VdManagerMono.OnGetChapterMissions(800002));
        Assert.Equal(new[] { 880, 881 }, VdManagerMono.OnGetChapterMissions(800003)); // a cycle ends
        Assert.Empty(VdManagerMono.OnGetChapterMissions(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Home_missions_take_the_first_alternative_and_chapter_missions_one_in_range(int seed)
    {
        // The seed is set before the draw, so each case repeats the same choices on every run.
        GameRandom.InitState(seed);
        VdChapterManager.SetChapterID(800001);
        var driver = L.Driver();
        driver.OnSetRandomReward();
        Assert.Equal(new[] { 821, 822, 823, 824 }, VdManagerMono.HomeMisionList);
        Assert.Equal(0, driver.RewardIndex[821]);
        Assert.InRange(driver.RewardIndex[801], 0, 1);
        Assert.False(driver.RewardIndex.ContainsKey(850)); // no rewards: no entry, and the walk goes on
        Assert.Equal(0, driver.RewardIndex[802]);
        Assert.Same(driver.RewardIndex, ConfigParse.RewardIndex);
        // A single log line shows that 801 drew once, although loading this chapter starts it
        // twice. Its two alternatives match the range 0 to 1 checked above.
        Assert.Single(L.W.Log.Messages, m => m.StartsWith("mission -id801--------------mission:rewardLength:2----------mission.Index", StringComparison.Ordinal));
    }

    [Fact]
    public void The_draws_cover_every_alternative()
    {
        var seen = new HashSet<int>();
        VdChapterManager.SetChapterID(800002);
        var driver = L.Driver();
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            // Cleared in each round so that the entry read below comes from this seed and not from
            // an earlier one. The forty seeds are fixed, so the outcome is repeatable.
            driver.RewardIndex.Clear();
            driver.OnSetRandomReward();
            seen.Add(driver.RewardIndex[851]);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    /// <summary>
    /// 811 hangs on the second link of 801, so a walk along the main links alone would leave it
    /// without an entry.
    /// </summary>
    [Fact]
    public void A_mission_reached_only_by_a_side_link_has_an_entry()
    {
        VdChapterManager.SetChapterID(800001);
        var driver = L.Driver();
        driver.OnSetRandomReward();
        Assert.Equal(0, driver.RewardIndex[811]);
    }

    [Fact]
    public void A_mission_added_without_an_entry_draws_one_then()
    {
        var driver = L.Driver();
        ConfigParse.RewardIndex = driver.RewardIndex;
        var m = L.Missions.AddMission(851);
        int drawn = driver.RewardIndex[851];
        Assert.InRange(drawn, 0, 2);
        // The alternatives of 851 differ only in amount: index 0 shows *1 and index 2 shows *3, so
        // the text proves that the drawn entry is the one used.
        Assert.Equal("子弹 *" + (drawn + 1), m.GetRewardContent());
    }
}
