using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Mirvel.Net;

namespace Mirvel.UI;

/// <summary>
/// A popup with a column of tab toggles on the left: each opening turns the first tab on and slides the others in
/// from the left one after another, in real time so that a paused game does not stop them.
/// </summary>
public abstract class UITabbedPopup : UIPrefabBase
{
    public const float SlideFrom = -400f, SlideStep = 0.1f, SlideTime = 0.2f;

    /// <summary>The tabs, top to bottom.</summary>
    public Toggle[] LeftTogs = Array.Empty<Toggle>();

    [NonSerialized] Action<HintType>? m_OnHint;

    protected override void OnEnable()
    {
        Init();
        UIHintEvent.GetInstance().HintUpdate += m_OnHint ??= InitHint;
    }

    protected override void OnDisable()
    {
        if (m_OnHint != null) UIHintEvent.GetInstance().HintUpdate -= m_OnHint;
    }

    public virtual void Init()
    {
        for (int i = 0; i < LeftTogs.Length; i++)
            if (LeftTogs[i] != null) LeftTogs[i].IsOn = i == 0;
        for (int j = 1; j < LeftTogs.Length; j++)
        {
            if (LeftTogs[j] == null) continue;
            var t = LeftTogs[j].SceneObject.Transform;
            t.LocalPosition = new System.Numerics.Vector3(SlideFrom, t.LocalPosition.Y, 0f);
            StartRoutine(ToggleMove(j * SlideStep, t));
        }
    }

    /// <summary>Waits <paramref name="time"/> seconds of real time, then slides the tab to x = 0.</summary>
    public IEnumerator ToggleMove(float time, Transform tran)
    {
        float start = Time.RealtimeSinceStartup;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Time.RealtimeSinceStartup - start > time)
            {
                if (!tran.IsDestroyed) tran.TweenLocalMoveX(0f, SlideTime).SetEase(Ease.Linear).SetUpdate(true);
                yield break;
            }
        }
    }

    public virtual void InitHint(HintType type) { }
}

/// <summary>The activity screen: monthly sign-in and advertisement rewards; its sign-in tab shows a dot while a day waits.</summary>
public class UIInstanceActivity : UITabbedPopup
{
    static UIInstanceActivity? s_Instance;
    public static UIInstanceActivity? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public SceneObject? SignInHint, CreditsExchangeHint, LimitedTimeDealHint, AccumulativeConsumptionHint;
    [NonSerialized] public GSigninRecord? SigninRecord;

    public override void OnAwake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public override void Init()
    {
        base.Init();
        SigninRecord = NetPlayer.GetInstance().GetSigninRecord();
        InitHint(HintType.SignIn);
    }

    public override void InitHint(HintType type)
    {
        if (type != HintType.SignIn || SignInHint == null || SignInHint.IsDestroyed) return;
        var record = SigninRecord ?? NetPlayer.GetInstance().GetSigninRecord();
        bool waiting = record.Record.Count < record.Times;
        if (SignInHint.ActiveSelf != waiting) SignInHint.SetActive(waiting);
    }

    public void OnCloseActivityUI() => UIPopupManager.GetInstance().Pop();
}

/// <summary>The welfare screen: gift packs and recharges.</summary>
public class UIInstanceWelfare : UITabbedPopup
{
    static UIInstanceWelfare? s_Instance;
    public static UIInstanceWelfare? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public SceneObject? FristChargeHint, AccumulativeChargeHint, PreferentialGiftHint, EverydayChargeHint;

    public override void OnAwake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void OnCloseWelfareUI() => UIPopupManager.GetInstance().Pop();
}
