/*
 * Follows the static calls of VdManagerMono that move the player between menu, home base and
 * chapters, and the game result event that ends a chapter. A test stores a player if the role is
 * to count as experienced, enters a scene through the stack, makes its move and then compares the
 * active scene, the stack, the chapter id, the energy or the requests sent. A chapter is left by
 * returning to the scene below it, so going back needs Home under City. Scenes.Names lists the top
 * of the stack first.
 */
using Engine;
using Game.Tests.Mirror;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Screens;
using static Game.Tests.Level.LevelWorld;

namespace Game.Tests.Level;

/// <summary>Entering and leaving the home base and chapters, and the end of a chapter.</summary>
[Collection(MirrorCollection.Name)]
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it with a world whose tutorial scene is not
    /// registered; Dispose then ends the replacement.
    /// </summary>
    LevelWorld W = new();

    public void Dispose() => W.Dispose();

    static cfg_chapter Row(int id) => Mirvel.ManagerConfig.GetInstance().GetConfig<cfg_chapter>(id)!;
    int Sent(PBDefine type) => W.Server.Requests.Count(r => r.Type == type);

    /// <summary>
    /// The city row costs 10: an energy of 10 is just enough and falls to 0, while 9 is refused and
    /// stays 9.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void A_chapter_is_entered_only_with_its_energy_which_it_then_spends(int energy, bool enters)
    {
        StorePlayer(energy);
        W.Enter(0, Home);
        VdManagerMono.EnterChapter(Row(CityId));
        W.Run(0.2f);
        if (enters)
        {
            W.RunTo(City);
            Assert.Equal((0, CityId), (Mirrored.GetPlayerRecord()!.Energy, VdChapterManager.GetChapterID()));
            Assert.Equal(new[] { City, Home }, Scenes.Names);
            Assert.Empty(W.Tips);
        }
        else
        {
            W.Run(3f);
            Assert.Equal((Home, 9, 0), (Active, Mirrored.GetPlayerRecord()!.Energy, VdChapterManager.GetChapterID()));
            Assert.Equal(new[] { "饥饿值不足10" }, W.Tips);
        }
    }

    [Fact]
    public void The_energy_spent_on_entry_is_stored_only_with_the_next_save()
    {
        StorePlayer(30);
        W.Enter(0, Home);
        VdManagerMono.EnterChapter(Row(CityId));
        W.RunTo(City);
        // Entry lowered the mirrored record alone; the database still holds 30 until Save writes
        // 30 - 10 = 20.
        Assert.Equal(30, Pb.PlayerRecord.Parser.ParseFrom(Stored().player).Energy);
        Assert.True(VdManagerMono.Save());
        Assert.Equal(20, Pb.PlayerRecord.Parser.ParseFrom(Stored().player).Energy);
    }

    [Fact]
    public void Mission_progress_of_the_scene_reaches_the_account_missions_at_place_zero()
    {
        StorePlayer(50);
        W.Enter(CityId, Home, City);
        // The false argument comes out as ActionOverride, and the place, which is left unset,
        // arrives as 0.
        EventHandler.ExecuteEvent(EventName.UpdateMission, new MissionEventParam(Pb.MissionEvent.Types.MType.Kill, false) { ID = 5, Count = 2 });
        var sent = W.Server.Sent<Pb.MissionEvent>().Single();
        Assert.Equal((1, 5, 0, 2, false), (sent.ActionType, sent.ActionId, sent.ActionPlace, sent.ActionCount, sent.ActionOverride));
    }

    [Fact]
    public void A_chapter_whose_scene_the_build_lacks_tips_and_keeps_the_id_the_stack_and_the_energy()
    {
        StorePlayer(20);
        W.Enter(0, Home);
        // The row for GoneId exists but its scene is not registered, so the attempt must leave the
        // id, the stack and the 10 energy it would cost as they were.
        VdManagerMono.EnterChapter(Row(GoneId));
        W.Run(3f);
        Assert.Equal((Home, 0, 20), (Active, VdChapterManager.GetChapterID(), Mirrored.GetPlayerRecord()!.Energy));
        Assert.Equal(new[] { Home }, Scenes.Names);
        Assert.Equal(new[] { "找不到场景：" + Gone }, W.Tips);
        Assert.Contains("can not find scene:" + Gone, W.Log.Messages);
    }

    [Fact]
    public void A_new_player_fights_first_with_the_home_base_below_and_returns_to_it()
    {
        // No player is stored here, which is what makes the role new: EnterHome then puts the
        // tutorial on top of Home rather than opening Home.
        Scenes.PushOnly(MenuScenes.MainGame);
        VdManagerMono.EnterHome();
        W.RunTo(Tutorial);
        Assert.Equal(VdChapterManager.TutorialChapter, VdChapterManager.GetChapterID());
        Assert.Equal(new[] { Tutorial, Home, MenuScenes.MainGame }, Scenes.Names);
        VdManagerMono.BackToHome();
        W.RunTo(Home);
        Assert.Equal(0, VdChapterManager.GetChapterID());
        Assert.Equal(new[] { Home, MenuScenes.MainGame }, Scenes.Names);
    }

    [Fact]
    public void A_first_fight_the_build_lacks_records_no_home_level()
    {
        // The first world is disposed before the second is built, because both work on the same
        // static singletons and disposing later would reset the new world's state.
        W.Dispose();
        W = new LevelWorld(tutorial: false);
        Scenes.PushOnly(MenuScenes.MainGame);
        VdManagerMono.EnterHome();
        W.Run(3f);
        Assert.Equal(new[] { MenuScenes.MainGame }, Scenes.Names);
        // -1 is the id LevelWorld resets to, so it shows that no chapter id was set.
        Assert.Equal(-1, VdChapterManager.GetChapterID());
        Assert.Equal(new[] { "找不到场景：" + Tutorial }, W.Tips);
    }

    [Fact]
    public void Back_home_from_a_scene_started_alone_changes_neither_the_id_nor_the_scene()
    {
        StorePlayer(50);
        // City is alone on the stack, so there is no scene below to return to.
        W.Enter(CityId, City);
        VdManagerMono.BackToHome();
        W.Run(3f);
        Assert.Equal((City, CityId), (Active, VdChapterManager.GetChapterID()));
        // So its next save is still a chapter save: the stored home stays.
        var home = Stored().home;
        Assert.True(VdManagerMono.Save());
        Assert.Equal(home, Stored().home);
    }

    [Fact]
    public void A_win_sends_one_finish_request_shows_success_saves_and_ends_the_game_half_a_second_later()
    {
        StorePlayer(50);
        W.Enter(0, Home);
        VdChapterManager.SetChapterID(CityId);
        Scenes.Push(City);
        W.RunTo(City);
        int saves = Sent(PBDefine.RecordSave);

        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = true });
        // The event is handled at once: request, screen and save are there before a frame is
        // stepped, and Single rejects a second request.
        var finish = W.Server.Sent<FinishChapter>().Single();
        Assert.Equal((CityId, 1), (finish.Cid, finish.Star));
        Assert.IsType<UISuccessMgr>(TopPopup);
        Assert.Equal(saves + 1, Sent(PBDefine.RecordSave));
        Assert.Equal(City, Active);

        // Later results and the gate's own finish change nothing.
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = true });
        VdManagerMono.FinishChapter();
        Assert.Equal(1, Sent(PBDefine.FinishChapter));
        Assert.Equal(saves + 1, Sent(PBDefine.RecordSave));
        Assert.IsType<UISuccessMgr>(TopPopup);

        // 9 frames are 0.45 s, just short of the half-second delay; two more make 0.55 s and pass
        // it.
        W.Step(9);   // 0.45 s
        Assert.True(VdGameStatus.GetInstance().IsRunning());
        W.Step(2);
        Assert.Equal(GStatus.Ended, VdGameStatus.GetInstance().Status);
    }

    [Fact]
    public void A_loss_shows_failure_and_saves_nothing_and_a_later_win_is_ignored()
    {
        StorePlayer(50);
        W.Enter(CityId, Home, City);
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = true });
        Assert.IsType<UIFailureMgr>(TopPopup);
        Assert.Equal(1, Sent(PBDefine.RecordSave));   // the stored player of the fixture only
        Assert.Equal(0, Sent(PBDefine.FinishChapter));
        W.Run(0.6f);
        Assert.Equal(GStatus.Ended, VdGameStatus.GetInstance().Status);
    }

    [Fact]
    public void The_home_gate_s_finish_goes_through_the_driver_once_per_scene()
    {
        StorePlayer(50);
        W.Enter(CityId, Home, City);
        VdManagerMono.FinishChapter();
        VdManagerMono.FinishChapter();
        Assert.Equal(1, Sent(PBDefine.FinishChapter));
        VdManagerMono.BackToHome();
        W.RunTo(Home);
        // The guard against a second request lasts for one scene, so the same call at home sends
        // again and the total is 2.
        VdManagerMono.FinishChapter();
        Assert.Equal(2, Sent(PBDefine.FinishChapter));
    }
}
