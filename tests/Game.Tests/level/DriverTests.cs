/*
 * Tests VdManagerMono, the component that starts a scene's managers and ticks them, on
 * LevelWorld's clock of 0.05 s a frame. Some tests add a bare driver to the empty start scene to
 * watch its wake, first frame and ticks apart; others enter the home base or a chapter through the
 * scene stack. The chapter id is set before the driver is created, since the driver picks home or
 * chapter managers from it as it wakes. The second class runs the demo scene without a signed-in
 * role and reads its debug label.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using Game.Tests.Mirror;
using Mirvel.UI;
using Vardon;
using Vardon.Screens;
using static Game.Tests.Level.LevelWorld;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>The driver on the fixed clock: its tick, its start-up hooks, the first-time hint and fresh managers.</summary>
[Collection(MirrorCollection.Name)]
public sealed class DriverTests : IDisposable
{
    readonly LevelWorld W = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void The_logic_tick_comes_first_two_tenths_of_a_second_after_the_wake()
    {
        VdChapterManager.SetChapterID(CityId);
        var enemy = new SceneObject("Enemy");
        // The enemy stays inactive until its type and target are set and the driver exists, so it
        // wakes fully configured. It targets itself because the tick needs just some target to
        // report.
        enemy.SetActive(false);
        var hunter = enemy.AddComponent<HuntingEnemy>();
        hunter.m_Type = CharacterType.TeamEnemy;
        hunter.Target = hunter;
        new SceneObject("Manager").AddComponent<VdManagerMono>();
        enemy.SetActive(true);
        W.Step(3);   // 0.15 s
        Assert.False(VdCharacterManager.GetInstance().FindPlayer);
        // Five frames make 0.25 s, past the tick at 0.2 s that updates FindPlayer; three made 0.15
        // s and left it false.
        W.Step(2);
        Assert.True(VdCharacterManager.GetInstance().FindPlayer);
        hunter.Target = null;
        W.Run(0.2f);
        Assert.False(VdCharacterManager.GetInstance().FindPlayer);
    }

    [Fact]
    public void A_chapter_wakes_its_managers_in_order_and_starts_its_missions_traps_and_level_at_its_first_frame()
    {
        var levels = new List<(MType, int)>();
        EventHandler.RegisterEvent<MissionEventParam>(EventName.UpdateMission, p => levels.Add((p.Type, p.Count)));
        VdChapterManager.SetChapterID(CityId);
        W.Log.Clear();
        // AddComponent wakes the driver at once, so the managers are logged here, while traps and
        // missions wait for the first frame. The filter below also admits VdManager, so the exact
        // match proves it was not logged.
        var driver = new SceneObject("Manager").AddComponent<VdManagerMono>();
        var created = W.Log.Messages.Where(m => m is "VdChapterManager" or "VdManager" or "VdRecordManager").ToArray();
        Assert.Equal(new[] { "VdChapterManager", "VdRecordManager" }, created);
        Assert.Same(driver, VdManagerMono.Instance);
        Assert.False(VdManagerMono.isInitialized());
        Assert.Empty(W.Traps);
        Assert.Empty(levels);

        W.Step();
        Assert.True(VdManagerMono.isInitialized());
        // These ids come from the chapter row's trapsClosed value, 102|103, and go out as inactive
        // in that order.
        Assert.Equal(new[] { (102, false), (103, false) }, W.Traps);
        Assert.Equal(new[] { (MType.LevelUp, 1) }, levels);

        // An id chosen for the next scene does not make this one the home base.
        VdChapterManager.SetChapterID(0);
        W.Run(0.5f);
        Assert.Null(VdHomeManager.Instance);

        EngineObject.Destroy(driver.SceneObject);
        W.Step();
        Assert.Null(VdManagerMono.Instance);
        Assert.Null(VdChapterManager.Instance);
        Assert.Null(VdRecordManager.Instance);
    }

    [Fact]
    public void The_home_base_sets_the_calendar_speed_and_restores_the_saved_clock_at_its_first_frame()
    {
        var save = new Pb.RecordSave();
        save.Items.Add(new Pb.RecordItem { Tp = Pb.RecordItem.Types.SaveType.Home, Record = new Pb.HomeRecord { Calendar = new Pb.CalendarData { Time = 90_000 } }.ToByteString() });
        Mirvel.Net.ProtoEvent.SendMessage(Pb.PBDefine.RecordSave, save);
        W.Enter(0, Home);
        Assert.Equal(300, VdCalendar.m_TimeScale);
        // At scale 300 a 0.05 s frame adds 15, so the window of 100 allows for the few frames run
        // since the restore.
        Assert.InRange(W.Calendar!.GetTime(), 90_000, 90_100);
        Assert.NotNull(VdUsedItemManger.GetInstance());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_base_shows_the_survival_guide_a_second_after_it_starts_only_to_a_player_who_never_saved(bool saved)
    {
        if (saved) StorePlayer(50);
        VdChapterManager.SetChapterID(0);
        Assert.True(Scenes.Push(Home));
        // RunTo would step one frame more; stopping as soon as the driver exists lets 0.9 s and
        // then 1.1 s fall either side of the one-second delay.
        Assert.True(W.Runtime.RunUntil(() => VdManagerMono.Instance != null, 3000, Dt));
        W.Run(0.9f);
        Assert.Null(TopPopup);
        W.Run(0.2f);
        if (saved) Assert.Null(TopPopup);
        else Assert.IsType<UISurvivalGuide>(TopPopup);
    }

    [Fact]
    public void The_next_scene_starts_with_fresh_managers_and_a_running_game()
    {
        StorePlayer(50);
        W.Enter(CityId, Home, City);
        var registry = VdCharacterManager.GetInstance();
        var records = VdRecordManager.GetInstance();
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        W.Run(0.6f);
        Assert.False(VdGameStatus.GetInstance().IsRunning());
        VdManagerMono.BackToHome();
        W.RunTo(Home);
        Assert.True(VdGameStatus.GetInstance().IsRunning());
        Assert.NotSame(registry, VdCharacterManager.GetInstance());
        Assert.NotSame(records, VdRecordManager.GetInstance());
        Assert.NotNull(VdHomeManager.Instance);
        Assert.Null(VdChapterManager.Instance);
    }

    [Fact]
    public void Scene_managers_seed_the_shared_random_numbers_from_the_settable_source()
    {
        VdConfig.RandomSeed = () => 1234;
        VdChapterManager.Destroy();
        VdChapterManager.GetInstance();
        float first = GameRandom.Range(0f, 1f);
        // GetInstance would return an existing manager, so it is destroyed first; creating a new
        // one seeds GameRandom again with 1234, and the first draw repeats.
        VdHomeManager.Destroy();
        VdHomeManager.GetInstance();
        Assert.Equal(first, GameRandom.Range(0f, 1f));
        VdHomeManager.Destroy();
        VdChapterManager.Destroy();
    }
}

/// <summary>The demo scene on its own: the driver takes its test chapter and the calendar text moves.</summary>
[Collection(MirrorCollection.Name)]
public sealed class LevelFlowDemoTests : IDisposable
{
    readonly LevelWorld W = new(login: false);

    public void Dispose() => W.Dispose();

    [Fact]
    public void The_demo_runs_as_the_home_base_and_its_text_follows_the_clock()
    {
        SceneManager.Register(LevelFlowDemo.SceneName, LevelFlowDemo.Build);
        SceneManager.LoadScene(LevelFlowDemo.SceneName);
        W.Step(2);
        var label = SceneObject.Find("Debug")!.GetComponent<Engine.UI.Label>()!;
        Assert.StartsWith("chapter 0 (home)\nstatus Running\nday 0  hour 0\nclock 00:", label.Text, StringComparison.Ordinal);
        string before = label.Text;
        // 13 s at scale 300 advance the clock by 3900 s, just past the 3600 of the first hour.
        W.Run(13f);
        Assert.Contains("hour 1", label.Text, StringComparison.Ordinal);
        Assert.NotEqual(before, label.Text);
        Assert.Equal(300, VdCalendar.GetScale());
    }
}
