using Engine;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>
/// Steps a screen's tab toggles with PageUp/PageDown and the shoulders, also while focus is in a list (where the
/// navigator alone would page the list), then puts focus on the first row of the tab now shown.
/// </summary>
public sealed class ScreenTabs : Behaviour
{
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
        var tabs = Screen?.TabToggles;
        // Outside a list the navigator steps the tabs itself.
        if (delta == 0 || tabs == null || tabs.Length < 2 || FocusNavigator.Of(Runtime.Require()).FocusedList == null) return;
        int on = Array.FindIndex(tabs, t => t != null && t.IsOn);
        int next = on < 0 ? 0 : ((on + delta) % tabs.Length + tabs.Length) % tabs.Length;
        if (tabs[next] is { } t) t.IsOn = true;
        FocusFirstRow();
    }

    /// <summary>Focus goes to the first row of the shown tab once its list has laid out its rows.</summary>
    public void FocusFirstRow() => m_FocusIn = 2;

    ITabbedScreen? Screen => SceneObject.GetComponent<ITabbedScreen>();

    void FocusNow()
    {
        var tabs = Screen?.TabToggles;
        var pages = Screen?.TabPages;
        if (tabs == null || pages == null) return;
        int on = Array.FindIndex(tabs, t => t != null && t.IsOn);
        var page = on >= 0 && on < pages.Length ? pages[on] : null;
        var list = page?.GetComponentInChildren<ListViewBase>();
        if (list == null || list.IsDestroyed || list.ItemCount == 0) return;
        FocusNavigator.Of(Runtime.Require()).FocusListItem(list, 0);
    }
}

/// <summary>A screen whose tabs <see cref="ScreenTabs"/> steps: a toggle and a page per tab, in order.</summary>
public interface ITabbedScreen
{
    Toggle?[] TabToggles { get; }
    SceneObject?[] TabPages { get; }
}
