using Engine;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>
/// Steps a screen's tab toggles with PageUp/PageDown and the shoulders, also while focus is in a list (where the
/// navigator alone would page the list), then puts focus on the first row of the tab now shown.
/// </summary>
public sealed class ScreenTabs : Behaviour
{
    public readonly List<Toggle> Tabs = new();
    /// <summary>The list shown by each tab (null: focus stays where it is).</summary>
    public readonly List<ListViewBase?> Lists = new();
    [NonSerialized] InputActionSet? m_Set;
    [NonSerialized] InputAction? m_Prev, m_Next;
    [NonSerialized] int m_FocusIn = -1;

    protected override void OnEnable()
    {
        if (m_Set == null)
        {
            m_Set = new InputActionSet(Runtime.Require().GetOrAddSystem<InputSystem>(), "Screen tabs");
            m_Prev = m_Set.CreateAction("ScreenTabPrevious").AddDefaultBinding(Key.PageUp).AddDefaultBinding(GamepadControl.LeftShoulder);
            m_Next = m_Set.CreateAction("ScreenTabNext").AddDefaultBinding(Key.PageDown).AddDefaultBinding(GamepadControl.RightShoulder);
        }
        m_Set.Enabled = true;
        FocusFirstRow();
    }

    protected override void OnDisable()
    {
        if (m_Set != null) m_Set.Enabled = false;
    }

    protected override void OnDestroy() => m_Set?.Dispose();

    protected override void Update()
    {
        if (m_FocusIn >= 0 && --m_FocusIn < 0) FocusNow();
        int delta = m_Next!.WasPressed ? 1 : m_Prev!.WasPressed ? -1 : 0;
        if (delta == 0 || Tabs.Count < 2) return;
        int on = Tabs.FindIndex(t => t.IsOn);
        int next = on < 0 ? 0 : ((on + delta) % Tabs.Count + Tabs.Count) % Tabs.Count;
        Tabs[next].IsOn = true;
        FocusFirstRow();
    }

    /// <summary>Focus goes to the first row of the shown tab once its list has laid out its rows.</summary>
    public void FocusFirstRow() => m_FocusIn = 2;

    void FocusNow()
    {
        int on = Tabs.FindIndex(t => t.IsOn);
        var list = on >= 0 && on < Lists.Count ? Lists[on] : null;
        if (list == null || list.IsDestroyed || list.ItemCount == 0) return;
        FocusNavigator.Of(Runtime.Require()).FocusListItem(list, 0);
    }
}
