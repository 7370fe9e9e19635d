/*
 * Checks the virtualised list view, its tile variant and the accordion through small row types
 * that record what the list does to them. A list creates few row objects and rebinds them as it
 * scrolls: SetData fills a row, a colouring method follows, and rows out of use are deactivated
 * with index -1. Most tests build a list with the List helper, act through the data source, the
 * selection or simulated input, run Step and read the rows back. Expected positions assume that
 * helper's list at (100, 100) with rows 40 high, so the middle of row i lies at y 100 + 40 * i +
 * 20.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TestRow : ListViewItem
{
    /// <summary>
    /// The rows enabled right now, kept by OnEnable and OnDisable. It stands in for game rows that
    /// subscribe to events while visible, and being static it has to be cleared before each test.
    /// </summary>
    public static readonly List<TestRow> Listening = new();
    /// <summary>
    /// Written by a row's click handler and read by the selection listener to show which ran first;
    /// -1 means no click yet.
    /// </summary>
    public static int SharedIndex = -1;
    public string? Item;
    public string Colour = "";

    protected internal override void OnEnable() => Listening.Add(this);
    protected internal override void OnDisable() => Listening.Remove(this);

    /// <summary>
    /// Builds the row template. The root's height is what the list uses as row height when sizes
    /// are not variable.
    /// </summary>
    public static Template Make(float height = 40) => new("Row", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, height);
        root.AddComponent<Image>();
        root.AddComponent<TestRow>();
    });
}

public class TestList : ListView<TestRow, string>
{
    /// <summary>
    /// Rises by one for each row bound, so the difference across a Step tells how many rows a pass
    /// redrew.
    /// </summary>
    public int SetDataCalls;
    public readonly List<string> Colourings = new();

    protected override void SetData(TestRow row, string item) { row.Item = item; SetDataCalls++; }
    protected override void SelectColoring(TestRow row) { row.Colour = "select"; Colourings.Add(row.Item + ":select"); }
    protected override void HighlightColoring(TestRow row) { row.Colour = "highlight"; Colourings.Add(row.Item + ":highlight"); }
    protected override void DefaultColoring(TestRow row) { row.Colour = "default"; Colourings.Add(row.Item + ":default"); }
}

/// <summary>
/// Reports its own height to the list through the interface, with no layout group involved.
/// </summary>
public sealed class SizedRow : ListViewItem, IListViewItemHeight
{
    public float Height { get; set; }
}

public sealed class SizedList : ListView<SizedRow, int>
{
    /// <summary>
    /// The item is the height itself, so binding the data must come before the list asks the row
    /// for its size.
    /// </summary>
    protected override void SetData(SizedRow row, int item) => row.Height = item;
}

public sealed class TextRow : ListViewItem
{
    /// <summary>
    /// Assigned by the template that builds the row, and therefore set before SetData uses it.
    /// </summary>
    public Label? Text;
}

public sealed class TextList : ListView<TextRow, string>
{
    protected override void SetData(TextRow row, string item) => row.Text!.Text = item;
}

public sealed class TestTiles : TileView<TestRow, string>
{
    protected override void SetData(TestRow row, string item) => row.Item = item;
}

public class ListViewTests : UITestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this resets the static row state that an
    /// earlier test may have left behind.
    /// </summary>
    public ListViewTests() { TestRow.Listening.Clear(); TestRow.SharedIndex = -1; }

    /// <summary>
    /// Returns after one pass, so rows are already bound and placed when a test starts.
    /// </summary>
    TestList List(int count, float height = 200)
    {
        var list = UIFactory.ListView<TestList>(Canvas.Transform, TestRow.Make(), 300, height);
        list.RectTransform.PlaceTopLeft(100, 100, 300, height);
        list.DataSource = new ObservableList<string>(Enumerable.Range(0, count).Select(i => "item" + i));
        Step();
        return list;
    }

    /// <summary>
    /// Skips spare rows, which have index -1. The order is that of the hierarchy, not of the items,
    /// so callers sort by index where order matters.
    /// </summary>
    IEnumerable<TestRow> ActiveRows(TestList list) => list.Content!.SceneObject.GetComponentsInChildren<TestRow>().Where(r => r.Index >= 0);

    [Fact]
    public void TenThousandRowsScrollWithAHandfulOfRowObjects()
    {
        var list = List(10_000);
        Assert.Equal(10_000 * 40, list.Content!.Size.Y);
        // The view shows 200 / 40 = 5 rows; the margin up to 8 allows for a partly visible one and
        // one extra on each side.
        Assert.InRange(list.CreatedRowCount, 5, 8);
        Assert.Equal(new[] { "item0", "item1", "item2", "item3", "item4" }, ActiveRows(list).OrderBy(r => r.Index).Take(5).Select(r => r.Item));
        int created = list.CreatedRowCount;
        list.ScrollTo(9_995);
        Step();
        var rows = ActiveRows(list).OrderBy(r => r.Index).ToList();
        Assert.Equal("item9999", rows[^1].Item);
        Assert.Contains(rows, r => r.Item == "item9995");
        // Jumping to the far end must rebind the existing rows instead of creating new ones.
        Assert.Equal(created, list.CreatedRowCount);
        // Rows are kept for what can be in view: the five visible ones and a few beside them.
        Assert.InRange(rows.Count, 5, 8);
        foreach (var r in rows) Assert.InRange(r.RectTransform.ScreenRect.Y, 100 - 3 * 40 - 1, 300 + 1);
        // At the end of the list the last row touches the bottom of the view: 300 - 40 = 260.
        Assert.Equal(new Rect(100, 260, 300, 40), list.GetRow(9999)!.RectTransform.ScreenRect);
        // Scrolling through everything makes no more rows than fit at once: five and a part, one more on each side.
        for (int i = 0; i < 50; i++) { Input.MovePointer(new Vector2(200, 200)); Input.Scroll(new Vector2(0, 5)); Step(); }
        Assert.InRange(list.CreatedRowCount, created, 8);
    }

    [Fact]
    public void EveryRedrawSetsDataThenColoursEachRow()
    {
        var list = List(20);
        list.Select(1);
        // Read without a Step, so Select must colour the row at once.
        Assert.Equal("select", list.GetRow(1)!.Colour);
        Assert.Equal("default", list.GetRow(0)!.Colour);
        list.Colourings.Clear();
        int before = list.SetDataCalls;
        list.DataSource[1] = "changed";
        Step();
        Assert.Equal("changed", list.GetRow(1)!.Item);
        // Changing one item redraws the visible rows once each, not the whole source and not a row
        // twice.
        Assert.Equal(list.VisibleRowCount, list.SetDataCalls - before);
        Assert.Contains("changed:select", list.Colourings);
        Assert.Contains("item0:default", list.Colourings);
        // Hover highlights, leaving returns to the default colour; the selected row keeps its own.
        Input.MovePointer(new Vector2(200, 100 + 40 * 2 + 20));
        Step();
        Assert.Equal("highlight", list.GetRow(2)!.Colour);
        // Moves from row 2 onto row 1, which is selected: row 2 must lose its highlight and row 1
        // must not gain one.
        Input.MovePointer(new Vector2(200, 100 + 40 + 20));
        Step();
        Assert.Equal("default", list.GetRow(2)!.Colour);
        Assert.Equal("select", list.GetRow(1)!.Colour);
    }

    [Theory]
    [InlineData(SelectionMode.None, new int[0])]
    [InlineData(SelectionMode.Single, new[] { 3 })]
    [InlineData(SelectionMode.SingleOrNone, new int[0])]
    [InlineData(SelectionMode.Multiple, new[] { 3 })]
    public void SelectionModes(SelectionMode mode, int[] expected)
    {
        var list = List(20);
        list.SelectionMode = mode;
        var selected = new List<int>();
        list.OnSelect.AddListener(selected.Add);
        Click(200, 100 + 2 * 40 + 20); // row 2
        Click(200, 100 + 3 * 40 + 20); // row 3
        if (mode is SelectionMode.SingleOrNone) Click(200, 100 + 3 * 40 + 20); // clicking the selected row again clears it
        if (mode is SelectionMode.Multiple) Click(200, 100 + 2 * 40 + 20);     // and in multiple selection toggles it
        // Clicks on 2 and then 3 leave 3 in single mode. SingleOrNone clears it with the third
        // click, and multiple selection holds 2 and 3 until the third click removes 2.
        Assert.Equal(expected, list.SelectedIndices.OrderBy(i => i));
        // The third click only deselects, so it raises no OnSelect and the count stays at two in
        // each mode that allows selection.
        Assert.Equal(mode == SelectionMode.None ? 0 : 2, selected.Count);
    }

    [Fact]
    public void ARowClickRunsBeforeTheSelectionColouring()
    {
        var list = List(10);
        foreach (var r in ActiveRows(list)) { var row = r; row.OnClick.AddListener(() => TestRow.SharedIndex = row.Index); }
        var seen = new List<int>();
        list.OnSelect.AddListener(i => seen.Add(TestRow.SharedIndex));
        Click(200, 100 + 4 * 40 + 20);
        // A selection raised before the row's click would have recorded -1 here.
        Assert.Equal(new[] { 4 }, seen);
        Assert.Equal(4, list.SelectedIndex);
    }

    [Fact]
    public void ARowMayRemoveItsOwnItemWhileAnEventIsRaised()
    {
        var list = List(10);
        using var log = new LogCapture();
        // Every listening row hears an event; the one for item3 removes its item from the list.
        foreach (var row in TestRow.Listening.ToArray())
            if (row.Item == "item3") list.DataSource.Remove(row.Item);
        // The loop above walks a copy of Listening, since a row that gets disabled removes itself
        // from that list.
        Step();
        Assert.Empty(log.Errors);
        Assert.Equal(9, list.DataSource.Count);
        // Items after the removed one move up, so index 3 now shows item4.
        Assert.Equal("item4", list.GetRow(3)!.Item);
        // Clicking a row that removes itself is fine too.
        foreach (var r in ActiveRows(list)) { var row = r; row.OnClick.AddListener(() => list.DataSource.Remove(row.Item!)); }
        Click(200, 100 + 20);
        Assert.Empty(log.Errors);
        Assert.Equal("item1", list.GetRow(0)!.Item);
        // The clicked row removed its item before the selection was handled, so the selected index
        // must still fit the shorter source.
        Assert.True(list.SelectedIndex < list.DataSource.Count);
    }

    [Fact]
    public void RowsOutOfViewAreDeactivatedAndHearNothing()
    {
        var list = List(1000);
        int visible = TestRow.Listening.Count;
        // Rows register when enabled, so equal counts mean that no spare row is left listening.
        Assert.Equal(list.VisibleRowCount, visible);
        list.ScrollTo(500);
        Step();
        Assert.Equal(list.VisibleRowCount, TestRow.Listening.Count);
        // With row 500 scrolled into view, one row above it and a few below may be active; the old
        // rows near index 0 must be gone.
        Assert.All(TestRow.Listening, r => Assert.InRange(r.Index, 499, 507));
        Assert.All(list.Content!.SceneObject.GetComponentsInChildren<TestRow>(true).Where(r => !r.SceneObject.ActiveSelf), r => Assert.Equal(-1, r.Index));
        // Fewer items than rows: the spare rows go inactive.
        list.DataSource.SetItems(new[] { "a", "b" });
        Step();
        Assert.Equal(2, TestRow.Listening.Count);
    }

    [Fact]
    public void VariableHeightsComeFromTheRowsOrFromLayout()
    {
        var sized = UIFactory.ListView<SizedList>(Canvas.Transform, new Template("Sized", root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 10);
            root.AddComponent<SizedRow>();
        }), 300, 400);
        sized.RectTransform.PlaceTopLeft(0, 0, 300, 400);
        // Makes the list measure each row instead of using the template's height of 10.
        sized.VariableSizes = true;
        sized.Spacing = new Vector2(0, 5);
        sized.DataSource = new ObservableList<int>(new[] { 30, 60, 20, 90 });
        Step();
        Assert.Equal(new Rect(0, 0, 300, 30), sized.GetRow(0)!.RectTransform.ScreenRect);
        // Offsets accumulate heights and gaps: 30 + 5 = 35, then 35 + 60 + 5 = 100. The content
        // adds three gaps, not four, for 215 in total.
        Assert.Equal(new Rect(0, 35, 300, 60), sized.GetRow(1)!.RectTransform.ScreenRect);
        Assert.Equal(new Rect(0, 100, 300, 20), sized.GetRow(2)!.RectTransform.ScreenRect);
        Assert.Equal(30 + 60 + 20 + 90 + 15, sized.Content!.Size.Y);

        var texts = UIFactory.ListView<TextList>(Canvas.Transform, new Template("Text", root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 10);
            // These rows do not report a height themselves, so it comes from the layout group,
            // which measures the wrapped label at the row's width.
            var v = root.AddComponent<VerticalLayoutGroup>();
            v.ChildControlHeight = true;
            var row = root.AddComponent<TextRow>();
            row.Text = UIFactory.Label(root.Transform, "", 20);
        }), 200, 400);
        texts.RectTransform.PlaceTopLeft(400, 0, 200, 400);
        texts.VariableSizes = true;
        texts.DataSource = new ObservableList<string>(new[] { "short", "a much longer text that wraps over several lines in a narrow row" });
        Step();
        float h0 = texts.GetRow(0)!.RectTransform.Size.Y, h1 = texts.GetRow(1)!.RectTransform.Size.Y;
        Assert.Equal(20, h0, 3);
        Assert.Equal(TextLayout.Measure(texts.DataSource[1], 20, 200).Y, h1, 3);
        // One line is 20 high, so this asks for at least three lines and rules out a text that did
        // not wrap.
        Assert.True(h1 >= 60);
    }

    [Fact]
    public void TilesFillLinesAsWideAsTheView()
    {
        var tiles = UIFactory.ListView<TestTiles>(Canvas.Transform, new Template("Tile", root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(90, 60);
            root.AddComponent<Image>();
            root.AddComponent<TestRow>();
        }), 300, 200);
        tiles.RectTransform.PlaceTopLeft(0, 0, 300, 200);
        tiles.Spacing = new Vector2(10, 10);
        tiles.DataSource = new ObservableList<string>(Enumerable.Range(0, 100).Select(i => "t" + i));
        Step();
        // Three tiles need 3 * 90 + 2 * 10 = 290 of the 300 available; a fourth would need 390.
        Assert.Equal(3, tiles.Columns);
        Assert.Equal(new Rect(100, 70, 90, 60), tiles.GetRow(4)!.RectTransform.ScreenRect);
        // A hundred tiles in threes make 34 lines, the last holding a single tile, with 33 gaps
        // between them.
        Assert.Equal(34 * 60 + 33 * 10, tiles.Content!.Size.Y);
        Assert.True(tiles.CreatedRowCount <= 3 * 6);
    }

    [Fact]
    public void ANewDataSourceReplacesTheOld()
    {
        var list = List(5);
        var old = list.DataSource;
        list.DataSource = new ObservableList<string>(new[] { "x", "y" });
        Step();
        Assert.Equal("x", list.GetRow(0)!.Item);
        // The replaced source must no longer drive the list: adding to it may not cause a redraw
        // in the next pass.
        old.Add("ignored");
        int calls = list.SetDataCalls;
        Step();
        Assert.Equal(calls, list.SetDataCalls);
        // The new source has to be observed in its place, so the added item shows after one pass.
        list.DataSource.Add("z");
        Step();
        Assert.Equal("z", list.GetRow(2)!.Item);
    }

    [Fact]
    public void AccordionOpensAndClosesSections()
    {
        var root = Box("Accordion", 0, 0, 300, 400);
        var v = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Headers and bodies keep their own heights of 40 and 100, which the click positions and
        // expected rectangles rely on.
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        var acc = root.SceneObject.AddComponent<Accordion>();
        var items = new List<AccordionItem>();
        for (int i = 0; i < 2; i++)
        {
            var head = UIFactory.Button(root.Transform, "H" + i, null, 300, 40);
            var body = UIFactory.Create("Body" + i, root.Transform, 300, 100);
            // Both sections start closed, so their bodies are inactive and take no room: the
            // headers sit at y 0 and 40.
            items.Add(acc.AddItem(head, body.SceneObject, false));
        }
        Step();
        Assert.All(items, i => Assert.False(i.Content.ActiveSelf));
        Click(50, 20);
        Assert.True(items[0].Open && items[0].Content.ActiveSelf);
        // The second header moves from 40 to 40 + 100 = 140 once the first body takes part in the
        // layout.
        Assert.Equal(new Rect(0, 140, 300, 40), items[1].Header!.RectTransform.ScreenRect); // the layout made room
        acc.OnlyOneOpen = true;
        // Opening from code must follow the same rule as a click and close the section that was
        // open.
        acc.Open(items[1]);
        Assert.False(items[0].Open);
        Assert.True(items[1].Open);
        // Closing the first section brings the second header back to y 40 to 80, so 60 hits it,
        // and clicking an open header closes its section.
        Click(50, 60); // second header (the first section is closed again)
        Assert.False(items[1].Open);
    }
}
