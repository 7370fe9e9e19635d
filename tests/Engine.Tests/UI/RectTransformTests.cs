/*
 * Checks where rectangles land on the screen for given anchors, pivots, offsets, transforms,
 * canvas scales and sort orders. A test sets its values, steps so that the layout runs, and
 * compares the result with numbers worked out by hand; values changed later need another step
 * before they are read. Two directions of y meet here: screen coordinates run down from the
 * top-left corner, while anchored positions, offsets and canvas coordinates run up, so moving down
 * takes a negative y.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    // A 400x300 parent whose top-left corner sits at (100, 50) on the screen.
    RectTransform Parent()
    {
        var p = Box("Parent", 100, 50, 400, 300);
        p.Pivot = new Vector2(0.25f, 0.75f); // the parent's pivot must not matter to its children
        // Moves the anchored position along with the pivot so that the corner stays put. The pivot
        // lies 0.25 * 400 = 100 right of the left edge and 0.25 * 300 = 75 below the top, which
        // gives (200, -125).
        p.AnchoredPosition = new Vector2(100 + 0.25f * 400, -50 - 0.25f * 300);
        return p;
    }

    /// <summary>
    /// Where the two anchors meet, the size delta is the size; where they differ, it is added to
    /// the span between them. Centred row: the parent's centre is (300, 200), less half of 100x50
    /// gives (250, 175). Bottom row: width 400 - 10 = 390, and the lower edge at 350 goes up 5 to
    /// 345, so the top is 345 - 60 = 285.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, size delta, anchored position -> expected screen rect
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 250, 175, 100, 50)]      // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 80, 40, 10, -20, 110, 70, 80, 40)]                // top-left corner, moved right and down
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 50, 30, 0, 0, 450, 320, 50, 30)]                  // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 110, 70, 380, 260)]           // stretched with a 10/20 margin
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -10, 60, 0, 5, 105, 285, 390, 60)]              // stretched along the bottom, 5 up
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100, 100, 0, 0, 300, 100, 100, 100)]      // pivot at the bottom-left: grows up and right
    public void AnchorsPivotSizeAndPosition(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sw, float sh, float ax, float ay,
        float x, float y, float w, float h)
    {
        var parent = Parent();
        var rt = UIFactory.Create("Child", parent.Transform);
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sw, sh);
        rt.AnchoredPosition = new Vector2(ax, ay);
        Step();
        AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        Assert.Equal(new Vector2(w, h), rt.Size);
    }

    [Fact]
    public void A_rectangle_replaced_on_its_object_is_the_one_laid_out()
    {
        var parent = Parent();
        var first = Box("Child", 0, 0, 40, 40, parent.Transform);
        Step();
        // Looks the component up while the first rectangle is still there, so that the lookups
        // after the swap would expose a remembered reference to it.
        Assert.Same(first, parent.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>());
        var so = first.SceneObject;
        EngineObject.Destroy(first);
        // Gives the destroyed rectangle a pass to go away before the same object receives another
        // one.
        Step();
        var second = so.AddComponent<RectTransform>().PlaceTopLeft(10, 20, 30, 40);
        // Asked before the next step: the lookup has to return the new rectangle without waiting
        // for a layout.
        Assert.Same(second, RectTransform.Of(so));
        Step();
        Assert.True(second.IsPlaced);
        AssertRect(new Rect(110, 70, 30, 40), second.ScreenRect);
    }

    [Fact]
    public void OffsetsSetTheEdgesAgainstTheAnchors()
    {
        var parent = Parent();
        var rt = UIFactory.Create("Child", parent.Transform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // An off-centre pivot, to show that the offsets fix the edges whatever the pivot is.
        rt.Pivot = new Vector2(0.3f, 0.6f);
        rt.OffsetMin = new Vector2(10, 20);   // left, bottom
        rt.OffsetMax = new Vector2(-30, -40); // right, top
        Step();
        // Left 100 + 10 = 110 and top 50 + 40 = 90; width 400 - 10 - 30 = 360 and height 300 - 20
        // - 40 = 240.
        AssertRect(new Rect(110, 90, 360, 240), rt.ScreenRect);
        // Reading the offsets back may carry float rounding, so a thousandth of a unit is allowed.
        Assert.True(Vector2.Distance(new Vector2(10, 20), rt.OffsetMin) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(-30, -40), rt.OffsetMax) < 1e-3f);
    }

    [Fact]
    public void TransformOffsetsScaleAndTurnAroundThePivot()
    {
        var rt = Box("Box", 100, 100, 100, 50);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the box at (100, 100) sized 100x50 has its pivot at screen
        // (150, 125), written here with y negative.
        rt.AnchoredPosition = new Vector2(150, -125);
        rt.Transform.LocalPosition = new Vector3(20, 10, 0); // right and up
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        Step();
        // The local position takes the pivot to (170, 115). Doubled around it the box is 200x100,
        // so its corner is (170 - 100, 115 - 50) = (70, 65).
        AssertRect(new Rect(70, 65, 200, 100), rt.ScreenRect);

        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalPosition = Vector3.Zero;
        rt.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        Step();
        // A quarter turn around (150, 125) swaps width and height: 50x100 with its corner at (125,
        // 75).
        AssertRect(new Rect(125, 75, 50, 100), rt.ScreenRect);
    }

    [Fact]
    public void CornersRunFromBottomLeftClockwise()
    {
        var rt = Box("Box", 10, 20, 30, 40);
        Step();
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        // Screen y grows downwards, so the bottom-left corner has the larger y, 20 + 40 = 60.
        Assert.Equal(new Vector2(10, 60), c[0]);
        Assert.Equal(new Vector2(10, 20), c[1]);
        Assert.Equal(new Vector2(40, 20), c[2]);
        Assert.Equal(new Vector2(40, 60), c[3]);
        // Canvas coordinates: origin at the canvas centre, Y up.
        rt.GetCanvasCorners(c);
        // Screen (10, 60) becomes (-630, 300) on the 1280x720 canvas.
        Assert.Equal(new Vector2(10 - 640, 360 - 60), c[0]);
        Assert.Equal(new Vector2(40 - 640, 360 - 20), c[2]);
    }

    [Fact]
    public void ScreenPointsConvertBothWays()
    {
        var parent = Parent();
        var rt = UIFactory.Create("Child", parent.Transform, 40, 40);
        Step();
        // The 40x40 child sits at the parent's centre, (300, 200), and reaches from x 280 to 320,
        // so 330 is outside.
        Assert.True(rt.ContainsScreenPoint(new Vector2(300, 200)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(330, 200)));
        rt.SetScreenPosition(new Vector2(120, 80));
        Step();
        Assert.Equal(new Vector2(120, 80), rt.ScreenPosition);
        Assert.True(rt.ScreenToLocal(new Vector2(130, 70), out var local));
        // Measured from the position set above: 10 to the right, and 80 - 70 = 10 up, since local
        // y runs against screen y.
        Assert.Equal(new Vector2(10, 10), local);
    }

    /// <summary>
    /// The reference is 1280x720, so a 1280x1024 screen has ratios 1 for width and 1.4222 for
    /// height. Match 0 takes the width and 1 the height, while 0.5 gives their geometric mean, the
    /// square root of 1.4222, or 1.19257. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.5f)]
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.4222223f)]
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.1925696f)]
    [InlineData(1280, 1024, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1280, 1024, ScreenMatchMode.Shrink, 0f, 1.4222223f)]
    [InlineData(640, 360, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.5f)]
    public void CanvasScalesFromTheReferenceResolution(int sw, int sh, ScreenMatchMode mode, float match, float scale)
    {
        Camera.ScreenSize = new Vector2(sw, sh);
        var scaler = Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        var rt = Box("Box", 0, 0, 100, 100);
        Step();
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        // The canvas measures itself in its own units: 1920x1080 at scale 1.5 is still 1280x720.
        Assert.Equal(new Vector2(sw, sh) / scale, Canvas.RectTransform.Size);
        Assert.Equal(100 * scale, rt.ScreenRect.Width, 3);
        Assert.Equal(0, rt.ScreenRect.X, 3);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheScreen()
    {
        Camera.ScreenSize = new Vector2(1920, 1080);
        var scaler = Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.Mode = ScaleMode.ConstantPixelSize;
        // The factor applies directly: 10 becomes 20 and 50 becomes 100, although this screen
        // would give 1.5 under the reference resolution.
        scaler.ScaleFactor = 2;
        var rt = Box("Box", 10, 10, 50, 50);
        Step();
        AssertRect(new Rect(20, 20, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void SafeAreaFitterFollowsTheSafeArea()
    {
        // Leaves 44 pixels free at the left and right and 20 at the bottom of a 1280x720 screen.
        // The child's (0, 0) counts from the fitted rectangle and so lands at x = 44.
        UIScreen.SafeArea = new Rect(44, 0, 1192, 700);
        var safe = UIFactory.Create("Safe", Canvas.Transform);
        safe.SceneObject.AddComponent<SafeAreaFitter>();
        var child = UIFactory.Create("Corner", safe.Transform);
        child.PlaceTopLeft(0, 0, 10, 10);
        Step();
        AssertRect(new Rect(44, 0, 1192, 700), safe.ScreenRect);
        AssertRect(new Rect(44, 0, 10, 10), child.ScreenRect);
    }

    [Fact]
    public void HigherSortOrderDrawsOnTopAndIsHitFirst()
    {
        var top = UIFactory.Canvas("Top", new Vector2(1280, 720), sortOrder: 5);
        var low = ImageBox("Low", 0, 0, 200, 200);
        var high = ImageBox("High", 0, 0, 200, 200, top.Transform);
        // The top canvas was made second, but even a lower one made later draws below it.
        var later = UIFactory.Canvas("Later", new Vector2(1280, 720), sortOrder: 1);
        var mid = ImageBox("Mid", 0, 0, 200, 200, later.Transform);
        Step();
        Assert.Same(high, UI.Raycast(new Vector2(50, 50)));
        var order = UI.Commands.ToArray().Select(c => c.Graphic.Name).ToList();
        Assert.True(order.IndexOf("Low") < order.IndexOf("Mid") && order.IndexOf("Mid") < order.IndexOf("High"));
        // Drops the canvas from the highest order to below Later's 1, so after a step Mid is the
        // first hit at the same point.
        top.SortOrder = -1;
        Step();
        Assert.Same(mid, UI.Raycast(new Vector2(50, 50)));
    }

    /// <summary>
    /// Compares side by side to three decimals, so float error from scaling and turning passes and
    /// a failure tells which side is off.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
