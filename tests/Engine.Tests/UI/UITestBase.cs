/*
 * Builds the engine, screen and canvas that the UI tests share, and takes them down again. xUnit
 * creates a new instance of the test class per test, so the constructor and Dispose bracket each
 * one. Screen size and safe area are static state that outlives a Runtime, which is why both are
 * reset on either side. Tests feed UI input through Input and advance time with Step;
 * EventRecorder notes which pointer events reach an object.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with a 1280x720 screen and one canvas at its reference resolution (1 unit = 1 pixel).</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly Runtime Runtime;
    protected readonly Canvas Canvas;
    protected readonly UISystem UI;
    readonly Vector2 m_OldScreen;

    /// <summary>
    /// Ten steps come to about 0.167 s and sixty to one second, which the tests use to wait out
    /// fades and springs.
    /// </summary>
    protected const float Dt = 1f / 60f;

    protected UITestBase()
    {
        // Read before the next line overwrites it, as Dispose has to put this value back.
        m_OldScreen = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        UIScreen.ResetSafeArea();
        Runtime = new Runtime();
        // Boot takes a scene by name, so an empty one is registered first and the tests start
        // without objects of their own.
        SceneManager.Register("Test", _ => { });
        Runtime.Boot("Test");
        UI = UISystem.Of(Runtime);
        Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
    }

    protected UIInput Input => UI.Input;

    /// <summary>Steps frames of 1/60 s.</summary>
    protected void Step(int frames = 1) => Runtime.Step(frames, Dt);

    /// <summary>A plain object with a rectangle placed from the canvas's top-left (pixels, Y down).</summary>
    protected RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        // With a parent given, x and y count from that parent's top-left corner; the rows in
        // ScrollRectTests rely on this.
        var rt = UIFactory.Create(name, parent ?? Canvas.Transform);
        rt.PlaceTopLeft(x, y, w, h);
        return rt;
    }

    protected Image ImageBox(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = Box(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();
        return img;
    }

    protected void Click(float x, float y)
    {
        // The step after the input lets the UI handle it, so a caller can assert the result
        // straight away.
        Input.Click(new Vector2(x, y));
        Step();
    }

    /// <summary>
    /// An override must call this base method, or the changed screen size leaks into later tests.
    /// </summary>
    public virtual void Dispose()
    {
        Runtime.Dispose();
        Camera.ScreenSize = m_OldScreen;
        UIScreen.ResetSafeArea();
    }
}

/// <summary>Records UI events received by its object.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Entries stand in order of arrival and are not cleared between steps.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begindrag");
    public void OnDrag(PointerEventData e) => Log.Add("drag");
    public void OnEndDrag(PointerEventData e) => Log.Add("enddrag");
    public void OnDrop(PointerEventData e) => Log.Add("drop");
    public void OnScroll(PointerEventData e) => Log.Add("scroll");
}
