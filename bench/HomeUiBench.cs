using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.UI;

namespace Bench;

/// <summary>
/// Home and HUD interface helpers. `homeui.zorder`: one depth sort of 200 bars under their sorter, the bars'
/// depths reshuffled before each sort so every sort has work to do.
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
    }
}
