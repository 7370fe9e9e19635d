/*
 * Checks how reported player actions move missions and achievements, and how finished ones are
 * paid. A MissionEvent raises or sets the progress of matching rows, and FinishMission or
 * FinishAchv then pays a row that has reached its target. Progress is asserted in the replies, in
 * the server's loaded lists and in the database. Configuration ids (cid) are fixed, but the finish
 * requests take row ids, so small helpers look these up after CreateRole has made the rows.
 */
using Game.Table;
using Pb;
using EType = Pb.Error.Types.EType;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class MissionEventTests : ServerTest
{
    const int Kill = 1, Collect = 2;

    ReplyRecorder Event(int type, int count, int id = 0, int place = 0, bool overRide = false) =>
        Send(T.MissionEvent, new MissionEvent { ActionType = type, ActionCount = count, ActionId = id, ActionPlace = place, ActionOverride = overRide });

    /// <summary>
    /// Reads the server's loaded list; tests that need the stored value use Db.Find instead.
    /// </summary>
    int Progress(int missionCid) => Server.Missions.Single(m => m.cid == missionCid).process;

    [Fact]
    public void Additive_progress_stops_at_the_target_and_a_full_mission_takes_no_more()
    {
        CreateRole();
        Assert.Equal(3, Event(Collect, 3, id: 33, place: 4).Single<MissionItem>().Process);
        // 3 + 9 would be 12, but mission 6 stops at its target of 5. The event after that changes
        // nothing and so gets no reply.
        Assert.Equal(5, Event(Collect, 9, id: 33, place: 4).Single<MissionItem>().Process);
        Assert.Empty(Event(Collect, 1, id: 33, place: 4).Replies);
        Assert.Equal(5, Db.Find<Mission>(Server.Missions.Single(m => m.cid == 6).id)!.process);
    }

    [Theory]
    [InlineData(34, 4)] // another id
    [InlineData(33, 5)] // another place
    public void A_configured_id_or_place_must_match(int id, int place)
    {
        CreateRole();
        string before = Dump();
        Assert.Empty(Event(Collect, 1, id, place).Replies);
        // The dump shows that an event that does not match writes nothing, besides sending
        // nothing.
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void Zero_id_and_place_in_the_configuration_accept_any()
    {
        CreateRole();
        var r = Event(Kill, 1, id: 999, place: 77);
        // Mission 1 and achievement 11 are announced. Achievement 12 counts the same action but is
        // hidden, so there is just one AchvItem.
        Assert.Equal(new[] { T.MissionItem, T.AchvItem }, r.Types);
        Assert.Equal(1, Progress(1));
    }

    [Fact]
    public void An_overriding_event_sets_the_progress_even_lower()
    {
        CreateRole();
        Event(Kill, 6);
        // The override replaces the 6 with 3; added, it would have given 9.
        Event(Kill, 3, overRide: true);
        Assert.Equal(3, Progress(1));
    }

    /// <summary>
    /// The last case guards against overflow: 8 + int.MaxValue wraps to a negative int, which would
    /// be cut to 0 instead of the target of 10.
    /// </summary>
    [Theory]
    [InlineData(3, -5, false, 0)]
    [InlineData(3, -2, true, 0)]
    [InlineData(8, int.MaxValue, false, 10)]
    public void Progress_stays_between_zero_and_the_target(int start, int count, bool overRide, int expected)
    {
        CreateRole();
        // The starting value is set with an override, so it does not depend on earlier progress.
        Event(Kill, start, overRide: true);
        Event(Kill, count, overRide: overRide);
        Assert.Equal(expected, Progress(1));
    }

    [Fact]
    public void A_hidden_achievement_progresses_in_the_table_without_being_announced()
    {
        CreateRole();
        var r = Event(Kill, 4);
        Assert.Equal(new[] { T.MissionItem, T.AchvItem }, r.Types);
        Assert.Equal(11, r.Single<AchvItem>().Cid);
        var hidden = Server.Achievements.Single(a => a.cid == 12);
        // The progress of 4 is saved although got is still -1, the mark of a hidden achievement.
        Assert.Equal((4, -1), (Db.Find<Achv>(hidden.id)!.process, hidden.got));
    }
}

[Collection(ServerCollection.Name)]
public sealed class FinishMissionTests : ServerTest
{
    int MissionId(int cid) => Server.Missions.Single(m => m.cid == cid).id;

    [Fact]
    public void A_complete_mission_pays_once_and_counts_as_a_finished_mission()
    {
        CreateRole();
        Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 10 });
        var r = Send(T.FinishMission, new FinishMission { Id = MissionId(1) });
        // The order is part of the check: the paid mission, its rewards, the role with the new
        // balance, then mission 5, which has counted this payment.
        Assert.Equal(new[] { T.MissionItem, T.Rewards, T.Role, T.MissionItem }, r.Types);
        var items = r.All<MissionItem>().ToArray();
        Assert.Equal((1, 1), (items[0].Cid, items[0].Got));
        Assert.Equal((5, 1), (items[1].Cid, items[1].Process)); // the mission that counts finished missions
        Assert.Equal(10, r.Single<Pb.Role>().Diamond);

        string before = Dump();
        // Got is already 1, so a second request is refused, and the equal dumps show that no
        // diamonds were added.
        Assert.Equal(new[] { EType.OperationNotPermit }, Send(T.FinishMission, new FinishMission { Id = MissionId(1) }).Errors);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void An_incomplete_or_unknown_mission_pays_nothing()
    {
        CreateRole();
        string before = Dump();
        // Mission 2 exists but has no progress, so it answers Unfinished; -5 matches no row and
        // answers NoneMission.
        Assert.Equal(new[] { EType.Unfinished }, Send(T.FinishMission, new FinishMission { Id = MissionId(2) }).Errors);
        Assert.Equal(new[] { EType.NoneMission }, Send(T.FinishMission, new FinishMission { Id = -5 }).Errors);
        Assert.Equal(before, Dump());
    }
}

[Collection(ServerCollection.Name)]
public sealed class FinishAchvTests : ServerTest
{
    int AchvId(int cid) => Server.Achievements.Single(a => a.cid == cid).id;

    [Fact]
    public void Paying_an_achievement_opens_its_followers_and_sends_the_whole_list()
    {
        CreateRole();
        // Five actions complete achievement 11 and also bring the hidden 12 to 5, which it must
        // still have once it is opened.
        Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 5 });
        var r = Send(T.FinishAchv, new FinishAchv { Id = AchvId(11) });
        // The whole list is sent because the payment changes more than the paid row: 12 goes from
        // hidden to open and 13 gets its row.
        Assert.Equal(new[] { T.AchvItem, T.Rewards, T.AchvList, T.Role }, r.Types);
        Assert.Equal((11, 1), (r.Single<AchvItem>().Cid, r.Single<AchvItem>().Got));
        // 12 was hidden and had progressed; 13 is created
        Assert.Equal(new[] { (11, 5, 1), (12, 5, 0), (13, 0, 0), (14, 0, 0) },
            r.Single<AchvList>().Items.OrderBy(a => a.Cid).Select(a => (a.Cid, a.Process, a.Got)));
        Assert.Equal(20, r.Single<Pb.Role>().Diamond);
        Assert.Equal(new[] { EType.OperationNotPermit }, Send(T.FinishAchv, new FinishAchv { Id = AchvId(11) }).Errors);
    }

    [Fact]
    public void A_hidden_achievement_cannot_be_paid_even_when_its_count_is_reached()
    {
        CreateRole();
        // Enough for achievement 12, but 11 has not been paid, so 12 stays hidden.
        Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 20 });
        string before = Dump();
        // A hidden row is answered as if its id did not exist. Achievement 14 is visible but does
        // not count this action, so it answers Unfinished.
        Assert.Equal(new[] { EType.NoneId }, Send(T.FinishAchv, new FinishAchv { Id = AchvId(12) }).Errors);
        Assert.Equal(new[] { EType.Unfinished }, Send(T.FinishAchv, new FinishAchv { Id = AchvId(14) }).Errors);
        Assert.Equal(before, Dump());
    }
}
