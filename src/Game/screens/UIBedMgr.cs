/*
 * Runs the bed's screen, where the player upgrades the bed or sleeps in it. The opener hands over
 * the building first; enabling the screen then calls Init, which fills the labels, starts the
 * upgrade progress if one is running and passes the bed to each SleepItem. CurSleepNum is the
 * state they share: a SleepItem sets it when its sleep starts and resets it to -1 at the end, and
 * meanwhile the screen refuses to close, to upgrade or to start another sleep. A sleep is a
 * coroutine that watches the game calendar at raised time scale. It finishes in SleepAnimation or
 * early in Interrupt, and both paths restore the player, the speed and the focus.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel;
using Mirvel.ListView;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.Building;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Screens;

/// <summary>
/// The bed: name, level and description, the upgrade (costs, time, progress, role-level gate) and three ways to
/// sleep. A sleep speeds the game up by its hours and restores by the bed's level; the fade covers the screen
/// but its interrupt button while it runs.
/// </summary>
public class UIBedMgr : UIPrefabBase, IBuildingScreen
{
    public const string SleepingTip = "正在睡觉";

    public static UIBedMgr? Instance { get; private set; }

    public Label? m_NameText, m_Level, m_Description;
    public Button? m_UpgradeBtn;
    public Label? m_UpgradeTime;
    public Slider? m_UpgradeSlider;
    public Label? m_UpGradeResidueTime;
    public SceneObject? m_Fade;
    public ItemInfoListView? m_UpGradeNeedListView;
    public SceneObject? m_NeedItemTitle;
    public SceneObject? m_CanUpgrade;
    public Label? m_MaxLevel;
    public SleepItem[] m_SleepItems = Array.Empty<SleepItem>();
    /// <summary>The fade's interrupt button: it holds the focus while a sleep runs.</summary>
    public Button? m_InterruptBtn;

    [NonSerialized] public List<ItemInfo> upGradeNeedList = new();
    [NonSerialized] public VdBuilding? bedBuild;
    /// <summary>
    /// The bed's present row and the one after it; the second is null when there is no further
    /// level.
    /// </summary>
    [NonSerialized] public cfg_build? m_cfg_build, m_cfg_nextbuild;
    [NonSerialized] public cfg_build_original? m_cfg_build_original;
    /// <summary>
    /// The routine that draws the upgrade's progress. Sleeps run in the SleepItem's own routine.
    /// </summary>
    [NonSerialized] public Routine? currentCorutine;
    [NonSerialized] public GRole? m_GRole;
    /// <summary>
    /// The Num of the running SleepItem, or -1 when nobody sleeps. SleepItem writes it.
    /// </summary>
    [NonSerialized] public int CurSleepNum = -1;
    [NonSerialized] readonly HomeUI.TimeText m_Residue = new();

    public string ScreenName => "UIBedMgr";

    public void OnOpenBuilding(VdBuilding building) => OnOpenBed(building);

    public override void OnAwake()
    {
        Instance = this;
        if (m_UpGradeNeedListView != null) m_UpGradeNeedListView.DataSource = new ObservableList<ItemInfo>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        // Stops only the drawing of the progress. The remaining time is read from the building, so
        // Init picks the bar up again at the next enable.
        StopRoutine(currentCorutine);
        currentCorutine = null;
    }

    /// <summary>
    /// Only stores the bed. It has to come before the screen is enabled, because OnEnable calls
    /// Init and Init reads it.
    /// </summary>
    public void OnOpenBed(VdBuilding bed) => bedBuild = bed;

    /// <summary>A bed is never a crafting building.</summary>
    public VdComposite? GetBuildInfo() => null;

    /// <summary>The screen is running a sleep.</summary>
    public bool IsSleeping() => CurSleepNum != -1;

    public void Init()
    {
        HomeUI.HideItemTip();
        m_GRole = NetPlayer.GetInstance().GetRole();
        m_cfg_build = bedBuild?.GetConfig();
        // Without a bed or its configuration the labels keep what they showed before.
        if (bedBuild == null || m_cfg_build == null) return;
        m_cfg_nextbuild = bedBuild.GetNextUpgrade();
        m_cfg_build_original = bedBuild.GetOriginal();
        HomeUI.SetText(m_NameText, m_cfg_build_original?.GetName() ?? "");
        HomeUI.SetText(m_Level, "Lv" + HomeUI.Int(m_cfg_build.level));
        HomeUI.SetText(m_Description, m_cfg_build_original?.GetDescription() ?? "");
        if (m_cfg_nextbuild != null)
        {
            // While upgrading the current row is already the new level: it shows what was paid for it.
            var costRow = bedBuild.GetBuildStatus() == BuildStatus.Upgrading ? m_cfg_build : m_cfg_nextbuild;
            upGradeNeedList = ConfigParse.ParseListItemInfo(costRow.upgrade);
            HomeUI.SetText(m_UpgradeTime, GameUtility.BackTimeHMString(m_cfg_nextbuild.time));
            HomeUI.Show(m_UpgradeBtn, true);
        }
        else upGradeNeedList = new List<ItemInfo>();
        if (m_UpGradeNeedListView != null)
        {
            if (upGradeNeedList.Count > 0) m_UpGradeNeedListView.DataSource = new ObservableList<ItemInfo>(upGradeNeedList);
            else m_UpGradeNeedListView.DataSource.Clear();
        }
        HomeUI.Show(m_NeedItemTitle, upGradeNeedList.Count > 0);
        // Has to follow the code that shows the upgrade button: for an upgrading bed it starts
        // UpdateSlider, which hides the button again.
        CheckIsUpGrading();
        InitSleepType();
    }

    /// <summary>
    /// Picks one of four states, in this order: upgrading, role level too low, ready to upgrade,
    /// top level reached. The old routine is stopped first, so repeated calls to Init never leave
    /// two of them drawing the same slider.
    /// </summary>
    public void CheckIsUpGrading()
    {
        if (bedBuild == null) return;
        StopRoutine(currentCorutine);
        currentCorutine = null;
        if (bedBuild.GetBuildStatus() == BuildStatus.Upgrading)
        {
            HomeUI.Show(m_MaxLevel, false);
            currentCorutine = StartRoutine(UpdateSlider());
            return;
        }
        // A missing role counts as level 0. With an unlockRoleLevel of 5, a role at level 4 sees
        // the requirement and one at level 5 may upgrade.
        if (m_cfg_nextbuild != null && (m_GRole?.Level ?? 0) < m_cfg_nextbuild.unlockRoleLevel)
        {
            HomeUI.Show(m_CanUpgrade, false);
            HomeUI.SetText(m_MaxLevel, (m_cfg_build_original?.GetName() ?? "") + HomeUI.Tr("解锁更高等级需要角色等级达到") + "Lv" + HomeUI.Int(m_cfg_nextbuild.unlockRoleLevel));
            HomeUI.Show(m_MaxLevel, true);
        }
        else if (m_cfg_nextbuild != null)
        {
            HomeUI.Show(m_CanUpgrade, true);
            HomeUI.Show(m_MaxLevel, false);
            HomeUI.Show(m_UpgradeTime, true);
        }
        else
        {
            HomeUI.Show(m_CanUpgrade, false);
            HomeUI.SetText(m_MaxLevel, HomeUI.Tr("已经达到最大等级"));
            HomeUI.Show(m_MaxLevel, true);
        }
        HomeUI.Show(m_UpgradeSlider, false);
    }

    public void InitSleepType()
    {
        if (bedBuild == null) return;
        foreach (var item in m_SleepItems)
            if (item != null && !item.IsDestroyed) item.InitSleep(bedBuild);
    }

    /// <summary>
    /// Polls the building once a frame until no time remains, then refreshes the whole screen
    /// through Init.
    /// </summary>
    public IEnumerator UpdateSlider()
    {
        ShowSlider();
        m_Residue.Reset();
        while (true)
        {
            int remain = bedBuild?.GetTimeRemain() ?? 0;
            HomeUI.SetText(m_UpGradeResidueTime, m_Residue.Get(remain));
            int time = m_cfg_build?.time ?? 0;
            // The cast keeps this from being an integer division: with a time of 60 and 45
            // remaining the bar stands at 15 / 60 = 0.25. A row without a time shows a full bar.
            UpdateAmount(time > 0 ? (time - remain) / (float)time : 1f, m_UpgradeSlider);
            if (remain < 1)
            {
                // Leaves the full bar visible for a moment, in real time and so independent of the
                // time scale.
                yield return new WaitForSecondsRealtime(0.1f);
                HideSlider();
                // Cleared before Init, because CheckIsUpGrading would otherwise stop the very
                // routine that is calling it.
                currentCorutine = null;
                Init();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void OnUpGradeBed()
    {
        if (bedBuild == null || m_cfg_build == null) return;
        if (IsSleeping())
        {
            HomeUI.Sound(nameof(MusicType.UI.Confirm));
            HomeUI.Tip(HomeUI.Tr(SleepingTip));
            return;
        }
        // The top level and the role-level gate hide the button; a key press reaches here all the same.
        var next = bedBuild.GetNextUpgrade();
        // Reads the next level and the role afresh instead of using the values Init stored, which
        // may have aged while the screen was open.
        if (next == null || (NetPlayer.GetInstance().GetRole()?.Level ?? 0) < next.unlockRoleLevel) return;
        if (bedBuild.Upgrade(BuildActionType.Upgrade, next.id))
        {
            HomeUI.Sound(nameof(MusicType.UI.UpGrade2));
            Init();
            return;
        }
        // Upgrade has refused. The shortage message appears only if items are really missing; any
        // other refusal stays silent.
        if (BuildPay.HasItemsBoth(next.upgrade)) return;
        HomeUI.Sound(nameof(MusicType.UI.Confirm));
        HomeUI.Tip(HomeUI.Tr("材料不足"));
    }

    /// <summary>
    /// Every enabled SleepItem receives this, and only the one whose Num matches and which is
    /// asleep reacts.
    /// </summary>
    public void OnInterruptSleep() => EventHandler.ExecuteEvent(EventName.OnInterruptSleep, CurSleepNum);

    /// <summary>The close control; a running sleep keeps the screen open.</summary>
    public void OnCloseBedUI()
    {
        if (IsSleeping()) return;
        UIPopupManager.GetInstance().Pop();
    }

    public void ShowFade(bool show) => HomeUI.Show(m_Fade, show);

    public void ShowSlider()
    {
        UpdateAmount(0f, m_UpgradeSlider);
        HomeUI.Show(m_UpgradeSlider, true);
        HomeUI.Show(m_UpgradeTime, false);
        HomeUI.Show(m_UpgradeBtn, false);
    }

    public void HideSlider()
    {
        UpdateAmount(0f, m_UpgradeSlider);
        HomeUI.Show(m_UpgradeSlider, false);
        HomeUI.Show(m_UpgradeTime, true);
        HomeUI.Show(m_UpgradeBtn, true);
    }

    public void UpdateAmount(float value, Slider? slider) => HomeUI.SetValue(slider, value);

    /// <summary>A sleep started: focus stays on the interrupt button until it ends.</summary>
    internal void SleepStarted()
    {
        if (m_InterruptBtn != null && SceneObject.ActiveInHierarchy) HomeUI.FocusScope(m_InterruptBtn.SceneObject, m_InterruptBtn.SceneObject);
    }

    /// <summary>A sleep ended: focus comes back to the first sleep button when the screen is still shown.</summary>
    internal void SleepEnded()
    {
        // The check matters when the closing of the panel is what ended the sleep: focus must not
        // move into a hidden screen.
        if (SceneObject.ActiveInHierarchy) HomeUI.FocusScope(SceneObject, m_FirstSelected);
    }
}

/// <summary>
/// One way to sleep: its energy cost, hours and restoration at the bed's level, a progress bar while it runs.
/// A sleep ends at the end minute or by the interrupt; a panel switched off mid-sleep ends it as an interruption,
/// so the game never stays sped up.
/// </summary>
public class SleepItem : Behaviour
{
    /// <summary>
    /// These arrays and the columns of Values share one index and must keep the same order and
    /// length. Option 1, for example, lasts 4 hours, costs 20 energy and restores 400 at bed level
    /// 1.
    /// </summary>
    public static readonly string[] Names = { "闭目养神", "小憩一会", "深度睡眠" };
    public static readonly int[] Hours = { 2, 4, 8 };
    public static readonly int[] NeedEnergy = { 10, 20, 40 };
    /// <summary>Restoration value by bed level 1 to 3 (rows) and option (columns).</summary>
    public static readonly int[,] Values = { { 200, 400, 800 }, { 225, 450, 900 }, { 250, 500, 1000 } };

    /// <summary>
    /// Identifies this item in CurSleepNum and in the interrupt event, where it is compared
    /// unclamped. It must therefore differ between items and must not be -1, which means that
    /// nobody sleeps.
    /// </summary>
    public int Num;
    public Label? m_SleepTitle, m_NeedEnergy, m_SleepTimeText, m_SleepRemainingTime, m_SleepInstruction;
    public Image? m_SleepIcon;
    public Sprite? m_Sleep1, m_Sleep2, m_Sleep3;
    public Slider? m_SleepSilder;
    public Button? m_SleepBtn;

    [NonSerialized] public VdBuilding? bedBuild;
    [NonSerialized] public cfg_build? cfgSleep;
    [NonSerialized] public VdCharacterInventory? m_VdCharacterInventory;
    [NonSerialized] public CharProperty? m_CharProperty;
    [NonSerialized] public Routine? currentCorutine;
    /// <summary>
    /// Whole calendar minutes, as returned by Minutes.
    /// </summary>
    [NonSerialized] public int startTime, timeEnd;
    [NonSerialized] public readonly MissionEventParam m_SleepEventParam = new(MType.Sleep);
    /// <summary>
    /// True from the first step of SleepAnimation until the sleep finishes or is interrupted; it
    /// keeps Interrupt from restoring the player twice.
    /// </summary>
    [NonSerialized] bool m_Sleeping;
    [NonSerialized] readonly Action m_OnSleep;
    [NonSerialized] readonly Action<int> m_OnInterrupt;
    [NonSerialized] readonly HomeUI.TimeText m_Remaining = new();

    public SleepItem()
    {
        m_OnSleep = OnSleep;
        m_OnInterrupt = OnInterruptSleep;
    }

    /// <summary>
    /// Num limited to the range of the tables, used for lookups only.
    /// </summary>
    int Option => Math.Clamp(Num, 0, 2);

    /// <summary>The restoration value of this option at a bed level (a level outside 1..3 takes the nearest row).</summary>
    public static int Value(int level, int num) => Values[Math.Clamp(level, 1, 3) - 1, Math.Clamp(num, 0, 2)];

    public bool IsSleeping => m_Sleeping;

    protected override void OnEnable()
    {
        m_SleepBtn?.OnClick.AddListener(m_OnSleep);
        EventHandler.RegisterEvent(EventName.OnInterruptSleep, m_OnInterrupt);
    }

    protected override void OnDisable()
    {
        m_SleepBtn?.OnClick.RemoveListener(m_OnSleep);
        EventHandler.UnregisterEvent(EventName.OnInterruptSleep, m_OnInterrupt);
        // Closed, cleared or unloaded mid-sleep: the sleep ends as an interruption.
        if (m_Sleeping) Interrupt();
    }

    // The engine may already be gone when an unloading scene switches the panel off.
    static void Scale(float scale)
    {
        if (Runtime.Current != null) Time.TimeScale = scale;
    }

    /// <summary>
    /// Integer division drops the started minute, so a calendar time of 119 gives 1. Without a
    /// calendar the result is 0.
    /// </summary>
    static int Minutes() => (VdCalendar.Instance?.GetTime() ?? 0) / 60;

    /// <summary>
    /// Null for a destroyed screen as well as a missing one, so a sleep can still be wound down
    /// after its screen is gone.
    /// </summary>
    static UIBedMgr? Screen => UIBedMgr.Instance != null && !UIBedMgr.Instance.IsDestroyed ? UIBedMgr.Instance : null;

    public void InitSleep(VdBuilding bed)
    {
        var player = VdCharacterInventory.Instance;
        if (player != null && !player.IsDestroyed)
        {
            m_VdCharacterInventory = player;
            m_CharProperty = player.GetCharPropertyNum();
        }
        cfgSleep = bed.GetConfig();
        bedBuild = bed;
        // Init may run again during a sleep; the sleeping item then keeps its bar and the fade.
        if (!m_Sleeping) HideSlider();
        int o = Option;
        HomeUI.SetText(m_SleepTitle, HomeUI.Tr(Names[o]));
        var lng = ConfigDefine.LNG;
        // The default language and TC show the cost as a positive number, the others with a minus
        // sign: 20 against -20 for option 1.
        int shown = lng == ConfigLanguage.DEFAULT || lng == ConfigLanguage.TC ? NeedEnergy[o] : -NeedEnergy[o];
        HomeUI.SetText(m_NeedEnergy, HomeUI.Tr("需要饥饿值") + "：<color=#E06A2A>" + HomeUI.Int(shown) + "</color>");
        if (m_SleepIcon != null) m_SleepIcon.Sprite = o == 0 ? m_Sleep1 : o == 1 ? m_Sleep2 : m_Sleep3;
        HomeUI.SetText(m_SleepTimeText, HomeUI.Int(Hours[o]) + HomeUI.Tr("小时"));
        // The value is in thousandths of full health, and stamina gets half that share. At level
        // 1, option 1 has 400, shown as +40% health and +20% stamina; option 0 restores health
        // only. UpdateProperty uses the same proportions, so change both together.
        int v = Value(cfgSleep?.level ?? 1, o);
        string health = HomeUI.Tr("生命") + "：<color=#E06A2A>+" + HomeUI.Int(v / 10) + "%</color>";
        HomeUI.SetText(m_SleepInstruction, o == 0 ? health : health + "　" + HomeUI.Tr("体力") + "：<color=#E06A2A>+" + HomeUI.Int(v / 20) + "%</color>");
        if (m_SleepBtn != null) m_SleepBtn.Interactable = bed.GetBuildStatus() != BuildStatus.Upgrading;
    }

    /// <summary>
    /// All refusals come before the energy is taken, so a refused sleep costs nothing.
    /// </summary>
    public void OnSleep()
    {
        if (bedBuild == null) return;
        var screen = Screen;
        if (screen != null && screen.IsSleeping())
        {
            HomeUI.Sound(nameof(MusicType.UI.Confirm));
            HomeUI.Tip(HomeUI.Tr(UIBedMgr.SleepingTip));
            return;
        }
        if (bedBuild.GetBuildStatus() == BuildStatus.Upgrading)
        {
            HomeUI.Sound(nameof(MusicType.UI.Confirm));
            HomeUI.Tip(HomeUI.Tr("正在升级"));
            return;
        }
        var player = m_VdCharacterInventory;
        var stats = m_CharProperty;
        if (player == null || player.IsDestroyed || stats == null || VdCalendar.Instance == null) return;
        int o = Option, need = NeedEnergy[o];
        // Having exactly the needed amount is enough.
        if (stats.Energy < need)
        {
            HomeUI.Tip(HomeUI.Tr("饥饿值不足") + "<color=#E0251C>" + HomeUI.Int(need) + "</color>");
            HomeUI.Sound(nameof(MusicType.UI.Confirm));
            return;
        }
        HomeUI.Sound(nameof(MusicType.UI.Sleep));
        // Paid in full at the start; Interrupt gives none of it back.
        stats.Energy -= need;
        player.SetEnergy(stats.Energy);
        // Started at minute 600, a 4-hour sleep ends at 600 + 240 = 840.
        timeEnd = Minutes() + Hours[o] * 60;
        // From here on the screen refuses to close, to upgrade or to start a second sleep.
        if (screen != null) screen.CurSleepNum = Num;
        StopRoutine(currentCorutine);
        currentCorutine = StartRoutine(SleepAnimation(timeEnd));
        screen?.SleepStarted();
    }

    public void OnInterruptSleep(int num)
    {
        if (num != Num || !m_Sleeping) return;
        Interrupt();
    }

    // Ends a running sleep early with the share slept.
    void Interrupt()
    {
        HideSlider();
        StopRoutine(currentCorutine);
        currentCorutine = null;
        m_Sleeping = false;
        Scale(1f);
        var screen = Screen;
        if (screen != null) screen.CurSleepNum = -1;
        int span = timeEnd - startTime;
        // The share slept: from 600 to 840 and interrupted at 660, it is 60 / 240 = 0.25. The
        // clamp below also covers a calendar that is already gone, where Minutes returns 0 and the
        // ratio turns negative.
        float ratio = span > 0 ? (Minutes() - startTime) / (float)span : 1f;
        UpdateProperty(Math.Clamp(ratio, 0f, 1f));
        screen?.SleepEnded();
    }

    /// <summary>
    /// Takes the minute at which the sleep ends, not its length.
    /// </summary>
    public IEnumerator SleepAnimation(float time)
    {
        int o = Option;
        m_Sleeping = true;
        ShowSlider();
        // The hours double as the speed factor, so an 8-hour sleep runs the game at 8 times its
        // normal speed.
        Scale(Hours[o]);
        startTime = Minutes();
        m_Remaining.Reset();
        float span = Hours[o] * 60f;
        while (true)
        {
            int x = Minutes();
            // Minutes turned into seconds for the display: 180 minutes left are passed on as
            // 10800.
            HomeUI.SetText(m_SleepRemainingTime, m_Remaining.Get((long)((time - x) * 60)));
            UpdateAmount((x - startTime) / span, m_SleepSilder);
            // The end minute itself still belongs to the sleep: the bar is full there, and the
            // sleep finishes when the following minute begins.
            if (x > time)
            {
                HideSlider();
                m_Sleeping = false;
                currentCorutine = null;
                UpdateProperty(1f);
                Scale(1f);
                var screen = Screen;
                if (screen != null) screen.CurSleepNum = -1;
                // Only a sleep that reaches its end counts towards missions; Interrupt raises no
                // such event.
                m_SleepEventParam.ID = 0;
                m_SleepEventParam.Count = 1;
                EventHandler.ExecuteEvent(EventName.UpdateMission, m_SleepEventParam);
                screen?.SleepEnded();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Restores health (and stamina for the longer sleeps) for a share of a full sleep.</summary>
    public void UpdateProperty(float ratio)
    {
        var player = m_VdCharacterInventory;
        var stats = m_CharProperty;
        if (player == null || player.IsDestroyed || stats == null) return;
        int o = Option;
        float v = Value(cfgSleep?.level ?? 1, o);
        // At bed level 2, option 1 has the value 450. Half a sleep then adds 450 / 2000 * 0.5 =
        // 11.25% of full stamina and 450 / 1000 * 0.5 = 22.5% of full health.
        if (o >= 1) stats.AddStamina(v / 2000f * ratio * stats.MaxStamina);
        // SetHealth receives the new total, not the gain, so the limit at MaxHealth is applied
        // here.
        float health = Math.Min(stats.Health + v / 1000f * ratio * stats.MaxHealth, stats.MaxHealth);
        player.SetHealth(health);
    }

    public void ShowSlider()
    {
        UpdateAmount(0f, m_SleepSilder);
        HomeUI.Show(m_SleepSilder, true);
        HomeUI.Show(m_SleepRemainingTime, true);
        HomeUI.Show(m_SleepTimeText, false);
        Screen?.ShowFade(true);
    }

    public void HideSlider()
    {
        UpdateAmount(0f, m_SleepSilder);
        HomeUI.Show(m_SleepSilder, false);
        HomeUI.Show(m_SleepRemainingTime, false);
        HomeUI.Show(m_SleepTimeText, true);
        // Another panel's sleep keeps the fade.
        var screen = Screen;
        // InitSleep calls this on idle items too. While item 0 sleeps, item 1 passes through here
        // and leaves the fade up; item 0 takes it down when its own sleep ends.
        if (screen != null && (!screen.IsSleeping() || screen.CurSleepNum == Num)) screen.ShowFade(false);
    }

    public void UpdateAmount(float value, Slider? slider) => HomeUI.SetValue(slider, value);
}
