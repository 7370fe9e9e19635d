/*
 * Plays a chapter to its end and back home, once by completing the last mission and once by the
 * player's death. InChapter puts a saved player in the city with the home base beneath it on the
 * stack; each test then triggers the ending, waits for the result screen and presses its button.
 * The recorded server requests show what was saved or finished on the way.
 */
using Engine;
using Game.Tests.Mirror;
using Mirvel.UI;
using Pb;
using Vardon;
using Vardon.Screens;
using static Game.Tests.Level.LevelWorld;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>A chapter's end on the real scene driver and local server, through the success and failure screen layouts.</summary>
[Collection(MirrorCollection.Name)]
public sealed class ChapterEndRoadTests : IDisposable
{
    const int LastMission = 990;

    /// <summary>
    /// Extra configuration rows for LevelWorld. The content '1_0_1' is kind 1 (kill), target 0 and
    /// count 1, so the single kill of 2001 below completes it.
    /// </summary>
    static readonly string[] s_Missions =
    {
        "CREATE TABLE cfg_chapter_mission (id INTEGER PRIMARY KEY, name TEXT, name_en TEXT, description TEXT, type INTEGER, time INTEGER, rewards TEXT, " +
            "content TEXT, content_description TEXT, nextid INTEGER, nextid2 INTEGER, spawners TEXT, trapsClose TEXT, trapsOpen TEXT, npclist TEXT, relatedType INTEGER)",
        // A main mission that ends its chain: one kill of anything wins the chapter.
        "INSERT INTO cfg_chapter_mission VALUES (990, '任务990', 'Mission 990', '说明', 0, 0, '', '1_0_1', '杀敌', 0, 0, '', '', '', '', 0)",
        "CREATE TABLE cfg_prop (id INTEGER PRIMARY KEY, name TEXT, \"unique\" INTEGER)",
    };

    readonly LevelWorld W = new(true, true, s_Missions) { EndScreenLayouts = true };

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Counts saves since the world was built, including the one StorePlayer sends, so the tests
    /// compare against a value taken beforehand.
    /// </summary>
    int Saves => W.Server.Requests.Count(r => r.Type == PBDefine.RecordSave);

    void InChapter()
    {
        StorePlayer(50);
        W.Enter(0, Home);
        VdChapterManager.SetChapterID(CityId);
        Scenes.Push(City);
        W.RunTo(City);
    }

    [Fact]
    public void The_last_mission_won_shows_success_and_its_back_button_saves_again_and_goes_home()
    {
        InChapter();
        int before = Saves;
        VdMissionManager.GetInstance().AddMission(LastMission);
        var kill = new MissionEventParam(MType.Kill);
        kill.Update(2001, 1);
        EventHandler.ExecuteEvent(EventName.UpdateMission, kill);

        // No frame is stepped after the event, so the screen, the finish request and the save all
        // come from within the event call.
        var success = Assert.IsType<UISuccessMgr>(TopPopup);
        Assert.Same(UISuccessMgr.Instance, success);
        Assert.Equal(CityId, W.Server.Sent<FinishChapter>().Single().Cid);
        Assert.Equal(before + 1, Saves);
        Assert.True(W.Runtime.RunUntil(() => success.IsDone, 400, Dt), "the success screen never finished");

        success.m_BackMapBtn!.Press();
        // The second press must add nothing: the win saved once and the button saves once, which
        // gives before + 2.
        success.m_BackMapBtn.Press();
        W.RunTo(Home);
        Assert.Equal(before + 2, Saves);
        Assert.Equal(new[] { Home }, Scenes.Names);
        Assert.Equal(0, VdChapterManager.GetChapterID());
        // The world has no enemy arrow for the mission's kill target and a player without a model.
        var errors = W.Errors.Where(e => e != "Animator is null" && e != "can not Add to targetList:0").ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_death_shows_failure_and_its_back_button_goes_home_without_a_save()
    {
        InChapter();
        int before = Saves;
        var player = SceneObject.FindObjectOfType<VdCharacterInventory>()!;
        // The death opens the failure screen within the Kill call, with no result event raised by
        // the test.
        player.Kill();

        var failure = Assert.IsType<UIFailureMgr>(TopPopup);
        Assert.Same(UIFailureMgr.Instance, failure);
        Assert.True(W.Runtime.RunUntil(() => failure.m_BackMapBtn!.Interactable, 400, Dt), "the failure screen never offered its button");

        failure.m_BackMapBtn!.Press();
        W.RunTo(Home);
        Assert.Equal(before, Saves);
        Assert.Empty(W.Server.Sent<FinishChapter>());
        Assert.Equal(new[] { Home }, Scenes.Names);
        Assert.Empty(W.Errors);
    }
}
