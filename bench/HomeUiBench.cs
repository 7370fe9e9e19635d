using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using Vardon;
using Vardon.Building;

namespace Bench;

/// <summary>
/// Home and HUD interface helpers. `homeui.zorder`: one depth sort of 200 bars under their sorter, the bars'
/// depths reshuffled before each sort so every sort has work to do. `homeui.screen`: one frame of the workbench
/// screen at its top level at level 4 with a running upgrade bar and its full weapon recipe list, three of them crafting,
/// while the shown times do not change (the game clock stands still).
/// </summary>
public static class HomeUiBench
{
    const int Bars = 200;

    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        using var runtime = new Runtime();
        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var sorter = ZOrderManager.CreateBarParent(canvas.Transform);
        var bars = new Transform[Bars];
        var rnd = new Random(126);
        for (int i = 0; i < Bars; i++)
        {
            bars[i] = UIFactory.Create("Bar" + i, sorter.Transform, 120, 34).Transform;
            sorter.Add(bars[i]);
        }
        runtime.Step(1f / 60f);

        int round = 0;
        void Sort()
        {
            // A new depth for a quarter of the bars, as walking enemies give between two sorts.
            round++;
            for (int i = round & 3; i < Bars; i += 4)
            {
                var p = bars[i].LocalPosition;
                bars[i].LocalPosition = new Vector3(p.X, p.Y, (float)rnd.NextDouble() * 60f);
            }
            sorter.SortZOrder();
        }

        int warmup = quick ? 500 : 5000, runs = quick ? 500 : 5000;
        Measure.Report("homeui.zorder", warmup, runs, Sort);
        Screen(quick);
    }

    static void Screen(bool quick)
    {
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        int scale = VdCalendar.GetScale();
        try
        {
            using var runtime = new Runtime();
            VdCalendar.SetScale(0);
            Mirvel.Net.NetPlayer.GetInstance().GetRole().Level = 20;
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
            var template = BuildingTemplates.All().First(t => t.Name == "Build_Workbench");
            var bench = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<VdWorkbench>()!;
            var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
            var screen = HomeScreenLayouts.WorkBench(canvas.Transform);
            runtime.Step(1f / 60f);
            calendar.SetTime(100000);
            var data = new Pb.BuildData { Cid = 50134, Health = 1, TimeEnd = 100000 + 3600, BuildStatus = (int)BuildStatus.Upgrading };
            foreach (var id in new[] { 60001, 60004, 60007 }) data.Composites.Add(new Pb.CompositeItem { Id = id, TimeEnd = 100000 + 1800 });
            bench.Set(data);
            bench.SceneObject.SetActive(true);
            screen.OnOpenWorkBench(bench);
            UIPopupManager.GetInstance().Push(screen);
            runtime.Step(1f / 60f);
            int warmup = quick ? 300 : 3000, runs = quick ? 300 : 3000;
            Measure.Report("homeui.screen", warmup, runs, () => runtime.Step(1f / 60f));
        }
        finally
        {
            VdCalendar.SetScale(scale);
            ManagerConfig.DatabasePath = null;
        }
    }
}
