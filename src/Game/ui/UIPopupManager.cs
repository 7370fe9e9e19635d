using Engine;

namespace Mirvel.UI;

/// <summary>
/// The stack of open popup screens: only the top one is shown. After every change it raises "OnOpenPopUp" with
/// the screen count and the count of screens that lock player control, then calls the count callbacks. A scene
/// load empties it without hiding or announcing anything.
/// </summary>
public class UIPopupManager : ComponentSingleton<UIPopupManager>
{
    /// <summary>Called with the stack count after each change (after the bus event).</summary>
    public Action<int>? PopupCount;

    public readonly Stack<UIPrefabBase> m_Stack = new();

    int m_BackFrame = -1;

    protected override void Awake()
    {
        base.Awake();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    /// <summary>Destroys the manager's carrier object, when there is a manager.</summary>
    public static void Destroy()
    {
        if (HasInstance) Destroy(GetInstance().SceneObject);
    }

    static bool Live(UIPrefabBase? s) => s != null && !s.IsDestroyed;

    /// <summary>Hides the top screen (it stays), pushes and shows the layer; nothing for none.</summary>
    public void Push(UIPrefabBase? layer)
    {
        if (!Live(layer)) return;
        if (m_Stack.Count > 0 && Live(m_Stack.Peek())) m_Stack.Peek().Hide();
        m_Stack.Push(layer!);
        layer!.Show();
        UIFocus.Entered(layer);
        DispatchCount();
    }

    /// <summary>Hides and removes the top screen and shows the one below; always returns null.</summary>
    public UIPrefabBase? Pop()
    {
        if (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            if (Live(top)) top.Hide();
        }
        if (m_Stack.Count > 0)
        {
            var below = m_Stack.Peek();
            if (Live(below)) below.Show();
            UIFocus.Returned(below);
        }
        else UIFocus.Returned(null);
        DispatchCount();
        return null;
    }

    /// <summary>Hides and drops the top screen, then pushes and shows the layer (the one below is not shown).</summary>
    public void Replace(UIPrefabBase? layer)
    {
        if (!Live(layer)) return;
        if (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            if (Live(top)) top.Hide();
        }
        m_Stack.Push(layer!);
        layer!.Show();
        UIFocus.Entered(layer);
        DispatchCount();
    }

    /// <summary>Hides the top screen and empties the stack.</summary>
    public void Clear()
    {
        if (m_Stack.Count > 0)
        {
            var top = m_Stack.Pop();
            if (Live(top)) top.Hide();
        }
        m_Stack.Clear();
        UIFocus.Returned(null);
        DispatchCount();
    }

    /// <summary>Presses the top screen's back button, if it has one; at most once a frame.</summary>
    public void Back()
    {
        if (m_Stack.Count == 0) return;
        // Escape can reach here twice in a frame (focus and the player's key): one press only.
        int frame = Time.FrameCount;
        if (frame == m_BackFrame) return;
        var top = m_Stack.Peek();
        if (!Live(top)) return;
        var button = top.m_BackButton;
        if (button == null || button.IsDestroyed) return;
        m_BackFrame = frame;
        button.Press();
    }

    public bool isClear() => m_Stack.Count == 0;

    public int UICount() => m_Stack.Count;

    /// <summary>The screen on top, or null.</summary>
    public UIPrefabBase? Top => m_Stack.Count > 0 ? m_Stack.Peek() : null;

    public void AddPopupAction(Action<int> action) => PopupCount += action;

    /// <summary>Removes a count callback from the existing manager; never makes one.</summary>
    public static void RemovePopupAction(Action<int> action)
    {
        if (HasInstance) GetInstance().PopupCount -= action;
    }

    public void DispatchCount()
    {
        OnPopupCount(m_Stack.Count);
        PopupCount?.Invoke(m_Stack.Count);
    }

    public void OnPopupCount(int count)
    {
        int locks = 0;
        foreach (var s in m_Stack)
            if (Live(s) && s.m_bLockOperation) locks++;
        EventHandler.ExecuteEvent(EventName.OnOpenPopUp, count, locks);
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        m_Stack.Clear();
    }
}
