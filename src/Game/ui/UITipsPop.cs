/*
 * Runs one looping fade on the image and another on the text, and hides their background when the
 * fade chosen as the timer completes. OnShowPop stops both old fades before it starts new ones,
 * and destruction stops them too.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>The blinking hint: image and text fade in and out three times (9 s), then the background hides.</summary>
public class UITipsPop : SceneSingleton<UITipsPop>
{
    public const float FadeTime = 1.5f;
    public const int Loops = 3;

    public SceneObject? m_TipPopBgUI;
    public Image? m_TipPopUI;
    public Label? m_TipText;
    public Sequence? m_SeqBg;
    public Sequence? m_Circle;

    protected override void Awake()
    {
        base.Awake();
        PopShowAndHide(false);
    }

    protected override void OnDestroy()
    {
        Kill();
        base.OnDestroy();
    }

    /// <summary>Starts the hint with the text; a hint already running is stopped first.</summary>
    public void OnShowPop(string text)
    {
        // Comes first because an old fade left running would reach its completion callback and
        // hide the background under the new hint.
        Kill();
        if (m_TipText != null && !m_TipText.IsDestroyed) m_TipText.Text = text ?? "";
        PopShowAndHide(true);
        if (m_TipPopUI != null && !m_TipPopUI.IsDestroyed)
            m_SeqBg = Blink(m_TipPopUI);
        if (m_TipText != null && !m_TipText.IsDestroyed)
        {
            m_Circle = Blink(m_TipText);
            // The text's fade is the timer when there is a text, otherwise the image's; with
            // neither, the background is hidden again at once.
            m_Circle.OnComplete(() => { m_Circle = null; PopShowAndHide(false); });
        }
        else if (m_SeqBg != null) m_SeqBg.OnComplete(() => { m_SeqBg = null; PopShowAndHide(false); });
        else PopShowAndHide(false);
    }

    static Sequence Blink(Graphic g)
    {
        var s = Tween.Sequence();
        // One pass takes 1.5 s in and 1.5 s out.
        s.Append(g.TweenFade(1f, FadeTime)).Append(g.TweenFade(0f, FadeTime));
        s.SetLoops(Loops, LoopType.Restart);
        return s;
    }

    void Kill()
    {
        m_SeqBg?.Kill();
        m_Circle?.Kill();
        m_SeqBg = m_Circle = null;
    }

    public void PopShowAndHide(bool show)
    {
        if (m_TipPopBgUI != null && !m_TipPopBgUI.IsDestroyed) m_TipPopBgUI.SetActive(show);
    }
}
