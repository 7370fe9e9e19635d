using Mirvel.ListView;
using Vardon;

namespace Game.Tests.UI.Rows;

/// <summary>The rows under the benchmark's load: 1,000 bag stacks and 1,000 recipe rows, a third of them running.</summary>
[Collection(UiCollection.Name)]
public sealed class RowsLoadTests : IDisposable
{
    public RowsLoadTests() => Mirvel.ManagerConfig.DatabasePath = RowsWorld.ShippedConfig;

    public void Dispose()
    {
        VdCalendar.SetScale(500);
        Mirvel.ManagerConfig.DatabasePath = null;
    }

    static long Alloc(int frames, Action frame)
    {
        for (int i = 0; i < 200; i++) frame();
        long before = Allocations.Start();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void Open_still_lists_with_running_orders_allocate_nothing_while_no_remaining_time_changes()
    {
        // The home clock stopped: every running row still steps its progress each frame.
        VdCalendar.SetScale(0);
        using var load = new RowsLoad();
        var running = load.Recipes.Rows.Cast<CompositeListComponent>().Where(r => r.currentCorutine != null).ToArray();
        Assert.NotEmpty(running);
        Assert.Equal(0, Alloc(600, load.StillFrame));
    }

    [Fact]
    public void Once_its_remaining_times_were_shown_a_still_frame_with_the_clock_running_allocates_nothing()
    {
        using var load = new RowsLoad();
        var calendar = VdCalendar.Instance!;
        var running = load.Recipes.Rows.Cast<CompositeListComponent>().Where(r => r.currentCorutine != null).ToArray();
        Assert.NotEmpty(running);
        int start = calendar.GetTime();
        // 600 frames at 500 game seconds a second: about 80 game minutes, each a new remaining time.
        for (int i = 0; i < 600; i++) load.StillFrame();
        string later = running[0].ResidueTime!.Text;
        calendar.SetTime(start);
        long before = Allocations.Start();
        for (int i = 0; i < 600; i++) load.StillFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(later, running[0].ResidueTime!.Text);
        Assert.NotEqual(GameUtility.BackTimeHMString(100_000_000), later);
    }

    [Fact]
    public void Scrolling_both_lists_end_to_end_reuses_the_rows_it_made_and_each_shows_its_own_entry()
    {
        using var load = new RowsLoad();
        for (int i = 0; i < 30; i++) { load.BagFrame(); load.RecipeFrame(); }
        int bagRows = load.Bag.CreatedRowCount, recipeRows = load.Recipes.CreatedRowCount;
        // 250 lines of 128 px at 15 px a frame: the bag past its far end and back; the recipes a quarter down.
        for (int i = 0; i < 2_400; i++) { load.BagFrame(); load.RecipeFrame(); }
        Assert.True(load.Recipes.VisibleRange.First > 100);
        Assert.Equal((bagRows, recipeRows), (load.Bag.CreatedRowCount, load.Recipes.CreatedRowCount));
        foreach (var row in load.Bag.Rows.Cast<BagListViewComponent>())
            Assert.Same(load.Bag.DataSource[row.Index], row.Item);
        foreach (var row in load.Recipes.Rows.Cast<CompositeListComponent>())
            Assert.Same(load.Recipes.DataSource[row.Index], row.Item);
        Assert.Equal(RowsLoad.Entries, load.Bag.ItemCount);
    }
}
