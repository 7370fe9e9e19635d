using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>
/// The toast: one line that shows, waits and slides up out of view. A new toast replaces the one showing (its
/// wait and its slide stop); there is no queue.
/// </summary>
public class UIMessageTips : SceneSingleton<UIMessageTips>
{
    public const float SlideHeight = 80f;
    public const float SlideTime = 0.3f;

    public SceneObject? m_TipPopBgUI;
    public SceneObject? m_TipPopUI;
    public Label? m_TipText;

    /// <summary>The running show-and-hide routine.</summary>
    public Routine? ienumerator;

    /// <summary>Seconds the tip stays when shown with a time of 0.</summary>
    public float durationTime = 0.8f;

    /// <summary>The tip leaves with the slide up (else it just goes).</summary>
    public bool IsNeedAnimation = true;

    Tween? m_Slide;

    /// <summary>Shows an already translated text for <paramref name="time"/> seconds of game time (0: <see cref="durationTime"/>).</summary>
    public void OnShowTipPop(string msg, float time)
    {
        if (m_TipText != null && !m_TipText.IsDestroyed) m_TipText.Text = msg ?? "";
        if (time == 0f) time = durationTime;
        StopRoutine(ienumerator);
        ienumerator = null;
        m_Slide?.Kill();
        m_Slide = null;
        if (!IsActiveAndEnabled) return;
        ienumerator = StartRoutine(ShowAndHide(time));
    }

    static bool Live(SceneObject? o) => o != null && !o.IsDestroyed;

    IEnumerator ShowAndHide(float time)
    {
        if (Live(m_TipPopBgUI)) m_TipPopBgUI!.SetActive(true);
        if (Live(m_TipPopUI))
        {
            m_TipPopUI!.Transform.LocalPosition = Vector3.Zero;
            m_TipPopUI.SetActive(true);
        }
        yield return new WaitForSeconds(time);
        if (Live(m_TipPopUI) && IsNeedAnimation)
        {
            m_Slide = m_TipPopUI!.Transform.TweenLocalMoveY(SlideHeight, SlideTime).SetEase(Ease.Linear).OnComplete(() =>
            {
                m_Slide = null;
                Hide();
            });
        }
        else Hide();
        ienumerator = null;
    }

    void Hide()
    {
        if (Live(m_TipPopUI)) m_TipPopUI!.SetActive(false);
        if (Live(m_TipPopBgUI)) m_TipPopBgUI!.SetActive(false);
    }

    /// <summary>Shows a translated text with the default time, when a toast exists in the scene.</summary>
    public static void Show(string msg)
    {
        if (Instance is { } tips) tips.OnShowTipPop(msg, 0f);
    }
}
