/*
 * Checks the sign-in, monthly, missions and reward screens against server replies written by the
 * tests. State goes in through RowsWorld.Reply, usually before the screen is built, and requests
 * go out through ProtoEvent to a ScriptedServer that logs them and may reply within the same call.
 * World steps between actions let the screens open, lay out and move focus. The server and the
 * clock are static, so Dispose puts both back for later tests.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.UI.Rows;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.UI;
using Pb;

namespace Game.Tests.UI.Screens;

/// <summary>A server that records requests and answers them with the replies a test scripts, inside the send.</summary>
sealed class ScriptedServer : IRequestHandler
{
    /// <summary>
    /// Requests in the order they were sent, including those the script does not answer.
    /// </summary>
    public readonly List<(PBDefine Type, IMessage? Message)> Sent = new();
    public Action<PBDefine, IMessage?>? Answer;

    /// <summary>
    /// Logs the request before running the script, so the log keeps its order even if a reply leads
    /// to another send. With no script the request is only logged; the result is 0 in both cases.
    /// </summary>
    public int SendMessage(PBDefine type, IMessage? message)
    {
        Sent.Add((type, message));
        Answer?.Invoke(type, message);
        return 0;
    }
}

/// <summary>
/// The tests replace static state (ProtoEvent.Server and UISignInCtrl.Now); sharing one xUnit
/// collection keeps them from running in parallel with the other tests in it.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class MenuPopupTests : IDisposable
{
    readonly RowsWorld m_World = new();
    readonly ScriptedServer m_Server = new();
    readonly IRequestHandler? m_OldServer;

    public MenuPopupTests()
    {
        m_OldServer = ProtoEvent.Server;
        ProtoEvent.Server = m_Server;
    }

    public void Dispose()
    {
        ProtoEvent.Server = m_OldServer;
        // The monthly test pins this static clock to a fixed date; without the reset, later tests
        // would still see that date.
        UISignInCtrl.Now = () => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local);
        m_World.Dispose();
    }

    /// <summary>
    /// Delivers a sign-in record as a server reply: times is the number of days reached, claimed
    /// lists the day numbers already collected. Record(3, 1) means day 3 is today and days 2 and 3
    /// are still open.
    /// </summary>
    static void Record(int times, params int[] claimed)
    {
        var r = new SigninRecord { Times = times };
        r.Record.AddRange(claimed);
        RowsWorld.Reply(PBDefine.SigninRecord, r);
    }

    /// <summary>
    /// Call Record first when the screen should know its days: whether it opens by itself is judged
    /// after these three steps.
    /// </summary>
    UILoginReward SignIn()
    {
        var s = MenuPopupLayouts.SignIn(m_World.Canvas);
        m_World.Step(3);
        return s;
    }

    /// <summary>
    /// Both ends are included, so Days(1, 6) gives six numbers, 1 to 6.
    /// </summary>
    static int[] Days(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>
    /// The scroll values fit seven visible cells: the index of the first day of today's week,
    /// divided by the cells left over. Day 23 is in the week starting at index 21, and 30 - 7 = 23,
    /// giving 21/23. Days 30 and 31 start at index 28, past the end, so they stop at 1. Seven cells
    /// leave nothing to scroll, hence 0.
    /// </summary>
    public static TheoryData<int, int[], bool, int, string, string, bool, float> Strips => new()
    {
        // times, claimed, opens by itself, cells, title, label, claimable, scroll
        { 7, Days(1, 6), true, 7, "连续7天登录每日领取好礼", "领取", true, 0f },
        { 7, Days(1, 7), false, 7, "连续7天登录每日领取好礼", "已领取", false, 0f },
        { 8, Days(1, 7), true, 30, "连续30天登录每日领取好礼", "领取", true, 7f / 23 },
        { 23, Days(1, 20), true, 30, "连续30天登录每日领取好礼", "领取", true, 21f / 23 },
        { 30, Days(1, 30), false, 30, "连续30天登录每日领取好礼", "已领取", false, 1f },
        { 31, Days(1, 30), true, 31, "连续30天登录每日领取好礼", "领取", true, 1f },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void The_sign_in_screen_opens_on_an_unclaimed_today_with_a_week_or_month_strip_scrolled_to_this_week(
        int times, int[] claimed, bool opens, int cells, string title, string label, bool claimable, float scroll)
    {
        Record(times, claimed);
        var s = SignIn();
        Assert.Equal(opens, s.isOpened());
        // Some rows expect the screen to stay closed, so it is opened here by hand to check its
        // content in those cases as well.
        s.Show();
        m_World.Step(3);
        var list = s.m_SignInListView!;
        Assert.Equal(cells, list.ItemCount);
        // Days count from 1 and cells from 0, so day 8 is selected at index 7.
        Assert.Equal(times - 1, list.SelectedIndex);
        Assert.Equal((title, label, claimable, times), (s.TitleTips!.Text, s.m_BtnText!.Text, s.m_GetRewardBtn!.Interactable, s.m_CurrentDay));
        Assert.Equal(scroll, list.ScrollRect!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void The_sign_in_screen_stays_closed_before_any_record_arrives() => Assert.False(SignIn().isOpened());

    [Fact]
    public void The_sign_in_screen_shows_todays_rewards_when_it_opens_and_the_day_picked_after()
    {
        Record(2, 1);
        var s = SignIn();
        // Day 2: two of item 3001 and thirty of item 1001.
        Assert.Equal(new[] { (RewardType.CfgItem, 3001, 2), (RewardType.CfgItem, 1001, 30) },
            s.m_RewardListView!.DataSource.Select(r => (r.type, r.id, r.count)));
        Assert.Equal("第2天可领取奖励", s.m_SignInDayTipsText!.Text);
        // With two days reached and day 1 claimed, day 5 is not reached yet, day 1 is done and day
        // 2 can be claimed. Day 2 comes last so that the check after the loop can compare against
        // its configuration row.
        foreach (var (day, label, claimable) in new[] { (5, "待领取", false), (1, "已领取", false), (2, "领取", true) })
        {
            s.m_SignInListView!.Select(day - 1);
            m_World.Step(2);
            Assert.Equal((day, label, claimable), (s.m_CurrentDay, s.m_BtnText!.Text, s.m_GetRewardBtn!.Interactable));
        }
        Assert.Equal(ConfigParse.ParseListRewardInfo(RowUI.Config<StaticData.cfg_signin>(2)!.items).Select(r => r.id), s.m_RewardListView!.DataSource.Select(r => r.id));
    }

    /// <summary>
    /// Tries four claims in a row: day 1 is already claimed, day 4 is not reached, day 3 goes
    /// through, and the second day 3 is refused because the reply has marked it. That leaves one
    /// request in the log.
    /// </summary>
    [Fact]
    public void A_claim_is_sent_only_for_a_reached_unclaimed_day_and_the_reply_marks_it_claimed()
    {
        Record(3, 1);
        m_Server.Answer = (type, m) =>
        {
            // The reply arrives inside the send, so the new record is in place before the loop
            // tries the same day again.
            if (type == PBDefine.SigninGet) Record(3, 1, ((SigninGet)m!).Day);
        };
        var s = SignIn();
        foreach (int day in new[] { 1, 4, 3, 3 })
        {
            s.m_SignInListView!.Select(day - 1);
            m_World.Step(2);
            s.OnRequestReceiveReward();
        }
        Assert.Equal(new[] { 3 }, m_Server.Sent.Where(x => x.Type == PBDefine.SigninGet).Select(x => ((SigninGet)x.Message!).Day));
        Assert.Equal(("已领取", false), (s.m_BtnText!.Text, s.m_GetRewardBtn!.Interactable));
        // The next load the same day stays closed.
        Assert.False(SignIn().isOpened());
    }

    /// <summary>
    /// The first case has three days reached and one claimed and expects 3, so claims do not enter
    /// the count. The second has 40 days reached and expects 29, the length of February 2024.
    /// </summary>
    [Theory]
    [InlineData(3, 2025, 1, "3")]   // a month of 31 days, one day claimed
    [InlineData(40, 2024, 2, "29")] // a leap February caps the count
    public void The_monthly_page_counts_the_days_reached_this_month_whatever_is_claimed(int times, int year, int month, string count)
    {
        // Set before the page is created, because the title, the number of cells and the cap on
        // the count all follow from this date.
        UISignInCtrl.Now = () => new DateTime(year, month, 10, 12, 0, 0, DateTimeKind.Local);
        Record(times, 1);
        // The labels and the list are wired up inside the template, so each copy gets its own set
        // and the page never needs a lookup by name.
        var template = new Template("Monthly", root =>
        {
            root.AddComponent<RectTransform>().PlaceTopLeft(0, 0, 900, 600);
            var c = root.AddComponent<UISignInCtrl>();
            c.MonthTitle = UIFactory.Label(root.Transform, "", 20, Color.White, TextAnchor.MiddleLeft, name: "Title");
            c.SiginDayNum = UIFactory.Label(root.Transform, "", 20, Color.White, TextAnchor.MiddleLeft, name: "Count");
            c.SignInListView = RowTemplates.List<SignInListView>(root.Transform, RowTemplates.SignIn(), new System.Numerics.Vector2(900, 500), RowTemplates.SignInSize, true, "Days");
        });
        var page = SceneObject.Instantiate(template, m_World.Canvas).GetComponent<UISignInCtrl>()!;
        m_World.Step(2);
        int days = DateTime.DaysInMonth(year, month);
        Assert.Equal(days, page.SignInListView!.ItemCount);
        Assert.Equal(month.ToString(System.Globalization.CultureInfo.InvariantCulture) + "月签到奖励", page.MonthTitle!.Text);
        Assert.Equal("本月累计签到：<color=#E79D1DFF>" + count + "次</color>", page.SiginDayNum!.Text);
    }

    /// <summary>
    /// Got is 0 for an unclaimed mission and 1 for a claimed one; Cid selects the configuration
    /// row, while Id names the entry itself.
    /// </summary>
    static MissionItem M(int id, int cid, int process, int got = 0) => new() { Id = id, Cid = cid, Process = process, Got = got };

    /// <summary>
    /// Steps once before the push so the new screen can start up, then three times so that its
    /// lists and the focus are settled when the caller looks at them.
    /// </summary>
    UIAchAndMissionMgr Missions()
    {
        var s = MenuPopupLayouts.Missions(m_World.Canvas);
        m_World.Step();
        m_World.Ui.Popups.Push(s);
        m_World.Step(3);
        return s;
    }

    /// <summary>
    /// Reads the data source and not the row objects, so the order covers entries that are scrolled
    /// out of view too.
    /// </summary>
    static int[] Rows<T>(ListView<T, GMission> list) where T : ListViewItem => list.DataSource.Select(m => m.Id).ToArray();

    [Fact]
    public void Missions_list_ready_rows_first_in_mirror_order_without_claimed_or_unknown_ones()
    {
        // A open, B ready, C claimed, D ready, E without a configuration row.
        var list = new MissionList { Items = { M(1, 1, 3), M(2, 2, 30), M(3, 3, 5, 1), M(4, 3, 9), M(5, 9999, 50) } };
        RowsWorld.Reply(PBDefine.MissionList, list);
        var s = Missions();
        var missions = (TaskListView)s.m_PageLists[0];
        // Ready missions 2 and 4 keep the order of the reply and open mission 1 follows. Missions
        // 3 and 4 share configuration 3, so 3 is missing because it was claimed, not because its
        // row is unknown.
        Assert.Equal(new[] { 2, 4, 1 }, Rows(missions));
        Assert.Equal(missions.SceneObject, m_World.Ui.Nav.FocusedList?.SceneObject);
        Assert.Equal(0, m_World.Ui.Nav.FocusedIndex);
    }

    /// <summary>
    /// Drives both tabs by key and controller. Claiming mission 2 leaves only mission 1; claiming
    /// achievement 10 removes it and puts its follow-up 12 ahead of 11, which is still open.
    /// </summary>
    [Fact]
    public void A_claimed_mission_leaves_the_list_at_once_and_a_follow_up_achievement_joins_its_part()
    {
        RowsWorld.Reply(PBDefine.MissionList, new MissionList { Items = { M(1, 1, 3), M(2, 2, 30) } });
        RowsWorld.Reply(PBDefine.AchvList, new AchvList { Items = { new AchvItem { Id = 10, Cid = 101, Process = 50 }, new AchvItem { Id = 11, Cid = 201, Process = 3 } } });
        m_Server.Answer = (type, m) =>
        {
            if (type == PBDefine.FinishMission) RowsWorld.Reply(PBDefine.MissionItem, M(2, 2, 30, 1));
            if (type == PBDefine.FinishAchv)
            {
                RowsWorld.Reply(PBDefine.AchvItem, new AchvItem { Id = 10, Cid = 101, Process = 50, Got = 1 });
                // The follow-up is already done: it joins the ready part.
                RowsWorld.Reply(PBDefine.AchvList, new AchvList { Items = { new AchvItem { Id = 12, Cid = 102, Process = 600 } } });
            }
        };
        var s = Missions();
        var missions = (TaskListView)s.m_PageLists[0];
        var achvs = (AchievementListView)s.m_PageLists[1];
        m_World.Ui.Tap(Key.Enter); // focus is on the ready mission
        Assert.Equal(new[] { 1 }, Rows(missions));
        m_World.Ui.Tap(GamepadButton.RightShoulder);
        Assert.Equal(1, s.CurrentTab);
        Assert.Equal(new[] { 10, 11 }, achvs.DataSource.Select(a => a.Id));
        Assert.Equal((achvs, 0), (m_World.Ui.Nav.FocusedList, m_World.Ui.Nav.FocusedIndex));
        m_World.Ui.Tap(Key.Enter);
        Assert.Equal(new[] { 12, 11 }, achvs.DataSource.Select(a => a.Id));
        // Exactly two requests in this order: switching tabs and moving focus send nothing.
        Assert.Equal(new[] { PBDefine.FinishMission, PBDefine.FinishAchv }, m_Server.Sent.Select(x => x.Type));
        m_World.Ui.Tap(Key.PageUp);
        Assert.Equal(0, s.CurrentTab);
        m_World.Ui.Tap(Key.Escape);
        Assert.False(s.isOpened());
    }

    [Fact]
    public void The_reward_panel_shows_only_the_last_grant()
    {
        var panel = MenuPopupLayouts.RewardPanel(m_World.Canvas);
        m_World.Step();
        Assert.False(panel.m_RewardUI!.ActiveSelf);
        // One panel takes three grants in turn without being closed in between, so entries left
        // from an earlier grant would show up. The last grant is empty and still expects an open
        // panel with no rows.
        foreach (var (grant, shown) in new[]
        {
            (new Rewards { Items = { new Reward { Tp = 1, Id = 0, Count = 5 }, new Reward { Tp = 3, Id = 40001, Count = 2 } } }, new[] { (RewardType.Diamond, 0, 5), (RewardType.Prop, 40001, 2) }),
            (new Rewards { Items = { new Reward { Tp = 2, Id = 0, Count = 60 } } }, new[] { (RewardType.Science, 0, 60) }),
            (new Rewards(), Array.Empty<(RewardType, int, int)>()),
        })
        {
            RowsWorld.Reply(PBDefine.Rewards, grant);
            m_World.Step(2);
            Assert.True(panel.m_RewardUI.ActiveSelf);
            Assert.Equal(shown, panel.m_RewardInfoListView!.DataSource.Select(r => (r.type, r.id, r.count)));
            // Counts active rows only, since a list that shrinks from two entries to one may keep
            // its spare row objects inactive.
            Assert.Equal(shown.Length, panel.m_RewardInfoListView.Rows.Count(r => r.SceneObject.ActiveSelf));
        }
    }
}
