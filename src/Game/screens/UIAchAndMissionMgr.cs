/*
 * Lists the player's unclaimed missions and achievements and sends the claims for them. The tab
 * screen only shows one page at a time and places focus; the two list behaviours fill the pages on
 * their own. Each list rebuilds itself from NetPlayer when it is enabled and again on every
 * matching ProtoEvent message while it stays enabled. A claim changes nothing locally: it goes out
 * as a message, and the row drops out at a later rebuild that finds Got at 1.
 */
using Engine;
using Game.DataBase;
using Engine.UI;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The menu's missions-and-achievements screen: two tabs over a mission list and an achievement list. Focus
/// enters at the first row; PageUp/PageDown and the shoulders switch the tabs.
/// </summary>
public class UIAchAndMissionMgr : UIPrefabBase
{
    public static UIAchAndMissionMgr? Instance { get; private set; }

    /// <summary>The tab toggles and the pages they show, in tab order.</summary>
    public readonly List<Toggle> m_Tabs = new();
    public readonly List<SceneObject> m_Pages = new();
    /// <summary>The list focus enters on each page.</summary>
    public readonly List<ListViewBase> m_PageLists = new();
    /// <summary>
    /// Stays at -1 until ShowTab runs with at least one page, so CurrentTab can report -1 on a
    /// screen without pages.
    /// </summary>
    int m_Tab = -1;
    readonly List<Action<bool>> m_TabListeners = new();

    public override void OnAwake()
    {
        Instance = this;
        for (int i = 0; i < m_Tabs.Count; i++)
        {
            // A for loop shares one variable between its closures. Without this copy every
            // listener would ask for the tab after the last one.
            int tab = i;
            // Only switching on counts, since ShowTab itself turns the other toggles off.
            var listener = (Action<bool>)(on => { if (on) ShowTab(tab); });
            m_TabListeners.Add(listener);
            m_Tabs[i].OnValueChanged.AddListener(listener);
        }
        ShowTab(0);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it is still this object, so a screen that has since
        // taken the slot keeps it.
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    public int CurrentTab => m_Tab;

    /// <summary>Shows one page, marks its tab and puts focus on its first row when focus is in this screen.</summary>
    public void ShowTab(int tab)
    {
        if (m_Pages.Count == 0) return;
        // Wraps in both directions. The % of a negative number is negative in C#, hence the added
        // count: with two pages, -1 gives (-1 + 2) % 2 = 1, and 2 gives 0.
        tab = (tab % m_Pages.Count + m_Pages.Count) % m_Pages.Count;
        m_Tab = tab;
        for (int i = 0; i < m_Pages.Count; i++) RowUI.Show(m_Pages[i], i == tab);
        // Set without notifying, because the listeners from OnAwake would otherwise call ShowTab
        // again from inside this call.
        for (int i = 0; i < m_Tabs.Count; i++) m_Tabs[i].SetIsOnWithoutNotify(i == tab);
        if (tab < m_PageLists.Count) m_FirstSelected = m_PageLists[tab].SceneObject;
        var nav = Runtime.Current?.GetSystem<FocusNavigator>();
        // Focus moves only when the navigator is already scoped to this screen, so a call made
        // while another scope holds focus, such as the one in OnAwake, does not take it away. An
        // empty list has no row to focus, so the tab's own toggle gets it.
        if (nav != null && ReferenceEquals(nav.Scope, SceneObject) && tab < m_PageLists.Count)
        {
            var list = m_PageLists[tab];
            if (list.ItemCount > 0) nav.FocusListItem(list, 0);
            else if (tab < m_Tabs.Count) nav.Focus(m_Tabs[tab].SceneObject);
        }
    }

    protected override void Update()
    {
        // The tabs are not a toggle group, so paging here is the only tab switch.
        int step = 0;
        var input = Input.System;
        if (input.Keyboard.WasPressed(Key.PageDown)) step++;
        if (input.Keyboard.WasPressed(Key.PageUp)) step--;
        foreach (var pad in input.Gamepads)
        {
            if (!pad.Connected) continue;
            if (pad.WasPressed(GamepadButton.RightShoulder)) step++;
            if (pad.WasPressed(GamepadButton.LeftShoulder)) step--;
        }
        // Presses from the keyboard and all connected pads add up within a frame: one forward and
        // one back cancel out and leave the tab alone.
        if (step != 0) ShowTab(m_Tab + step);
    }

    public void OnCloseAchAndMission() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The mission list opened by the mission hot key during play.</summary>
public class UIMissionMgr : UIPrefabBase
{
    public static UIMissionMgr? Instance { get; private set; }

    public override void OnAwake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    public void OnCloseTaskUI() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The unclaimed account missions, ready ones first; claims a ready row.</summary>
public class UIMissionTileViewMgr : Behaviour
{
    public bool IsFightScene;
    public TaskListView? m_TaskListView;
    public RewardInfoListView? m_RewardInfoListView;
    public SceneObject? RewardUI;
    [NonSerialized] public List<GMission>? m_GMissionList;
    [NonSerialized] public readonly List<GMission> m_FinishList = new();
    [NonSerialized] public readonly List<GMission> m_UnFinishList = new();
    [NonSerialized] public Rewards? m_Rewards;
    /// <summary>
    /// Kept in fields so that OnDisable hands the bus the same delegates that OnEnable registered.
    /// </summary>
    Action<PBDefine, IMessage, int>? m_OnList, m_OnRewards;

    protected override void Awake()
    {
        // A data source that is already set is kept with its rows; the reward list below gets a
        // fresh one regardless.
        if (m_TaskListView != null && m_TaskListView.DataSource == null!) m_TaskListView.DataSource = new ObservableList<GMission>();
        if (m_RewardInfoListView != null) m_RewardInfoListView.DataSource = new ObservableList<RewardInfo>();
    }

    protected override void OnEnable()
    {
        // Catches up on changes whose messages arrived while this was disabled and not registered
        // on the bus.
        InitMission();
        var bus = ProtoEvent.GetInstance();
        m_OnList ??= OnMissionList;
        bus.AddAction(PBDefine.MissionList, m_OnList);
        bus.AddAction(PBDefine.MissionItem, m_OnList);
        if (IsFightScene) bus.AddAction(PBDefine.Rewards, m_OnRewards ??= OnRewards);
    }

    protected override void OnDisable()
    {
        var bus = ProtoEvent.GetInstance();
        if (m_OnList != null)
        {
            bus.RemoveAction(PBDefine.MissionList, m_OnList);
            bus.RemoveAction(PBDefine.MissionItem, m_OnList);
        }
        // Tests the delegate and not IsFightScene, so a registration is removed even if the flag
        // has changed since OnEnable.
        if (m_OnRewards != null) bus.RemoveAction(PBDefine.Rewards, m_OnRewards);
        if (IsFightScene) RowUI.Show(RewardUI, false);
    }

    public void InitMission()
    {
        m_GMissionList = NetPlayer.GetInstance().GetMissions().GetList();
        m_FinishList.Clear();
        m_UnFinishList.Clear();
        if (m_GMissionList.Count == 0) { m_TaskListView?.DataSource.Clear(); return; }
        foreach (var m in m_GMissionList)
        {
            // Claimed missions and those without a configuration row are left out. With an
            // action_count of 5, a Process of 4 goes to the unfinished list and 5 or more to the
            // finished one.
            if (m.Got == 1 || m.GetConfig() is not { } cfg) continue;
            (m.Process < cfg.action_count ? m_UnFinishList : m_FinishList).Add(m);
        }
        // Joining the two lists puts the claimable rows on top; within each group the order of the
        // source list stays.
        m_TaskListView?.DataSource.SetItems(m_FinishList.Concat(m_UnFinishList));
    }

    /// <summary>
    /// The message content is ignored. The rebuild reads NetPlayer, so it relies on the mission
    /// list there being updated before this handler runs.
    /// </summary>
    public void OnMissionList(PBDefine type, IMessage message, int msgid) => InitMission();

    public void OnRewards(PBDefine type, IMessage message, int msgid)
    {
        if (message is not Rewards rewards) return;
        m_Rewards = rewards;
        UIRewardMgr.ShowRewards(m_RewardInfoListView, rewards);
        RowUI.Show(RewardUI, true);
    }

    /// <summary>
    /// Called with the row whose claim was pressed; a row without an item sends nothing. The row
    /// stays listed until InitMission runs again and finds it claimed.
    /// </summary>
    public virtual void GetMissionReward(TaskListViewComponent component)
    {
        if (component.Item == null) return;
        ProtoEvent.SendMessage(PBDefine.FinishMission, new FinishMission { Id = component.Item.Id });
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Receive));
    }
}

/// <summary>The unclaimed achievements, ready ones first; claims a ready row.</summary>
public class UIAchievementListMgr : Behaviour
{
    public AchievementListView? m_AchievemenListView;
    [NonSerialized] public List<GAchv>? m_GAchvList;
    [NonSerialized] public readonly List<GAchv> m_FinishList = new();
    [NonSerialized] public readonly List<GAchv> m_UnFinishList = new();
    Action<PBDefine, IMessage, int>? m_OnList;

    protected override void Awake()
    {
        if (m_AchievemenListView != null && m_AchievemenListView.DataSource == null!) m_AchievemenListView.DataSource = new ObservableList<GAchv>();
    }

    protected override void OnEnable()
    {
        InitAchievemenList();
        var bus = ProtoEvent.GetInstance();
        m_OnList ??= OnAchvList;
        bus.AddAction(PBDefine.AchvList, m_OnList);
        bus.AddAction(PBDefine.AchvItem, m_OnList);
    }

    protected override void OnDisable()
    {
        // The delegate is created at the first OnEnable, so null means nothing was registered.
        if (m_OnList == null) return;
        var bus = ProtoEvent.GetInstance();
        bus.RemoveAction(PBDefine.AchvList, m_OnList);
        bus.RemoveAction(PBDefine.AchvItem, m_OnList);
    }

    /// <summary>
    /// Sorts like InitMission, with the same rule for claimed and unconfigured entries. An empty
    /// source needs no case of its own: both lists are then empty and SetItems receives an empty
    /// sequence.
    /// </summary>
    public void InitAchievemenList()
    {
        m_GAchvList = NetPlayer.GetInstance().GetAchvs().GetList();
        m_FinishList.Clear();
        m_UnFinishList.Clear();
        foreach (var a in m_GAchvList)
        {
            if (a.Got == 1 || a.GetConfig() is not { } cfg) continue;
            (a.Process < cfg.action_count ? m_UnFinishList : m_FinishList).Add(a);
        }
        m_AchievemenListView?.DataSource.SetItems(m_FinishList.Concat(m_UnFinishList));
    }

    public void OnAchvList(PBDefine type, IMessage message, int msgid) => InitAchievemenList();

    public virtual void GetAchv(AchievementListComponent component)
    {
        if (component.Item == null) return;
        ProtoEvent.SendMessage(PBDefine.FinishAchv, new FinishAchv { Id = component.Item.Id });
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Receive));
    }

    public void OnCloseAchievemenUI() => UIPopupManager.GetInstance().Pop();
}
