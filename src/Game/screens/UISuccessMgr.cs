/*
 * Plays the end-of-chapter sequence and then lets the player go home. OnAwake records the role's
 * level and experience as the starting point and subscribes to the Chapter and Rewards messages.
 * OnEnable schedules Init, which reads the role again, animates the level and the bar, and starts
 * JumpNumber. That coroutine counts up the gain, lists the rewards and finally sets m_Done, which
 * OnCloseSuccessUI requires before it saves. Rewards count only after a Chapter message, so the
 * order of the messages matters.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.DataBase;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// The chapter success screen, pushed by the scene driver after the last main-line mission: the role's level and
/// experience animate from the chapter's start to now, the gained experience counts up in ten steps, the rewards
/// of the chapter's finish and the mission tally are listed, and then the back button saves and goes home. It
/// closes only by that button.
/// </summary>
public class UISuccessMgr : UIPrefabBase
{
    public const float InitDelay = 1.5f;
    public const string ExpPrefix = "EXP+";

    public static UISuccessMgr? Instance { get; private set; }

    public SceneObject? m_ContentUI;
    public Image? m_TitleBg;
    public Sprite? m_China_Sprite, m_English_Sprite;
    public Label? m_BeforeLevelText, m_NowLevelText;
    public SceneObject? m_ArrowPos;
    public Image? m_ArrowUI;
    public Slider? m_RoleExpSlider;
    public Label? m_RoleNowExpText, m_RoleAddExpText;
    public RewardInfoListView? m_RewardInfoListView;
    public Button? m_BackMapBtn;

    [NonSerialized] public GRole? m_BeforeGrole, m_NowGrole;
    /// <summary>
    /// Plain copies of the role's numbers, so the before values stay fixed even if the role object
    /// itself is updated later.
    /// </summary>
    [NonSerialized] public int beforeLevelNum, beforeExpNum, nowLevelNum = 10, nowExpNum;
    [NonSerialized] public cfg_levelup? m_cfg_before_levelup, m_cfg_now_levelup;
    /// <summary>
    /// jumpvalue is the number of counting steps, and result is the running sum shown during them.
    /// </summary>
    [NonSerialized] public int jumpvalue = 10, result;

    /// <summary>The rewards reply of this chapter's finish (the last one after its chapter reply), or null.</summary>
    [NonSerialized] public Rewards? m_Rewards;

    /// <summary>
    /// m_Finished: a Chapter message has arrived. m_Leaving: a save was started and has not failed.
    /// m_Done: the sequence is over and the back button may act.
    /// </summary>
    bool m_Finished, m_Leaving, m_Done;
    Action<PBDefine, IMessage, int>? m_OnRewards, m_OnChapter;

    /// <summary>True once the rewards are listed and the back button works.</summary>
    public bool IsDone => m_Done;

    protected override void Awake()
    {
        m_bCloseByBackOnly = true;
        base.Awake();
        Instance = this;
    }

    public override void OnAwake()
    {
        RowUI.Show(m_ContentUI, false);
        if (m_RewardInfoListView != null) m_RewardInfoListView.DataSource = new ObservableList<RewardInfo>();
        m_BeforeGrole = NetPlayer.GetInstance().GetRole();
        if (m_BeforeGrole != null)
        {
            beforeLevelNum = m_BeforeGrole.Level;
            beforeExpNum = m_BeforeGrole.Exp;
            m_cfg_before_levelup = LevelRow(beforeLevelNum);
            // Puts the bar at the starting share at once, so the later tween begins from there.
            if (m_RoleExpSlider != null) m_RoleExpSlider.Value = Fraction(beforeExpNum, m_cfg_before_levelup);
        }
        if (m_TitleBg != null) m_TitleBg.Sprite = ChapterEndText.IsChinese() ? m_China_Sprite : m_English_Sprite;
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.Rewards, m_OnRewards ??= OnRewards);
        bus.AddAction(PBDefine.Chapter, m_OnChapter ??= OnChapter);
    }

    protected override void OnDestroy()
    {
        // OnAwake sets both delegates together, so testing one covers the other.
        if (m_OnRewards != null)
        {
            var bus = ProtoEvent.GetInstance();
            bus.RemoveAction(PBDefine.Rewards, m_OnRewards);
            bus.RemoveAction(PBDefine.Chapter, m_OnChapter!);
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        SceneDriverLink.PlayUI(nameof(MusicType.UI.Success));
        Invoke(Init, InitDelay);
    }

    /// <summary>
    /// Drops an Init that is still pending if the screen is disabled within the delay.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(Init);

    /// <summary>The chapter's finish was accepted: rewards from here on belong to it.</summary>
    void OnChapter(PBDefine type, IMessage message, int msgid)
    {
        m_Finished = true;
        m_Rewards = null;
    }

    void OnRewards(PBDefine type, IMessage message, int msgid)
    {
        // Messages before the Chapter reply are ignored and later ones overwrite each other: for
        // Rewards A, Chapter, Rewards B, Rewards C, the screen lists C.
        if (m_Finished && message is Rewards rewards) m_Rewards = rewards;
    }

    /// <summary>
    /// A level without a row gives null, which the callers absorb: Fraction returns a full bar,
    /// Gained adds 0, and the experience label shows 0 as the requirement.
    /// </summary>
    static cfg_levelup? LevelRow(int level) => ManagerConfig.GetInstance().GetConfig<cfg_levelup>(level);

    /// <summary>Share of the level's experience; a level without a row or needing nothing shows a full bar.</summary>
    public static float Fraction(int exp, cfg_levelup? row) =>
        row == null || row.exp <= 0 ? 1f : Math.Clamp((float)exp / row.exp, 0f, 1f);

    /// <summary>Experience gained from (level, exp) before to now: every level left in full, plus new minus old.</summary>
    public static int Gained(int beforeLevel, int beforeExp, int nowLevel, int nowExp)
    {
        // Summed as long so that large values cannot wrap before the clamp. Example: from level 3
        // with 80 to level 5 with 20, where levels 3 and 4 need 100 and 150, gives 20 - 80 + 100 +
        // 150 = 190.
        long sum = (long)nowExp - beforeExp;
        // The old level is included and the new one is not; with equal levels the loop does not
        // run and the gain is the plain difference.
        for (int l = beforeLevel; l < nowLevel; l++) sum += LevelRow(l)?.exp ?? 0;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    public void Init()
    {
        RowUI.Show(m_ContentUI, true);
        m_NowGrole = NetPlayer.GetInstance().GetRole();
        if (m_NowGrole == null || m_BeforeGrole == null) return;
        nowLevelNum = m_NowGrole.Level;
        nowExpNum = m_NowGrole.Exp;
        m_cfg_now_levelup = LevelRow(nowLevelNum);
        if (beforeLevelNum < nowLevelNum) LevelGained();
        else SameLevel();
        if (m_RoleNowExpText != null)
            m_RoleNowExpText.Text = N(nowExpNum) + "/" + N(m_cfg_now_levelup?.exp ?? 0);
        if (m_RoleAddExpText == null) return;
        if (nowLevelNum < beforeLevelNum) return;
        // The gain is worked out once here; the coroutine only displays it.
        StartRoutine(JumpNumber(Gained(beforeLevelNum, beforeExpNum, nowLevelNum, nowExpNum)));
    }

    void LevelGained()
    {
        if (m_BeforeLevelText != null)
        {
            m_BeforeLevelText.SceneObject.SetActive(true);
            m_BeforeLevelText.Text = "Lv" + N(beforeLevelNum);
        }
        if (m_ArrowPos != null && m_ArrowUI != null)
        {
            m_ArrowPos.SetActive(true);
            m_ArrowUI.TweenFade(1f, 1f);
        }
        if (m_NowLevelText != null)
        {
            m_NowLevelText.SceneObject.SetActive(true);
            m_NowLevelText.Text = "Lv" + N(nowLevelNum);
            // The one-second delay lets the arrow's fade finish before the new level fades in.
            m_NowLevelText.TweenFade(1f, 1f).SetDelay(1f);
        }
        var bar = m_RoleExpSlider;
        if (bar == null) return;
        int exp = m_NowGrole!.Exp;
        float first = Math.Max(0f, 1f - Fraction(exp, m_cfg_before_levelup));
        // Two tweens in a row: the bar fills to the end, then restarts at 0 and rises to the new
        // share. It fills once however many levels were gained, and the tip names the final level.
        bar.TweenValue(1f, first).SetEase(Ease.Linear).OnComplete(() =>
        {
            SceneDriverLink.PlayUI(nameof(MusicType.UI.Upgrade1));
            string format = LngTranslate.Replace("升级！角色等级") + "：{0}";
            EventHandler.ExecuteEvent(EventName.ShowTips, string.Format(CultureInfo.InvariantCulture, format, nowLevelNum));
            // The screen may be gone by the time the first tween ends, so the bar is checked
            // before it is touched again.
            if (bar.IsDestroyed) return;
            bar.Value = 0f;
            float end = Fraction(exp, m_cfg_now_levelup);
            // The fuller the target, the shorter the tween: a share of 0.25 takes 2 * 0.75 = 1.5
            // seconds, and a full bar takes none.
            bar.TweenValue(end, Math.Max(0f, 2f * (1f - end))).SetEase(Ease.Linear);
        });
    }

    /// <summary>
    /// With no level gained, the left label carries the current level, and the arrow and the right
    /// label are hidden.
    /// </summary>
    void SameLevel()
    {
        if (m_BeforeLevelText != null)
        {
            m_BeforeLevelText.SceneObject.SetActive(true);
            m_BeforeLevelText.Text = "Lv" + N(nowLevelNum);
        }
        if (m_NowLevelText != null) m_NowLevelText.SceneObject.SetActive(false);
        if (m_ArrowPos != null) m_ArrowPos.SetActive(false);
        m_RoleExpSlider?.TweenValue(Fraction(nowExpNum, m_cfg_now_levelup), 1.5f).SetEase(Ease.Linear);
    }

    public IEnumerator JumpNumber(int endnum)
    {
        // Integer division drops the remainder: a gain of 57 steps by 5 up to 50. The zero test
        // avoids dividing by zero.
        int delta = jumpvalue == 0 ? 0 : endnum / jumpvalue;
        result = 0;
        for (int i = 0; i < jumpvalue; i++)
        {
            if (m_RoleAddExpText == null) continue;
            result += delta;
            m_RoleAddExpText.Text = ExpPrefix + N(result);
            yield return new WaitForSecondsRealtime(0.1f);
        }
        // Writes the exact total, making up for the remainder lost in the steps: 50 becomes 57.
        if (m_RoleAddExpText != null) m_RoleAddExpText.Text = ExpPrefix + N(endnum);
        yield return new WaitForSecondsRealtime(1f);
        // The rewards are read only now, about two seconds after Init when the label exists, so a
        // reply that arrives during the count is still listed.
        FillRewards();
        yield return new WaitForSecondsRealtime(1f);
        // Set before the button check, so OnCloseSuccessUI works even when no button is bound
        // here.
        m_Done = true;
        if (m_BackMapBtn == null) yield break;
        m_BackMapBtn.Interactable = true;
        SceneDriverLink.FocusOn(this, m_BackMapBtn);
        var label = m_BackMapBtn.SceneObject.GetComponentInChildren<Label>();
        label?.TweenFade(1f, 1f);
        m_BackMapBtn.TargetGraphic?.TweenFade(1f, 1f);
    }

    void FillRewards()
    {
        if (m_RewardInfoListView == null) return;
        var rows = new List<RewardInfo>();
        if (m_Rewards != null)
            foreach (var r in m_Rewards.Items) rows.Add(new RewardInfo((RewardType)r.Tp, r.Id, r.Count));
        // Mission tally rows follow the server's rewards and carry 0 as their reward type.
        foreach (var item in SceneDriverLink.MissionTally()) rows.Add(new RewardInfo(0, item.ID, item.Count));
        m_RewardInfoListView.DataSource.SetItems(rows);
    }

    /// <summary>The back button: once the rewards are listed, saves and goes home; pressing again waits unless the save failed.</summary>
    public void OnCloseSuccessUI()
    {
        if (!m_Done || m_Leaving || !SceneDriverLink.HasDriver) return;
        // Set before Save, so another press is refused while the save is under way; only a failed
        // start clears it for a retry.
        m_Leaving = true;
        if (!SceneDriverLink.Save(SaveSenceType.BackToMap)) m_Leaving = false;
    }

    /// <summary>
    /// The invariant culture keeps the number format independent of the system's regional settings.
    /// </summary>
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
