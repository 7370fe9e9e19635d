/*
 * Plays pointer input into small arrangements of boxes and buttons and checks which objects hear
 * which events, and in what order. A test builds its objects, lets a step lay them out so that
 * they can be hit, feeds in moves, presses and releases, and steps again before it reads a log or
 * a click counter. Several inputs may be given before one step; the expected logs show that they
 * are still handled one after another. Two small recorders at the end of the class serve the tests
 * that need fewer kinds of event or the click count.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests : UITestBase
{
    /// <summary>
    /// The image gives the pointer a graphic to hit; the recorder on the same object then hears the
    /// events, and the test reads them from its Log.
    /// </summary>
    EventRecorder Recorder(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ImageBox(name, x, y, w, h, parent);
        return img.SceneObject.AddComponent<EventRecorder>();
    }

    [Fact]
    public void PressAndReleaseOnOneObjectMakeAClickInOrder()
    {
        var r = Recorder("A", 100, 100, 100, 100);
        Step();
        // Each input gets a step of its own here, so every event comes from a separate frame. The
        // exit is logged only once the pointer has left for (500, 500).
        Input.MovePointer(new Vector2(150, 150));
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
        Input.MovePointer(new Vector2(500, 500));
        Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, r.Log);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        var a = ImageBox("A", 100, 100, 100, 100).SceneObject.AddComponent<ClickRecorder>();
        var b = ImageBox("B", 300, 100, 100, 100).SceneObject.AddComponent<ClickRecorder>();
        Step();
        Input.MovePointer(new Vector2(150, 150));
        Input.Press();
        Input.MovePointer(new Vector2(350, 150));
        Input.Release();
        Step();
        // The press goes up where it started; the release over B clicks nothing.
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, a.Log);
        // B sees the pointer arrive but gets neither up nor click, since the press did not start
        // on it.
        Assert.Equal(new[] { "enter" }, b.Log);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndEndsWithADrop()
    {
        var source = Recorder("Source", 100, 100, 100, 100);
        var target = Recorder("Target", 400, 100, 100, 100);
        Step();
        Input.MovePointer(new Vector2(150, 150));
        Input.Press();
        // 5 pixels from the press at x = 150.
        Input.MovePointer(new Vector2(155, 150)); // under the threshold
        Step();
        Assert.DoesNotContain("begindrag", source.Log);
        // At x = 300 the pointer is between the boxes, which span 100 to 200 and 400 to 500; at
        // 450 it is over the target. Both moves give the source a drag, hence two in its log.
        Input.MovePointer(new Vector2(300, 150));
        Input.MovePointer(new Vector2(450, 150));
        Input.Release();
        Step();
        // Leaving the source and starting the drag happen on the same move: the exit comes first.
        Assert.Equal(new[] { "enter", "down", "exit", "begindrag", "drag", "drag", "up", "enddrag" }, source.Log);
        // The target hears the drop but no up, which goes to the object that was pressed.
        Assert.Equal(new[] { "enter", "drop" }, target.Log);
    }

    [Fact]
    public void ATopGraphicBlocksWhatLiesBelowUnlessItLetsThePointerThrough()
    {
        var button = UIFactory.Button(Canvas.Transform, "Under");
        button.RectTransform.PlaceTopLeft(100, 100, 200, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Made after the button, so it lies on top of it, and it fills the whole 1280x720 screen.
        var cover = ImageBox("Cover", 0, 0, 1280, 720);
        Click(150, 150);
        Assert.Equal(0, clicks);
        Assert.Same(cover, UI.PointerHit);
        Assert.True(UI.IsPointerOverUI);

        cover.RaycastTarget = false;
        Click(150, 150);
        Assert.Equal(1, clicks);

        // Turned on again so that the group alone is what lets the next click through.
        cover.RaycastTarget = true;
        var group = cover.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Click(150, 150);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ClickFilterLetsClicksThroughOnlyInsideItsRectangle()
    {
        var inside = UIFactory.Button(Canvas.Transform, "Spotlit");
        inside.RectTransform.PlaceTopLeft(100, 100, 100, 50);
        var outside = UIFactory.Button(Canvas.Transform, "Other");
        outside.RectTransform.PlaceTopLeft(400, 100, 100, 50);
        int a = 0, b = 0, cover = 0;
        inside.OnClick.AddListener(() => a++);
        outside.OnClick.AddListener(() => b++);
        var coverImg = ImageBox("Cover", 0, 0, 1280, 720);
        coverImg.Color = new Color(0, 0, 0, 0.7f);
        // The cover is a button too, so a click it catches is counted and not merely lost.
        coverImg.SceneObject.AddComponent<Button>().OnClick.AddListener(() => cover++);
        var filter = coverImg.SceneObject.AddComponent<ClickFilter>();
        filter.PassRect = inside.RectTransform;
        Click(150, 120);
        Click(450, 120);
        // (150, 120) lies inside the pass rectangle, x 100 to 200 and y 100 to 150, and reaches
        // the first button. (450, 120) lies over the second button but outside that rectangle, so
        // the cover takes it.
        Assert.Equal((1, 0, 1), (a, b, cover));
        // Without a rectangle the cover catches everything.
        filter.PassRect = null;
        Click(150, 120);
        Assert.Equal((1, 0, 2), (a, b, cover));
    }

    [Fact]
    public void ClippedPartsTakeNoClicks()
    {
        var view = Box("View", 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        // On screen the box spans y 150 to 350 while the view ends at 200. The click at y = 175
        // falls on the visible part, the one at 250 on the clipped part, which leaves one click in
        // the log.
        var r = Recorder("Inner", 0, 50, 200, 200, view.Transform); // half of it below the view
        Step();
        Click(150, 175);
        Click(150, 250);
        Assert.Equal(1, r.Log.Count(x => x == "click"));
        // Wholly outside: not even drawn.
        r.GetComponent<RectTransform>()!.PlaceTopLeft(0, 300, 10, 10);
        Step();
        Assert.DoesNotContain(UI.Commands.ToArray(), c => c.Graphic.SceneObject == r.SceneObject);
    }

    [Fact]
    public void InactiveAndDisabledHandlersHearNothing()
    {
        var r = Recorder("A", 100, 100, 100, 100);
        r.Enabled = false;
        Click(150, 150);
        Assert.Empty(r.Log);
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        Click(150, 150);
        Assert.Empty(r.Log);
        // With both switches on again the same point answers, which shows that the silence before
        // came from the switches and not from a missed target.
        r.SceneObject.SetActive(true);
        Click(150, 150);
        Assert.Contains("click", r.Log);
    }

    [Fact]
    public void EventsBubbleToTheNearestParentWithAHandler()
    {
        var parent = Recorder("Parent", 100, 100, 300, 300);
        // The child has a graphic but no handler, so it is what the pointer hits while the parent
        // gets the events.
        var child = ImageBox("Child", 10, 10, 50, 50, parent.Transform);
        Click(120, 120);
        Assert.Contains("click", parent.Log);
        // Moving from the parent onto its child is no exit for the parent.
        Input.MovePointer(new Vector2(300, 300));
        Step();
        Input.MovePointer(new Vector2(120, 120));
        Step();
        // The pointer went from child to parent and back to the child, yet the parent logs one
        // enter, because it counts as entered while the pointer is over its child.
        Assert.Single(parent.Log, x => x == "enter");
        Assert.DoesNotContain("exit", parent.Log);
        // PointerHit names the graphic that was hit, not the parent that handled the event.
        Assert.Same(child, UI.PointerHit);
    }

    [Fact]
    public void AHandlerThatDeactivatesItselfStopsTheRest()
    {
        var b = UIFactory.Button(Canvas.Transform, "Close");
        b.RectTransform.PlaceTopLeft(0, 0, 100, 50);
        var behind = UIFactory.Button(Canvas.Transform, "Behind");
        behind.RectTransform.PlaceTopLeft(0, 0, 100, 50);
        // Made second, it would lie in front; as first sibling it is drawn below the Close button.
        behind.Transform.SetAsFirstSibling();
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        b.OnClick.AddListener(() => b.SceneObject.SetActive(false));
        using var log = new LogCapture();
        // Both clicks are given before a single step, so the second has to look for its target
        // anew after the first has switched the front button off.
        Input.Click(new Vector2(50, 25));
        Input.Click(new Vector2(50, 25));
        Step();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(1, behindClicks); // the second click, after the first closed the front button
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DoubleClicksCount()
    {
        var img = ImageBox("A", 0, 0, 100, 100);
        var counts = new List<int>();
        img.SceneObject.AddComponent<ClickCounter>().Counts = counts;
        Click(50, 50);
        Click(50, 50);
        // The pause makes the next click start again at 1; the two clicks before it came close
        // enough together to count 1 and 2.
        Runtime.Step(1, 0.5f);
        Click(50, 50);
        Assert.Equal(new[] { 1, 2, 1 }, counts);
    }

    [Fact]
    public void ScrollGoesToTheScrollHandlerUnderThePointer()
    {
        var r = Recorder("A", 0, 0, 100, 100);
        Step();
        // Scroll takes only an amount and no position, so the move before it decides who receives
        // it.
        Input.MovePointer(new Vector2(50, 50));
        Input.Scroll(new Vector2(0, -1));
        Step();
        Assert.Contains("scroll", r.Log);
    }

    /// <summary>
    /// Implements no drag or drop interface, so a long move with the button down adds only enters
    /// and exits to the log.
    /// </summary>
    sealed class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Can be replaced from outside: DoubleClicksCount puts its own list here and reads it
        /// after the clicks.
        /// </summary>
        public List<int> Counts = new();
        public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
    }
}
