using System.Numerics;
using Engine;
using Engine.Tweening;
using StaticData;

namespace Mirvel.UI;

/// <summary>The in-level hint icon for quick weapon switching; closing it starts the blinking hint.</summary>
public class HUDGuideIcon : SceneSingleton<HUDGuideIcon>
{
    public const string SwitchHint = "点击可快速切换武器";

    public SceneObject? m_IconUI;

    /// <summary>Pops the icon in (half size to full in 1 s, a slight overshoot) and shows it.</summary>
    public void OnShowGuideIcon()
    {
        if (m_IconUI == null || m_IconUI.IsDestroyed) return;
        m_IconUI.Transform.TweenKill();
        m_IconUI.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        m_IconUI.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack);
        m_IconUI.SetActive(true);
    }

    /// <summary>The icon's button: hides it and starts the blinking hint.</summary>
    public void CloseShow()
    {
        ShowAndHide(false);
        if (UITipsPop.Instance is { } pop) pop.OnShowPop(LngTranslate.Replace(SwitchHint));
    }

    public void ShowAndHide(bool show)
    {
        if (m_IconUI != null && !m_IconUI.IsDestroyed) m_IconUI.SetActive(show);
    }
}
