using Engine;
using Mirvel;
using Mirvel.ListView;

namespace Bench;

/// <summary>
/// List rows at 1280×720, headless, one frame per call. `rows.bag`: 1,000 bag stacks scrolled at 900 px/s, a shown
/// stack reported changed every 0.1 s. `rows.recipe`: 1,000 recipe rows with their cost lists, a third with a running
/// order, scrolled at 900 px/s. `rows.still`: both lists open and still while the orders run.
/// </summary>
public static class RowsBench
{
    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        int n = quick ? 300 : 3000;
        try
        {
            using (var load = new RowsLoad()) Measure.Report("rows.bag", n, n, load.BagFrame);
            using (var load = new RowsLoad()) Measure.Report("rows.recipe", n, n, load.RecipeFrame);
            using (var load = new RowsLoad()) Measure.Report("rows.still", n, n, load.StillFrame);
        }
        finally { ManagerConfig.DatabasePath = null; }
    }
}
