/*
 * Shows one shared tooltip panel on request from the event bus, so callers need no reference to
 * it. Awake hides the panel and subscribes ShowAndHide; OnDestroy takes that subscription back.
 * Since it lasts from Awake to destruction and does not follow enabling, hiding the panel never
 * cuts off later events.
 */
using Engine;
using Engine.UI;
using StaticData;

namespace Mirvel.UI;

/// <summary>The item tooltip (icon, name, description), shown and hidden by the bus event "ShowHideItemTips".</summary>
public class PropTip : SceneSingleton<PropTip>
{
    public SceneObject? tooltipObject;
    public Image? m_PropIcon;
    public Label? m_PropName;
    public Label? m_PropNum;
    public Label? m_Desription;
    public RectTransform? m_PropRectTransform;
    public CanvasScaler? m_Canvas;
    public float m_ShowDelay = 0.1f;

    /// <summary>
    /// Kept in a field so that registering and unregistering pass the very same delegate.
    /// </summary>
    readonly Action<bool, cfg_Item_original?> m_Listener;

    public PropTip() { m_Listener = ShowAndHide; }

    public SceneObject? TooltipObject => tooltipObject;

    protected override void Awake()
    {
        base.Awake();
        Panel(false);
        EventHandler.RegisterEvent(EventName.ShowHideItemTips, m_Listener);
    }

    protected override void OnDestroy()
    {
        EventHandler.UnregisterEvent(EventName.ShowHideItemTips, m_Listener);
        base.OnDestroy();
    }

    /// <summary>Fills and shows the panel for an item row; hides it for false, and also for a missing row.</summary>
    public void ShowAndHide(bool isactive, cfg_Item_original? cfg)
    {
        if (!isactive || cfg == null) { Panel(false); return; }
        // Each widget is optional: one that is unset or destroyed is skipped and the others are
        // still filled.
        if (m_PropIcon != null && !m_PropIcon.IsDestroyed) m_PropIcon.Sprite = ManagerIcon.GetInstance().GetIcon<Sprite>(cfg.icon ?? "");
        if (m_PropName != null && !m_PropName.IsDestroyed) m_PropName.Text = cfg.GetName() ?? "";
        if (m_Desription != null && !m_Desription.IsDestroyed) m_Desription.Text = cfg.GetDescription() ?? "";
        // Shown only after the new contents are in, so the previous item's text does not appear
        // first.
        Panel(true);
    }

    public bool IsActive() => tooltipObject != null && !tooltipObject.IsDestroyed && tooltipObject.ActiveSelf;

    void Panel(bool show)
    {
        if (tooltipObject != null && !tooltipObject.IsDestroyed) tooltipObject.SetActive(show);
    }
}
