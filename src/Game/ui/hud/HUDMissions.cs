using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using StaticData;

namespace Vardon;

/// <summary>
/// The chapter missions in a collapsible panel, the main-line mission first. Hears "UpdateMissionUI" from its
/// creation to its destruction, also while hidden.
/// </summary>
public class HUDMissionList : ListView<HUDMissionItem, VdMission>
{
    public Accordion? m_Accordion;

    [NonSerialized] Action<List<VdMission>>? m_OnUpdate;
    [NonSerialized] readonly List<VdMission> m_Ordered = new();

    protected override void Awake()
    {
        VariableSizes = true;
        SelectionMode = SelectionMode.None;
        EventHandler.RegisterEvent(EventName.UpdateMissionUI, m_OnUpdate ??= OnUpdateMission);
        if (DataSource.Count == 0) OpenAccordion(false);
    }

    protected override void OnDestroy()
    {
        if (m_OnUpdate != null) EventHandler.UnregisterEvent(EventName.UpdateMissionUI, m_OnUpdate);
    }

    /// <summary>
    /// Rebuilds the rows from a copy of <paramref name="list"/> with its first main-line mission moved to the front
    /// (the raiser's list stays as it is). A panel that showed nothing opens with the first rows; no rows close it.
    /// </summary>
    public void OnUpdateMission(List<VdMission>? list)
    {
        int before = DataSource.Count;
        m_Ordered.Clear();
        if (list != null)
            foreach (var m in list)
                if (m != null) m_Ordered.Add(m);
        if (m_Ordered.Count > 1)
        {
            int main = m_Ordered.FindIndex(static m => m.GetConfig()?.type == (int)VdMissionManager.MissionType.Main);
            if (main > 0)
            {
                var first = m_Ordered[main];
                m_Ordered.RemoveAt(main);
                m_Ordered.Insert(0, first);
            }
        }
        DataSource.SetItems(m_Ordered);
        if (before == 0 && m_Ordered.Count > 0) OpenAccordion(true);
        else if (m_Ordered.Count == 0) OpenAccordion(false);
    }

    /// <summary>Opens every closed section (true) or closes every open one (false).</summary>
    public void OpenAccordion(bool bOpen)
    {
        if (m_Accordion == null) return;
        var items = m_Accordion.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (bOpen && !items[i].Open) m_Accordion.Open(items[i]);
            else if (!bOpen && items[i].Open) m_Accordion.Close(items[i]);
        }
    }

    protected override void SetData(HUDMissionItem component, VdMission item) => component.SetData(item);

    // Rows never change colour.
    protected override void HighlightColoring(HUDMissionItem row) { }
    protected override void SelectColoring(HUDMissionItem row) { }
    protected override void DefaultColoring(HUDMissionItem row) { }
}

/// <summary>One mission of the list: its title, description, objectives with their counts and its reward.</summary>
public class HUDMissionItem : ListViewItem, IListViewItemHeight
{
    public Label? m_MissionName;
    public Label? m_Content;
    public Label? m_Reward;
    public Label? m_Desc;
    [NonSerialized] LayoutGroup? m_LayoutGroup;

    public LayoutGroup? layoutGroup => m_LayoutGroup ??= GetComponent<LayoutGroup>();

    /// <summary>The row's preferred height at its present width.</summary>
    public float Height => CalculateHeight();

    public void SetData(VdMission? item)
    {
        if (item == null)
        {
            Debug.LogError("Mission Item is null");
            return;
        }
        if (m_MissionName != null) m_MissionName.Text = item.GetTitle();
        if (m_Desc != null) m_Desc.Text = item.GetDescription();
        if (m_Reward != null)
        {
            var reward = item.GetRewardContent();
            bool any = !string.IsNullOrEmpty(reward);
            m_Reward.Text = any ? "[" + LngTranslate.Replace("奖励") + "] " + reward : "";
            m_Reward.Enabled = any;
        }
        if (m_Content != null) m_Content.Text = item.GetContent();
    }

    /// <summary>Lays the row out (active for the time of it) and reads its preferred height.</summary>
    public float CalculateHeight()
    {
        var so = SceneObject;
        bool was = so.ActiveSelf;
        if (!was) so.SetActive(true);
        try
        {
            var rt = RectTransform;
            UILayout.ForceRebuild(rt);
            return UILayout.GetPreferredHeight(rt, rt.Size.X);
        }
        finally
        {
            if (!was) so.SetActive(false);
        }
    }
}

/// <summary>
/// The game calendar: the elapsed years, days and time, the countdown to the next event (its background shown
/// while one is coming) and the wave count. Texts change only when their whole seconds do.
/// </summary>
public class HUDCalendar : Behaviour
{
    public Label? m_Calendar;
    public Label? m_NextTime;
    public Label? m_Wave;
    public SceneObject? m_Wave_Bg;

    [NonSerialized] Action<DateTime, float>? m_OnCalendar;
    [NonSerialized] Action<int, int>? m_OnWave;
    [NonSerialized] long m_ShownDate = long.MinValue;
    [NonSerialized] int m_ShownNext = int.MinValue;
    [NonSerialized] ConfigLanguage? m_Language;
    [NonSerialized] readonly char[] m_Chars = new char[128];

    protected override void OnEnable()
    {
        EventHandler.RegisterEvent(EventName.ShowCalendar, m_OnCalendar ??= OnCalendar);
        EventHandler.RegisterEvent(EventName.WaveIndex, m_OnWave ??= OnWave);
    }

    protected override void OnDisable()
    {
        if (m_OnCalendar != null) EventHandler.UnregisterEvent(EventName.ShowCalendar, m_OnCalendar);
        if (m_OnWave != null) EventHandler.UnregisterEvent(EventName.WaveIndex, m_OnWave);
    }

    public void OnCalendar(DateTime date, float nexttime)
    {
        // A change of language rewrites the units.
        var language = ConfigDefine.LNG;
        if (language != m_Language)
        {
            m_Language = language;
            m_ShownDate = long.MinValue;
        }
        long whole = date.Ticks / TimeSpan.TicksPerSecond;
        if (m_Calendar != null && whole != m_ShownDate)
        {
            m_ShownDate = whole;
            m_Calendar.SetText(m_Chars.AsSpan(0, WriteCalendar(m_Chars, date)));
        }
        int next = (int)nexttime;
        if (m_NextTime != null && next != m_ShownNext)
        {
            m_ShownNext = next;
            m_NextTime.SetText(m_Chars.AsSpan(0, WriteNext(m_Chars, next)));
        }
        if (m_Wave_Bg != null && m_Wave_Bg.ActiveSelf != (nexttime != 0f)) m_Wave_Bg.SetActive(nexttime != 0f);
    }

    public void OnWave(int current, int max)
    {
        if (m_Wave == null) return;
        m_Wave.Text = LngTranslate.Replace("波数") + ":<color=#FF3232FF>" + UINumber.Format(current) + "</color>/" + UINumber.Format(max);
    }

    /// <summary>"Y年 D天 hh:mm:ss" past the first year, else "D天 hh:mm:ss"; years and days count from 0, units translated.</summary>
    public static string CalendarText(DateTime date)
    {
        var chars = new char[128];
        return new string(chars, 0, WriteCalendar(chars, date));
    }

    /// <summary>"hh:mm:ss" of whole seconds.</summary>
    public static string NextText(int seconds)
    {
        var chars = new char[64];
        return new string(chars, 0, WriteNext(chars, seconds));
    }

    // The texts above written into a buffer without a string (a translated unit longer than the buffer is cut).
    static int WriteCalendar(char[] into, DateTime date)
    {
        var w = new CharWriter(into);
        if (date.Year > 1)
        {
            w.Number(date.Year - 1, 1);
            w.Text(LngTranslate.Replace("年"));
            w.Text(" ");
        }
        w.Number(date.DayOfYear - 1, 1);
        w.Text(LngTranslate.Replace("天"));
        w.Text(" ");
        WriteClock(ref w, date.Hour, date.Minute, date.Second);
        return w.Length;
    }

    static int WriteNext(char[] into, int seconds)
    {
        var w = new CharWriter(into);
        WriteClock(ref w, seconds / 3600, seconds % 3600 / 60, seconds % 60);
        return w.Length;
    }

    static void WriteClock(ref CharWriter w, int hours, int minutes, int seconds)
    {
        w.Number(hours, 2);
        w.Text(":");
        w.Number(minutes, 2);
        w.Text(":");
        w.Number(seconds, 2);
    }
}
