/*
 * Fills the rows of four lists: missions, achievements, sign-in days and rewards. A list view
 * hands a record to its row's SetData, which stores it, keeps a fill of the row's RowLook open
 * until the method returns, and writes texts and sprites through RowUI. Mission and achievement
 * rows hold a nested reward list and share MissionRowText for progress and the claim button. While
 * enabled they also listen for the deletion of their record and take it out of the list. Claiming
 * itself is passed up to the parent screen.
 */
using System.Globalization;
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;

namespace Mirvel.ListView;

public class TaskListView : TileView<TaskListViewComponent, GMission>
{
    protected override void SetData(TaskListViewComponent component, GMission item) => component.SetData(item);
}

/// <summary>One account mission: icon, name, text, progress, its rewards and the claim button.</summary>
public class TaskListViewComponent : ListViewItem
{
    public Image? MissionIcon;
    public Label? MissionName;
    public Label? Num;
    public Label? TaskContent;
    public Label? m_RewardTitle;
    public Button? GetRewardBtn;
    public Label? GetRewardBtnText;
    public TaskListView? TaskTileView;
    public RewardInfoListView? m_RewardInfoListView;
    /// <summary>
    /// Looked up from Item at each fill; null when the row is empty or the mission has no
    /// configuration.
    /// </summary>
    [NonSerialized] public cfg_mission? m_cfg_mission;
    [NonSerialized] public GMission? Item;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action<int>? m_OnDelete;
    [NonSerialized] Action? m_OnClaim;
    [NonSerialized] Action? m_OnRowClick;

    /// <summary>
    /// Built on first use and then kept, so a fill that comes before Awake works as well. A new
    /// element that SetData writes should be registered here too, beside the others.
    /// </summary>
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(MissionIcon).Text(MissionName).Text(Num).Text(TaskContent)
        .Text(m_RewardTitle).Control(GetRewardBtn).Text(GetRewardBtnText);

    /// <summary>
    /// Reading the property is enough to build the look before the row is first filled.
    /// </summary>
    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        // The delegates are made once and kept in fields, because OnDisable must remove the same
        // instances that were added here. A lambda written again at removal would be a different
        // delegate, and the handlers would pile up each time the row is enabled.
        m_OnDelete ??= UpdateMissionList;
        NetPlayer.GetInstance().OnMissionDelete += m_OnDelete;
        // The parent screen is looked up at the click, not here, so a row moved under another
        // parent still finds the right one. Without such a parent the click does nothing.
        m_OnClaim ??= () => GetComponentInParent<UIMissionTileViewMgr>()?.GetMissionReward(this);
        GetRewardBtn?.OnClick.AddListener(m_OnClaim);
        OnClick.AddListener(m_OnRowClick ??= () => MissionRowText.ClaimFromRow(GetRewardBtn));
    }

    /// <summary>
    /// Mirrors OnEnable. The null checks cover a row that is disabled before its handlers were ever
    /// made.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_OnDelete != null) NetPlayer.GetInstance().OnMissionDelete -= m_OnDelete;
        if (m_OnClaim != null) GetRewardBtn?.OnClick.RemoveListener(m_OnClaim);
        if (m_OnRowClick != null) OnClick.RemoveListener(m_OnRowClick);
        base.OnDisable();
    }

    /// <summary>
    /// Shows a mission, or blanks the row for null. Item is set before the configuration is
    /// checked, so a record without configuration can still be matched and removed by
    /// UpdateMissionList.
    /// </summary>
    public void SetData(GMission? item)
    {
        Item = item;
        // Disposed when the method returns, by the early return too, so whatever is written below
        // falls inside one fill.
        using var fill = Look.Fill();
        m_cfg_mission = item?.GetConfig();
        var config = m_cfg_mission;
        // Only the name and the rewards are emptied here; the other elements are not written in
        // this fill.
        if (item == null || config == null)
        {
            RowUI.SetText(MissionName, "");
            m_RewardInfoListView?.DataSource.Clear();
            return;
        }
        RowUI.SetSprite(MissionIcon, RowUI.Icon(config.icon));
        RowUI.SetText(MissionName, config.GetName());
        RowUI.SetText(TaskContent, config.GetDescription());
        MissionRowText.Fill(item.Process, config.action_count, Num, m_RewardTitle, GetRewardBtn, GetRewardBtnText);
        m_RewardInfoListView?.DataSource.SetItems(ConfigParse.ParseListRewardInfo(config.rewards));
        // The name carries the configuration id, while UpdateMissionList compares the record's own
        // Id. The two must not be mixed up.
        Look.Rename("mission" + RowUI.Int(config.id));
    }

    /// <summary>Removes this row's record from its list when the mirror deletes it.</summary>
    public void UpdateMissionList(int id)
    {
        // Enabled rows hear of any deleted mission, so a row has to pick out its own id.
        if (Item == null || Item.Id != id) return;
        // A list assigned to the field wins; otherwise the owner is used if it is a TaskListView.
        // If neither gives a list, the record stays where it is.
        var list = TaskTileView ?? Owner as TaskListView;
        list?.DataSource.Remove(Item);
    }
}

/// <summary>The progress, reward title and claim button texts shared by mission and achievement rows.</summary>
static class MissionRowText
{
    /// <summary>A click on the row (also focus submitting it) presses its claim button when that is ready.</summary>
    public static void ClaimFromRow(Button? button)
    {
        // Pressing the button instead of calling the claim directly keeps one path for both
        // clicks. Fill makes the button interactable only when the goal is reached, so a click on
        // an unfinished row ends here.
        if (button != null && !button.IsDestroyed && button.IsActiveAndEnabled && button.IsInteractable()) button.Press();
    }

    /// <summary>
    /// The goal counts as reached at process &gt;= count: 4 of 5 leaves the button off, 5 of 5 and
    /// 6 of 5 turn it on, and a count of 0 is reached at once.
    /// </summary>
    public static void Fill(int process, int count, Label? num, Label? title, Button? button, Label? buttonText)
    {
        RowUI.SetText(num, RowUI.Progress(process, count));
        // The colon is added after translation, so the lookup key is the bare word.
        RowUI.SetText(title, LngTranslate.Replace("奖励") + "：");
        bool done = process >= count;
        // This flag is also what ClaimFromRow tests, so it decides whether a click on the row
        // claims.
        if (button != null) button.Interactable = done;
        RowUI.SetText(buttonText, LngTranslate.Replace(done ? "领取" : "未完成"));
    }
}

public class AchievementListView : TileView<AchievementListComponent, GAchv>
{
    protected override void SetData(AchievementListComponent component, GAchv item) => component.SetData(item);
}

/// <summary>One achievement: as a mission row, with its category.</summary>
public class AchievementListComponent : ListViewItem
{
    public Image? AchievementIcon;
    public Label? AchievementName;
    public Label? Num;
    public Label? AchievementType;
    public Label? AchievementContent;
    public Label? m_RewardTitle;
    public Button? GetRewardBtn;
    public Label? GetRewardBtnText;
    public RewardInfoListView? m_RewardInfoListView;
    public AchievementListView? m_AchievementListView;
    [NonSerialized] public GAchv? Item;
    [NonSerialized] public cfg_achievement? cfg_achievement;
    /// <summary>
    /// The label of the last fill, kept as a plain string beside the one shown in AchievementType.
    /// </summary>
    [NonSerialized] public string typestr = "";
    [NonSerialized] public List<RewardInfo>? m_RewardList;
    [NonSerialized] RowLook? m_Look;
    [NonSerialized] Action<int>? m_OnDelete;
    [NonSerialized] Action? m_OnClaim;
    [NonSerialized] Action? m_OnRowClick;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(AchievementIcon).Text(AchievementName).Text(Num).Text(AchievementType)
        .Text(AchievementContent).Text(m_RewardTitle).Control(GetRewardBtn).Text(GetRewardBtnText);

    protected override void Awake() => _ = Look;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Kept in fields for the same reason as in the mission row: OnDisable has to remove these
        // very delegates.
        m_OnDelete ??= UpdateAchievemenList;
        NetPlayer.GetInstance().OnAchvDelete += m_OnDelete;
        // Finds the screen at the time of the click and hands it the whole row, from which the
        // screen can read Item.
        m_OnClaim ??= () => GetComponentInParent<UIAchievementListMgr>()?.GetAchv(this);
        GetRewardBtn?.OnClick.AddListener(m_OnClaim);
        OnClick.AddListener(m_OnRowClick ??= () => MissionRowText.ClaimFromRow(GetRewardBtn));
    }

    protected override void OnDisable()
    {
        if (m_OnDelete != null) NetPlayer.GetInstance().OnAchvDelete -= m_OnDelete;
        if (m_OnClaim != null) GetRewardBtn?.OnClick.RemoveListener(m_OnClaim);
        if (m_OnRowClick != null) OnClick.RemoveListener(m_OnRowClick);
        base.OnDisable();
    }

    /// <summary>
    /// Indexed by the configuration's action_type, so the order is part of the data contract: type
    /// 1 gives the second entry and type 12 the last. A new label goes at the end, at the index of
    /// its type. Entry 0 only fills the place.
    /// </summary>
    static readonly string[] s_Types =
    {
        "", "杀怪", "采集", "制作道具", "建造", "存活", "消耗钻石", "消耗科技点", "使用道具", "提升科技等级", "提升天赋等级", "完成日常任务数量", "通关章节",
    };

    /// <summary>The category label of an action type; empty for an unknown type.</summary>
    public static string GetAchievementType(int type) => type > 0 && type < s_Types.Length ? s_Types[type] : "";

    /// <summary>
    /// Follows the mission row's fill and adds the category. With no record or no configuration it
    /// blanks the name, the kept label and the rewards, then stops.
    /// </summary>
    public void SetData(GAchv? item)
    {
        Item = item;
        using var fill = Look.Fill();
        cfg_achievement = item?.GetConfig();
        var config = cfg_achievement;
        if (item == null || config == null)
        {
            RowUI.SetText(AchievementName, "");
            typestr = "";
            m_RewardInfoListView?.DataSource.Clear();
            return;
        }
        RowUI.SetSprite(AchievementIcon, RowUI.Icon(config.icon));
        RowUI.SetText(AchievementName, config.GetName());
        RowUI.SetText(AchievementContent, config.GetDescription());
        // A type of 0, below 0 or past the table gives an empty label, not an exception.
        typestr = GetAchievementType(config.action_type);
        RowUI.SetText(AchievementType, typestr);
        MissionRowText.Fill(item.Process, config.action_count, Num, m_RewardTitle, GetRewardBtn, GetRewardBtnText);
        m_RewardInfoListView?.DataSource.SetItems(ConfigParse.ParseListRewardInfo(config.rewards));
        // Uses the record's Id, unlike the mission row, which is named by its configuration id.
        Look.Rename("achivevement" + RowUI.Int(item.Id));
    }

    /// <summary>
    /// Called for the deletion of any achievement; it acts only when the id is that of the shown
    /// record. The list comes from the field first, then from the owner.
    /// </summary>
    public void UpdateAchievemenList(int id)
    {
        if (Item == null || Item.Id != id) return;
        var list = m_AchievementListView ?? Owner as AchievementListView;
        list?.DataSource.Remove(Item);
    }
}

public class SignInListView : TileView<SignInListViewComponent, int>
{
    protected override void SetData(SignInListViewComponent component, int item) => component.SetData(item);
    /// <summary>
    /// Selecting does more than colour the row: SelectItem also announces the day.
    /// </summary>
    protected override void SelectColoring(SignInListViewComponent component) => component.SelectItem();
    /// <summary>
    /// Highlighted and default rows look alike, as both only hide the selection mark.
    /// </summary>
    protected override void HighlightColoring(SignInListViewComponent component) => component.DeselectItem();
    protected override void DefaultColoring(SignInListViewComponent component) => component.DeselectItem();
}

/// <summary>One day of the sign-in calendar: past, today or future, claimed or not.</summary>
public class SignInListViewComponent : ListViewItem
{
    public Image? IconBg;
    public Image? Icon;
    public Image? SelectIcon;
    public Label? DayNumText;
    public SceneObject? Cover;
    public Sprite? CanGetIcon;
    public Sprite? ToDayIcon;
    public Sprite? CantGetIcon;
    [NonSerialized] public GSigninRecord? gSigninRecord;
    [NonSerialized] public bool isInRecord;
    [NonSerialized] public cfg_signin? m_cfg;
    [NonSerialized] public int m_Item;
    [NonSerialized] public int m_index;
    [NonSerialized] RowLook? m_Look;

    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(IconBg).Picture(Icon).Text(DayNumText).Shown(Cover);

    protected override void Awake() => _ = Look;

    /// <summary>
    /// The item is the day number itself, counted from 1; 0 stands for a blank cell and leaves both
    /// pictures, the text and the cover empty or hidden.
    /// </summary>
    public void SetData(int item)
    {
        m_Item = item;
        using var fill = Look.Fill();
        if (item == 0)
        {
            RowUI.SetSprite(IconBg, null);
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(DayNumText, "");
            RowUI.Show(Cover, false);
            return;
        }
        gSigninRecord = NetPlayer.GetInstance().GetSigninRecord();
        // Whether this day was claimed; it decides the cover below for today and for past days.
        isInRecord = gSigninRecord.isSignin(item);
        m_cfg = RowUI.Config<cfg_signin>(item);
        RowUI.SetSprite(Icon, m_cfg == null ? null : RowUI.Icon(m_cfg.icon));
        // Splits the days into past, today and future. With Times at 5, day 5 gets the current-day
        // text and ToDayIcon, day 3 gets CanGetIcon and day 7 gets CantGetIcon.
        int today = gSigninRecord.Times;
        if (item == today)
        {
            RowUI.SetText(DayNumText, LngTranslate.Replace("当前"));
            RowUI.SetSprite(IconBg, ToDayIcon);
            RowUI.Show(Cover, isInRecord);
        }
        else
        {
            // The pattern is translated before the number goes in, so a translation has to keep
            // the {0} placeholder. Day 3 gives 第3天 when the text is left as it is.
            RowUI.SetText(DayNumText, string.Format(CultureInfo.InvariantCulture, LngTranslate.Replace("第{0}天"), item));
            RowUI.SetSprite(IconBg, item > today ? CantGetIcon : CanGetIcon);
            // A future day is not covered, whatever the record says of it.
            RowUI.Show(Cover, item < today && isInRecord);
        }
        Look.Rename("Day" + RowUI.Int(item));
    }

    public void SelectItem()
    {
        // Without a selection mark the event is not sent either, so such a row cannot announce its
        // day.
        if (SelectIcon == null) return;
        RowUI.Show(SelectIcon, true);
        // Sends the day of the last fill, so SetData must have run before the row is selected.
        EventHandler.ExecuteEvent(EventName.OnShowSignInRewardDay, m_Item);
    }

    public void DeselectItem() => RowUI.Show(SelectIcon, false);
}

public class RewardInfoListView : TileView<RewardInfoListViewComponent, RewardInfo>
{
    /// <summary>Whether the list keeps its scroll rectangle enabled.</summary>
    public bool IsNeedSrollRect = true;

    protected override void SetData(RewardInfoListViewComponent component, RewardInfo item) => component.SetData(item);

    /// <summary>
    /// The flag is read once, here, so it must be set before Start. False turns the scroll
    /// rectangle off; true leaves it as it was set up.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        var sr = ScrollRect ?? SceneObject.GetComponent<ScrollRect>();
        if (!IsNeedSrollRect && sr != null) sr.Enabled = false;
    }
}

/// <summary>One reward: icon, name and count; may spin in when shown.</summary>
public class RewardInfoListViewComponent : ListViewItem
{
    public SceneObject? IconBg;
    public Image? Icon;
    public new Label? Name;
    public Label? Num;
    public Sprite? ScienceSprite;
    public Sprite? DiamondSprite;
    /// <summary>
    /// Set before the row is enabled, as OnEnable alone reads it.
    /// </summary>
    public bool IsNeedRotate;
    [NonSerialized] public RewardInfo? Item;
    [NonSerialized] public cfg_Item_original? m_cfg_item;
    [NonSerialized] public cfg_prop? m_cfg_prop;
    [NonSerialized] public cfg_Item_original? m_cfg_item_org;
    [NonSerialized] public int index;
    [NonSerialized] public object? m_seque;
    [NonSerialized] RowLook? m_Look;

    // The spin owns the background's visibility and the row's rotation; the fill owns the rest.
    RowLook Look => m_Look ??= new RowLook().Row(this).Picture(Icon).Text(Name).Text(Num);

    protected override void Awake() => _ = Look;

    /// <summary>
    /// A spinning row hides its background at once and lets Effect show it again when its turn
    /// comes. The spin starts over each time the row is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!IsNeedRotate) return;
        RowUI.Show(IconBg, false);
        StartRoutine(Effect());
    }

    public void SetData(RewardInfo? item)
    {
        Item = item;
        using var fill = Look.Fill();
        // Both are cleared first, because the switch sets one of them at most and a reused row
        // would otherwise keep the configuration of its former reward.
        m_cfg_item = null;
        m_cfg_prop = null;
        if (item == null)
        {
            RowUI.SetSprite(Icon, null);
            RowUI.SetText(Name, "");
            RowUI.SetText(Num, "");
            return;
        }
        // The type says which table the id belongs to. Science points and diamonds have no table
        // and take their sprite from the row's fields. When a configuration or sprite is missing,
        // that part is not written, but the count below still is.
        switch (item.type)
        {
            case RewardType.CfgItem:
                m_cfg_item = RowUI.Config<cfg_Item_original>(item.id);
                if (m_cfg_item != null) { RowUI.SetText(Name, m_cfg_item.GetName()); RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_item.icon)); }
                break;
            case RewardType.Prop:
                m_cfg_prop = RowUI.Config<cfg_prop>(item.id);
                if (m_cfg_prop != null) { RowUI.SetText(Name, m_cfg_prop.GetName()); RowUI.SetSprite(Icon, RowUI.Icon(m_cfg_prop.icon)); }
                break;
            case RewardType.Science:
                RowUI.SetText(Name, LngTranslate.Replace("科技点"));
                if (ScienceSprite != null) RowUI.SetSprite(Icon, ScienceSprite);
                break;
            case RewardType.Diamond:
                RowUI.SetText(Name, LngTranslate.Replace("钻石"));
                if (DiamondSprite != null) RowUI.SetSprite(Icon, DiamondSprite);
                break;
        }
        RowUI.SetText(Num, RowUI.Int(item.count));
        Look.Rename("RewardInfo" + RowUI.Int(item.id));
    }

    /// <summary>Waits 0.1 s and 0.2 s per place in the list (real time), then turns the row over once.</summary>
    public IEnumerator Effect()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        // Read after the first wait, so a place given to the row during it still counts; a
        // negative place is taken as 0. The row at place 3 starts after 0.1 + 3 × 0.2 = 0.7 s, the
        // first after 0.1 s.
        index = Math.Max(0, Index);
        if (index > 0) yield return new WaitForSecondsRealtime(index * 0.2f);
        RowUI.Show(IconBg, true);
        // A full turn of 360 degrees ends where it began. FastBeyond360 makes the tween run
        // through the whole angle; the shortest way to that rotation would be no movement.
        Transform.TweenLocalRotate(new Vector3(0, 360, 0), 0.3f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetUpdate(true);
        // The sound is skipped when there is no audio manager, so the spin does not depend on one.
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Buy));
    }
}
