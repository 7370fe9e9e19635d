using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// The chapter failure screen, pushed by the scene driver when a chapter is lost: the failure sound, a typed
/// text (three hints with a saved record, an encouraging passage in the first fight), then the back
/// button fades in; it goes home without saving. It closes only by that button.
/// </summary>
public class UIFailureMgr : UIPrefabBase
{
    public const float DeathDelay = 1.5f;
    public const string FirstFightText = "生存或死亡，\n探寻真相的脚步不会停止前进。\n站起来吧，\n末日的探索者！";

    public static UIFailureMgr? Instance { get; private set; }

    public SceneObject? m_ContentUI;
    public Image? m_TitleBg;
    public Sprite? m_China_Sprite, m_English_Sprite;
    public SceneObject? m_FailureUI;
    public Label? m_Title, m_Advice;
    public SceneObject? m_ResurgenceUI;
    public Button? m_CancleBtn;
    public Label? m_ResurgenceTime;
    public Button? m_BackMapBtn;

    [NonSerialized] public float startAnimationTime;

    bool m_Leaving, m_Typed;
    Action? m_OnCancel;

    /// <summary>True once the text is typed and the back button works.</summary>
    public bool IsTyped => m_Typed;

    protected override void Awake()
    {
        m_bCloseByBackOnly = true;
        base.Awake();
        Instance = this;
    }

    public override void OnAwake()
    {
        RowUI.Show(m_ContentUI, false);
        RowUI.Show(m_FailureUI, false);
        RowUI.Show(m_ResurgenceUI, false);
        if (m_BackMapBtn != null) m_BackMapBtn.Interactable = false;
        if (m_TitleBg != null) m_TitleBg.Sprite = ChapterEndText.IsChinese() ? m_China_Sprite : m_English_Sprite;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        m_CancleBtn?.OnClick.AddListener(m_OnCancel ??= ShowFailure);
        var player = VdCharacterInventory.Instance;
        if (player != null && !player.IsDestroyed && player.isDead()) Invoke(Init, DeathDelay);
        else Init();
    }

    protected override void OnDisable()
    {
        if (m_OnCancel != null) m_CancleBtn?.OnClick.RemoveListener(m_OnCancel);
        CancelInvoke(Init);
    }

    public void Init()
    {
        RowUI.Show(m_ContentUI, true);
        ShowFailure();
    }

    public void ShowFailure()
    {
        SceneDriverLink.PlayUI(nameof(MusicType.UI.Fail));
        bool record = NetPlayer.GetInstance().GetPlayerRecord() != null;
        RowUI.Show(m_FailureUI, true);
        if (record && m_Title != null)
        {
            m_Title.Text = LngTranslate.Replace("建议");
            m_Title.TweenFade(1f, 0.7f);
        }
        if (m_Advice == null) return;
        m_Advice.Alignment = record ? TextAnchor.UpperLeft : TextAnchor.UpperCenter;
        string text = record
            ? "1." + LngTranslate.Replace("合理分配弹药资源的使用") + "\n2." + LngTranslate.Replace("灵巧走位") + "\n3." + LngTranslate.Replace("激活强化更多天赋")
            : LngTranslate.Replace(FirstFightText);
        m_Advice.RichText = true;
        m_Advice.TweenText(text, record ? 2f : 6f).SetEase(Ease.Linear).SetDelay(1f).SetUpdate(true).OnComplete(() => Typed(record));
    }

    void Typed(bool record)
    {
        m_Typed = true;
        var back = m_BackMapBtn;
        if (back == null || back.IsDestroyed) return;
        back.Interactable = true;
        SceneDriverLink.FocusOn(this, back);
        var label = back.SceneObject.GetComponentInChildren<Label>();
        if (label != null)
        {
            label.Text = LngTranslate.Replace(record ? "返回" : "确认");
            label.TweenFade(1f, 3f);
        }
        back.TargetGraphic?.TweenFade(1f, 3f);
    }

    /// <summary>The back button: home without saving, once; the first fight's end moves the tutorial to step 8.</summary>
    public void OnCloseFailureUI()
    {
        if (m_Leaving) return;
        m_Leaving = true;
        if (NetPlayer.GetInstance().GetPlayerRecord() == null) GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, 8);
        SceneDriverLink.BackToHome();
    }

    /// <summary>The revive countdown: whole seconds left plus one each frame, then the failure text.</summary>
    public IEnumerator TimeClock(float time)
    {
        startAnimationTime = Time.RealtimeSinceStartup;
        while (true)
        {
            float elapsed = Time.RealtimeSinceStartup - startAnimationTime;
            if (m_ResurgenceTime != null) m_ResurgenceTime.Text = ((int)(time - elapsed) + 1).ToString(CultureInfo.InvariantCulture);
            if (elapsed > time)
            {
                RowUI.Show(m_ResurgenceUI, false);
                ShowFailure();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>The revive button: reviving is not part of any flow.</summary>
    public void OnResurgenceRole() { }
}
