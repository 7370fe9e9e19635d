/*
 * Checks the layout groups, size fitter and measuring calls by building small trees, running a
 * pass with Step and comparing the resulting rectangles with sums done by hand. Most tests give
 * children preferred sizes through the Child helper, so the expected numbers follow from padding,
 * spacing and weights. Where text is involved, TextLayout.Measure supplies the expected size
 * instead. The second class covers the path that does without Step, where sizes are asked for or
 * rebuilt between passes.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITestBase
{
    /// <summary>
    /// Creates a 10 by 10 child whose LayoutElement carries the wishes the parent group reads. A
    /// flexible value of -1 leaves that weight unset, so the child takes extra space only if the
    /// group forces expansion.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = UIFactory.Create(name, parent, 10, 10);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingAndSpacing()
    {
        var box = Box("Group", 100, 100, 300, 400);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: children start at x 110 and y 105, and 300 - 10 -
        // 20 leaves them 270 wide.
        g.Padding = new Padding(10, 20, 5, 0);
        g.Spacing = 8;
        g.ChildForceExpandHeight = false;
        var a = Child(box.Transform, "A", 50, 30);
        var b = Child(box.Transform, "B", 50, 40);
        // The inactive and the ignored child both ask for 1000, so counting either one by mistake
        // would push C far down and spoil the preferred height.
        var hidden = Child(box.Transform, "Hidden", 50, 1000);
        hidden.SceneObject.SetActive(false);
        var ignored = Child(box.Transform, "Ignored", 50, 1000);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.PlaceTopLeft(0, 0, 5, 5);
        var c = Child(box.Transform, "C", 50, 20);
        Step();
        // Children fill the width inside the padding (forced to expand) and keep their preferred heights.
        Assert.Equal(new Rect(110, 105, 270, 30), a.ScreenRect);
        // Each top is the previous top plus height plus spacing: 105 + 30 + 8 = 143, then 143 + 40
        // + 8 = 191. No gap is spent on the two skipped children between B and C.
        Assert.Equal(new Rect(110, 143, 270, 40), b.ScreenRect);
        Assert.Equal(new Rect(110, 191, 270, 20), c.ScreenRect);
        Assert.Equal(new Rect(100, 100, 5, 5), ignored.ScreenRect);
        // Axis 1 is vertical. The result is what the children need, 111, not the 400 the box
        // currently has.
        Assert.Equal(5 + 30 + 8 + 40 + 8 + 20, UILayout.GetPreferredSize(box, 1));
    }

    [Theory]
    // free space shared by flexible weights: 300 wide, two children preferring 50 and 100
    [InlineData(-1f, -1f, true, 125f, 175f)]   // forced expansion: each gets one equal share on top of its preferred width
    [InlineData(1f, 3f, false, 87.5f, 212.5f)] // flexible 1 : 3
    [InlineData(-1f, -1f, false, 50f, 100f)]   // no flexibility: preferred widths, aligned left
    public void HorizontalGroupSharesFreeSpace(float flexA, float flexB, bool force, float wa, float wb)
    {
        var box = Box("Group", 0, 0, 300, 50);
        var g = box.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = force;
        var a = Child(box.Transform, "A", 50, 10, flexA);
        var b = Child(box.Transform, "B", 100, 10, flexB);
        Step();
        // The preferred widths use 150 of 300. Forced expansion splits the other 150 into 75 each,
        // while weights 1 and 3 split it into 37.5 and 112.5.
        Assert.Equal(wa, a.ScreenRect.Width, 3);
        Assert.Equal(wb, b.ScreenRect.Width, 3);
        Assert.Equal(0, a.ScreenRect.X, 3);
        Assert.Equal(wa, b.ScreenRect.X, 3);
        // Height expansion is left at its default, so the children stretch from their preferred 10
        // to the full 50.
        Assert.Equal(50, a.ScreenRect.Height, 3);
    }

    [Fact]
    public void ChildrenShrinkBetweenMinimumAndPreferredWhenSpaceIsShort()
    {
        var box = Box("Group", 0, 0, 100, 50);
        var g = box.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = Child(box.Transform, "A", 100, 10);
        a.SceneObject.GetComponent<LayoutElement>()!.MinWidth = 20;
        var b = Child(box.Transform, "B", 100, 10);
        b.SceneObject.GetComponent<LayoutElement>()!.MinWidth = 60;
        Step();
        // 100 available between totals of 80 (min) and 200 (preferred): one sixth of the way.
        Assert.Equal(20 + 80 / 6f, a.ScreenRect.Width, 3);
        // The fraction is (100 - 80) / (200 - 80) = 1/6, applied to each child's own gap between
        // minimum and preferred. That gives about 33.3 and 66.7, which together fill the 100
        // exactly.
        Assert.Equal(60 + 40 / 6f, b.ScreenRect.Width, 3);
    }

    [Fact]
    public void AlignmentPlacesChildrenThatDoNotFill()
    {
        var box = Box("Group", 0, 0, 300, 200);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        // With control off in both directions the group only positions the children, which keep
        // the sizes they were created with.
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.LowerRight;
        var a = UIFactory.Create("A", box.Transform, 100, 40);
        var b = UIFactory.Create("B", box.Transform, 60, 40);
        Step();
        // The stack is 80 high, so aligning it to the bottom of 200 starts it at y 120. Each child
        // is right-aligned by its own width: 300 - 100 = 200 and 300 - 60 = 240.
        Assert.Equal(new Rect(200, 120, 100, 40), a.ScreenRect);
        Assert.Equal(new Rect(240, 160, 60, 40), b.ScreenRect);
    }

    [Fact]
    public void GridFillsRowsOfEqualCells()
    {
        var box = Box("Grid", 0, 0, 190, 400);
        var g = box.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 30);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new Padding(10, 0, 10, 0);
        var kids = Enumerable.Range(0, 5).Select(i => UIFactory.Create("C" + i, box.Transform)).ToArray();
        Step();
        // 170 wide inside the padding: three columns of 50 with 10 between.
        Assert.Equal(new Rect(10, 10, 50, 30), kids[0].ScreenRect);
        // Three columns need 3 * 50 + 2 * 10 = 170, and a fourth would need 230, more than the box
        // has. Column 2 therefore starts at 10 + 2 * 60 = 130, and the fourth child wraps to y 10
        // + 30 + 5 = 45.
        Assert.Equal(new Rect(130, 10, 50, 30), kids[2].ScreenRect);
        Assert.Equal(new Rect(10, 45, 50, 30), kids[3].ScreenRect);
        Assert.Equal(new Rect(70, 45, 50, 30), kids[4].ScreenRect);
        // The height of a grid depends on how many columns fit, so the width is passed along: at
        // 190, five cells make two rows.
        Assert.Equal(10 + 30 + 5 + 30, UILayout.GetPreferredSize(box, 1, 190));
    }

    [Fact]
    public void ContentSizeFitterFollowsTextAndWrapsInAGroup()
    {
        var label = UIFactory.Label(Canvas.Transform, "Hello there", 20);
        label.RectTransform.PlaceTopLeft(0, 0, 10, 10);
        var fit = label.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        label.Wrap = false;
        Step();
        // The label started at 10 by 10, so matching the unwrapped measurement proves that the
        // fitter set both axes.
        var one = TextLayout.Measure("Hello there", 20);
        Assert.Equal(one.X, label.RectTransform.Size.X, 3);
        Assert.Equal(one.Y, label.RectTransform.Size.Y, 3);

        // A panel that fits a wrapping text: narrower panels grow taller.
        var panel = Box("Panel", 0, 100, 120, 10);
        var v = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        // Only the height is fitted. The panel's width stays an input: it sets where the text
        // wraps, the group reports the wrapped height, and the fitter writes that height to the
        // panel.
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UIFactory.Label(panel.Transform, "one two three four five six seven eight", 20);
        Step();
        float wide = panel.Size.Y;
        Assert.Equal(TextLayout.Measure(text.Text, 20, 120).Y, wide, 3);
        // The height of 10 passed here does not last, as the next pass replaces it with the text's
        // height at width 60.
        panel.SetSize(60, 10);
        Step();
        Assert.True(panel.Size.Y > wide);
        Assert.Equal(TextLayout.Measure(text.Text, 20, 60).Y, panel.Size.Y, 3);
    }

    [Fact]
    public void NestedGroupsAddUp()
    {
        var outer = Box("Outer", 0, 0, 400, 10);
        var v = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.ChildForceExpandHeight = false;
        outer.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int r = 0; r < 3; r++)
        {
            // Rows carry no LayoutElement, so their preferred height has to come from their own
            // horizontal group. Sizes must be worked out from the inside before the outer group
            // can stack them.
            var row = UIFactory.Create("Row" + r, outer.Transform);
            row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            Child(row.Transform, "A", 30, 10 + r * 10);
            Child(row.Transform, "B", 30, 5);
        }
        Step();
        // Rows take the tallest child: 10, 20, 30 with 4 between.
        Assert.Equal(10 + 20 + 30 + 8, outer.Size.Y, 3);
        // The middle row starts below the first one's 10 plus a gap of 4, is as high as its
        // tallest child, and is stretched to the outer width.
        Assert.Equal(new Rect(0, 14, 400, 20), outer.Transform.GetChild(1).SceneObject.GetComponent<RectTransform>()!.ScreenRect);
    }
}

/// <summary>
/// Covers callers that cannot wait for the next layout pass, such as code that needs a row's height
/// right after changing its text.
/// </summary>
public class LayoutNowTests : UITestBase
{
    [Fact]
    public void SizesReadRightAfterAChangeAreCurrent()
    {
        var row = Box("Row", 0, 0, 200, 10);
        var v = row.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        var text = UIFactory.Label(row.Transform, "short", 20);
        Step();
        Assert.Equal(20, UILayout.GetPreferredHeight(row, 200), 3);
        // Between passes: a longer text is measured at once, and a forced rebuild places the child.
        text.Text = "a much longer text that needs several lines in this row";
        // No Step runs between the text change and this call, so a height kept from the last pass
        // would still read 20 and fail.
        float h = UILayout.GetPreferredHeight(row, 200);
        Assert.Equal(TextLayout.Measure(text.Text, 20, 200).Y, h, 3);
        // The fitter comes after the measurement, so h is a prediction made without it. The forced
        // rebuild must then give both the row and its label that same height.
        row.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UILayout.ForceRebuild(row);
        Assert.Equal(h, row.Size.Y, 3);
        Assert.Equal(h, text.RectTransform.Size.Y, 3);
    }
}
