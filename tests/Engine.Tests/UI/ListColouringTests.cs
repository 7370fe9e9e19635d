/*
 * Checks what happens when a list's colouring hook calls back into the list that is colouring it.
 * HookList logs each colouring and then runs a delegate supplied by the test, which selects,
 * deselects or refreshes from inside the callback. The tests show that such requests neither
 * recurse nor get lost: selection changes run once the current colouring has finished, and a
 * refresh made during a redraw waits for the next pass.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A list whose colouring hooks act on the list the way game rows do (through events they raise).</summary>
public sealed class HookList : ListView<TestRow, string>
{
    public Action<HookList, TestRow>? OnSelectColour;
    public readonly List<string> Log = new();
    public int SetDataCalls;

    protected override void SetData(TestRow row, string item) { row.Item = item; SetDataCalls++; }

    protected override void SelectColoring(TestRow row)
    {
        // Logged before the hook runs, so anything the hook triggers appears later in the log.
        Log.Add(row.Item + ":select");
        OnSelectColour?.Invoke(this, row);
    }

    protected override void DefaultColoring(TestRow row) => Log.Add(row.Item + ":default");
}

public class ListColouringTests : UITestBase
{
    /// <summary>
    /// The hook is attached after the first pass and the log is cleared, so only colourings caused
    /// by the test count. Four rows of 40 fit the 200 high view without scrolling.
    /// </summary>
    HookList List(Action<HookList, TestRow> hook)
    {
        var list = UIFactory.ListView<HookList>(Canvas.Transform, TestRow.Make(), 300, 200);
        list.RectTransform.PlaceTopLeft(100, 100, 300, 200);
        list.DataSource = new ObservableList<string>(Enumerable.Range(0, 4).Select(i => "item" + i));
        Step();
        list.OnSelectColour = hook;
        list.Log.Clear();
        return list;
    }

    int SelectColourings(HookList list, string item) => list.Log.Count(l => l == item + ":select");

    [Fact]
    public void Selecting_the_selected_item_from_the_select_hook_does_not_recolour()
    {
        // Selects the row that is being coloured, which would recurse without end if selecting the
        // current index coloured it again.
        var list = List((l, row) => l.SelectedIndex = row.Index);
        list.Select(1);
        Assert.Equal(1, SelectColourings(list, "item1"));
        Assert.Equal(1, list.SelectedIndex);
        // A redraw colours once more and stops there.
        list.Log.Clear();
        list.Refresh();
        Step();
        Assert.Equal(1, SelectColourings(list, "item1"));
        // Idle passes must add nothing: the select made by the hook during the redraw may not
        // queue another one.
        Step(3);
        Assert.Equal(1, SelectColourings(list, "item1"));
    }

    [Fact]
    public void A_select_from_the_select_hook_runs_after_the_colouring()
    {
        // Selecting 1 moves the selection on to 2 (once).
        bool moved = false;
        var list = List((l, row) =>
        {
            if (row.Index != 1 || moved) return;
            moved = true;
            l.Select(2);
            Assert.Equal(1, l.SelectedIndex); // not yet: the colouring of 1 is still running
        });
        list.Select(1);
        // No Step is needed, because the postponed select has already run by the time the outer
        // Select returns.
        Assert.Equal(2, list.SelectedIndex);
        int first2 = list.Log.IndexOf("item2:select");
        Assert.True(first2 > list.Log.IndexOf("item1:select"));
        // Item 1 was coloured as selected first, so its last entry must be the default colour or
        // it would stay looking selected.
        Assert.Equal("item1:default", list.Log.Last(l => l.StartsWith("item1", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refresh_from_a_hook_during_a_redraw_is_kept_for_the_next_pass()
    {
        int calls = 0;
        // The first colouring comes from the select; the second from the redraw in the layout pass, which asks again.
        var list = List((l, row) => { if (++calls == 2) l.Refresh(); });
        list.Select(0);
        list.Refresh();
        Step();
        Assert.Equal(2, calls);
        // Taken after the redraw that made the request, so a rise can only come from the pass that
        // follows.
        int before = list.SetDataCalls;
        Step();
        Assert.True(list.SetDataCalls > before, "the refresh asked for during the redraw was lost");
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_deselect_from_the_select_hook_runs_after_it()
    {
        var list = List((l, row) => l.DeselectAll());
        list.Select(3);
        Assert.Equal(-1, list.SelectedIndex);
        // The reset to default must come last; if it ran inside the hook's colouring, the row
        // could end up with the selected look.
        Assert.Equal("item3:default", list.Log[^1]);
    }
}
