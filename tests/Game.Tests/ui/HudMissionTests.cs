/*
 * Drives the battle HUD's mission list and calendar through the static EventHandler and reads back
 * the texts, order and open state. The constructor builds a world, a canvas and the HUD, then
 * picks both widgets out of it; xUnit makes a new instance for each test, so these objects are not
 * shared. The row tests bypass the list and fill a HUDMissionItem made from the
 * BattleHUD.MissionRow template.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Game.Tests.UI.Rows;
using Mirvel;
using StaticData;
using Vardon;
using Vardon.HUD;

namespace Game.Tests.UI;

/// <summary>The mission list and the calendar of the battle HUD, on the shipped missions.</summary>
[Collection(ActorCollection.Name)]
public sealed class HudMissionTests : IDisposable
{
    // 770101 the main line (four turrets), 750211 and 760101 collecting side and main missions.
    const int Main = 770101, Side = 750211, OtherMain = 760101;

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists when the canvas and
    /// HUD are built.
    /// </summary>
    readonly ActorWorld W = new(scene: false, configPath: RowsWorld.ShippedConfig);
    readonly HUDMissionList List;
    readonly HUDCalendar Calendar;

    public HudMissionTests()
    {
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var hud = BattleHUD.Create(canvas.Transform);
        List = hud.GetComponentInChildren<HUDMissionList>(includeInactive: true)!;
        Calendar = hud.GetComponentInChildren<HUDCalendar>(includeInactive: true)!;
        W.Step();
    }

    public void Dispose()
    {
        VdIndicateManager.Destroy();
        W.Dispose();
    }

    /// <summary>
    /// All is true for an empty sequence, so asserting that this is false also proves the accordion
    /// has at least one item.
    /// </summary>
    bool Open => List.m_Accordion!.Items.All(i => i.Open);

    /// <summary>
    /// Gives the shown mission ids as text in display order, not the title strings.
    /// </summary>
    string[] Titles() => List.DataSource.Select(m => m.ID.ToString(CultureInfo.InvariantCulture)).ToArray();

    static List<VdMission> Missions(params int[] ids) => ids.Select(id => new VdMission(id)).ToList();

    [Fact]
    public void The_panel_starts_closed_and_opens_with_the_first_missions_then_stays_as_the_player_set_it()
    {
        Assert.False(Open);
        EventHandler.ExecuteEvent(EventName.UpdateMissionUI, Missions(Side));
        W.Step();
        Assert.True(Open);
        Assert.Equal(new[] { "750211" }, Titles());
        Assert.NotNull(List.GetRow(0));

        // Folded by the player, a change of missions leaves it folded.
        List.m_Accordion!.Close(List.m_Accordion.Items[0]);
        EventHandler.ExecuteEvent(EventName.UpdateMissionUI, Missions(Side, Main));
        Assert.False(Open);

        // Opened again first, so the closed state asserted below can only come from the empty
        // list.
        List.OpenAccordion(true);
        EventHandler.ExecuteEvent(EventName.UpdateMissionUI, new List<VdMission>());
        Assert.False(Open);
        Assert.Empty(List.DataSource);
    }

    /// <summary>
    /// Only the first main-line mission moves to the front; the rest keep their relative order. In
    /// the second case 770101 passes 750211, while 760101, also a main mission, stays last.
    /// </summary>
    [Theory]
    [InlineData(new[] { Side, Main }, new[] { Main, Side })]
    [InlineData(new[] { Side, Main, OtherMain }, new[] { Main, Side, OtherMain })]
    [InlineData(new[] { Main, Side }, new[] { Main, Side })]
    [InlineData(new[] { Side }, new[] { Side })]
    public void The_first_main_line_mission_comes_first_and_the_raisers_list_keeps_its_order(int[] raised, int[] shown)
    {
        var list = Missions(raised);
        EventHandler.ExecuteEvent(EventName.UpdateMissionUI, list);
        Assert.Equal(shown, List.DataSource.Select(m => m.ID));
        // The reordering must not touch the list passed with the event, which still belongs to the
        // raiser.
        Assert.Equal(raised, list.Select(m => m.ID));
    }

    [Fact]
    public void A_row_shows_title_description_objectives_and_reward_and_hides_an_empty_reward()
    {
        var row = SceneObject.Instantiate(BattleHUD.MissionRow).GetComponent<HUDMissionItem>()!;
        var main = new VdMission(OtherMain) { m_RewardContent = "木材 *10" };
        row.SetData(main);
        Assert.Equal(main.GetTitle(), row.m_MissionName!.Text);
        Assert.Equal(main.GetDescription(), row.m_Desc!.Text);
        Assert.Equal(main.GetContent(), row.m_Content!.Text);
        Assert.Equal("[奖励] " + main.GetRewardContent(), row.m_Reward!.Text);
        Assert.True(row.m_Reward.Enabled);

        // An empty reward must drop the prefix as well as the content, and the label itself is
        // disabled.
        var bare = new VdMission(Main) { m_RewardContent = "" };
        row.SetData(bare);
        Assert.Equal("", row.m_Reward.Text);
        Assert.False(row.m_Reward.Enabled);

        // Null is logged and otherwise ignored, so the row keeps the texts of the mission set
        // before it.
        row.SetData(null);
        Assert.Contains("Mission Item is null", W.Log.Errors);
        Assert.Equal(bare.GetTitle(), row.m_MissionName.Text);
    }

    [Fact]
    public void Rows_are_as_high_as_their_texts()
    {
        var row = SceneObject.Instantiate(BattleHUD.MissionRow).GetComponent<HUDMissionItem>()!;
        row.RectTransform.SizeDelta = BattleHUD.MissionRowSize;
        var mission = new VdMission(Main);
        row.SetData(mission);
        float one = row.Height;
        // The label is changed directly, without SetData, so Height has to follow the current text
        // and not a value stored when the data was set.
        row.m_Content!.Text = mission.GetContent() + "\n" + mission.GetContent() + "\n" + mission.GetContent();
        float three = row.Height;
        Assert.True(one > 40f, one.ToString(CultureInfo.InvariantCulture));
        Assert.True(three > one + 20f, $"{one} -> {three}");
    }

    /// <summary>
    /// Year 1, January 1 counts as zero: years are Year - 1, left out when 0, and days are
    /// DayOfYear - 1, so 31 December of year 3 gives 2 and 364. The countdown drops fractions:
    /// 3725.9 becomes 3725 s, or 01:02:05. The background depends on the raw value, so 0.5 shows it
    /// although the text reads 00:00:00.
    /// </summary>
    public static TheoryData<DateTime, float, ConfigLanguage, string, string, bool> CalendarCases => new()
    {
        { new DateTime(1, 1, 3, 7, 5, 9), 3725.9f, ConfigLanguage.DEFAULT, "2天 07:05:09", "01:02:05", true },
        { new DateTime(2, 1, 1, 0, 0, 0), 0f, ConfigLanguage.DEFAULT, "1年 0天 00:00:00", "00:00:00", false },
        { new DateTime(1, 1, 1, 23, 59, 59), 59.99f, ConfigLanguage.DEFAULT, "0天 23:59:59", "00:00:59", true },
        { new DateTime(3, 12, 31, 12, 0, 1), 86399f, ConfigLanguage.DEFAULT, "2年 364天 12:00:01", "23:59:59", true },
        { new DateTime(1, 1, 3, 7, 5, 9), 3725.9f, ConfigLanguage.EN, "2d 07:05:09", "01:02:05", true },
        { new DateTime(2, 1, 1, 0, 0, 0), 0.5f, ConfigLanguage.EN, "1y 0d 00:00:00", "00:00:00", true },
    };

    [Theory]
    [MemberData(nameof(CalendarCases))]
    public void The_calendar_counts_elapsed_years_and_days_and_the_countdown_in_whole_seconds(
        DateTime date, float next, ConfigLanguage language, string calendar, string countdown, bool background)
    {
        ConfigDefine.LNG = language;
        var culture = CultureInfo.CurrentCulture;
        // A culture with other date and number formats shows that the texts do not depend on the
        // current one; finally restores it for later tests on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            EventHandler.ExecuteEvent(EventName.ShowCalendar, date, next);
            Assert.Equal(calendar, Calendar.m_Calendar!.Text);
            Assert.Equal(countdown, Calendar.m_NextTime!.Text);
            Assert.Equal(background, Calendar.m_Wave_Bg!.ActiveSelf);
            EventHandler.ExecuteEvent(EventName.WaveIndex, 3, 12);
            Assert.Equal((language == ConfigLanguage.EN ? "Wave" : "波数") + ":<color=#FF3232FF>3</color>/12", Calendar.m_Wave!.Text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_hidden_calendar_stops_listening_and_a_change_of_language_rewrites_its_units()
    {
        var day = new DateTime(1, 1, 3, 7, 5, 9);
        EventHandler.ExecuteEvent(EventName.ShowCalendar, day, 0f);
        Calendar.SceneObject.SetActive(false);
        // Had this been heard, the text would read 3 days, so the unchanged 2 proves the widget
        // was deaf while hidden.
        EventHandler.ExecuteEvent(EventName.ShowCalendar, day.AddDays(1), 0f);
        Assert.Equal("2天 07:05:09", Calendar.m_Calendar!.Text);
        Calendar.SceneObject.SetActive(true);
        ConfigDefine.LNG = ConfigLanguage.EN;
        // The date equals the one last shown, so only the new language can cause the rewrite.
        EventHandler.ExecuteEvent(EventName.ShowCalendar, day, 0f);
        Assert.Equal("2d 07:05:09", Calendar.m_Calendar.Text);
    }

    /// <summary>
    /// The components get no labels, rows or accordion, and the list is handed null. An exception
    /// from any of these calls fails the test; the closing assertion adds little to that.
    /// </summary>
    [Fact]
    public void Missing_texts_and_missing_lists_throw_nothing()
    {
        var o = new SceneObject("Bare");
        var calendar = o.AddComponent<HUDCalendar>();
        EventHandler.ExecuteEvent(EventName.ShowCalendar, new DateTime(1, 1, 3), 10f);
        EventHandler.ExecuteEvent(EventName.WaveIndex, 1, 2);
        var list = new SceneObject("BareList").AddComponent<HUDMissionList>();
        list.OnUpdateMission(null);
        list.OpenAccordion(true);
        new SceneObject("BareRow").AddComponent<HUDMissionItem>().SetData(new VdMission(Main));
        Assert.NotNull(calendar);
    }
}
