using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer event: where it is, where it was pressed, which objects it went to.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    /// <summary>Screen position in pixels (top-left origin, Y down).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches of a scroll event (+Y scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>Consecutive clicks at nearly the same place (double click = 2).</summary>
    public int ClickCount { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool Used { get; set; }
    /// <summary>False once a drag began on another object than the pressed one: no click follows.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The topmost graphic under the pointer.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The object the press went to (the press handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object receiving the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The object under the pointer that took the enter event.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    internal SceneObject? RawPress;
    internal SceneObject? ClickTarget;
    internal float ClickTime = -10f;
    internal bool Pressed;

    public void Use() => Used = true;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>Receives typed characters and editing keys while its object is selected.</summary>
public interface IKeyboardHandler : IEventHandler
{
    void OnCharacter(int codepoint);
    void OnKey(UIKey key, KeyModifiers modifiers);
}

/// <summary>
/// Decides whether a point hits a graphic of its object (or of any object below it): the graphic is skipped,
/// and the point goes on to what lies below, when any filter on the graphic's object or its parents says no.
/// </summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>
/// Lets the pointer through only inside one rectangle: on the graphic it sits on (a full-screen cover), points
/// inside <see cref="PassRect"/> go through to what lies below and every other point is caught by the cover.
/// Without a rectangle the cover catches everything.
/// </summary>
public sealed class ClickFilter : Behaviour, IRaycastFilter
{
    public RectTransform? PassRect { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint) => PassRect == null || PassRect.IsDestroyed || !PassRect.ContainsScreenPoint(screenPoint);
}

/// <summary>A list of callbacks (the UI's events: clicks, value changes).</summary>
public sealed class UIEvent
{
    readonly List<Action> m_Listeners = new();

    public void AddListener(Action a) { if (a != null) m_Listeners.Add(a); }
    public void RemoveListener(Action a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    /// <summary>Calls every listener in order; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        int n = m_Listeners.Count;
        if (n == 0) return;
        if (n == 1) { Call(m_Listeners[0]); return; }
        var copy = m_Listeners.ToArray();
        foreach (var a in copy) Call(a);
    }

    static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>A list of callbacks taking one value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> m_Listeners = new();

    public void AddListener(Action<T> a) { if (a != null) m_Listeners.Add(a); }
    public void RemoveListener(Action<T> a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    public void Invoke(T value)
    {
        int n = m_Listeners.Count;
        if (n == 0) return;
        if (n == 1) { Call(m_Listeners[0], value); return; }
        var copy = m_Listeners.ToArray();
        foreach (var a in copy) Call(a, value);
    }

    static void Call(Action<T> a, T v)
    {
        try { a(v); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Finds and calls event handlers on objects and their parents.</summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object, from <paramref name="start"/> up through its parents, with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (HasHandler<T>(o)) return o;
        }
        return null;
    }

    public static bool HasHandler<T>(SceneObject o) where T : class, IEventHandler
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>Calls the handlers of the kind on the object; exceptions are logged. True when one was called.</summary>
    public static bool Execute<T>(SceneObject? o, Action<T> call) where T : class, IEventHandler
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Debug.LogException(e); }
            if (o.IsDestroyed || !o.ActiveInHierarchy) break;
        }
        return any;
    }

    /// <summary>Calls the handlers of the kind with an argument (no closure to allocate).</summary>
    public static bool Execute<T, TArg>(SceneObject? o, TArg arg, Action<T, TArg> call) where T : class, IEventHandler
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            any = true;
            try { call(h, arg); }
            catch (Exception e) { Debug.LogException(e); }
            if (o.IsDestroyed || !o.ActiveInHierarchy) break;
        }
        return any;
    }

    public static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject? start, TArg arg, Action<T, TArg> call) where T : class, IEventHandler
    {
        var o = GetEventHandler<T>(start);
        if (o != null) Execute(o, arg, call);
        return o;
    }

    /// <summary>Calls the nearest handler up the parents; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventHandler
    {
        var o = GetEventHandler<T>(start);
        if (o != null) Execute(o, call);
        return o;
    }
}
