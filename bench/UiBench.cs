/*
 * Measures what UI frames cost without opening a window. Run registers Build as a scene, boots it,
 * steps until the code is warm, then times each step and prints the mean, the 99th percentile and
 * the bytes allocated per frame. Build fills the scene with a card grid, looping tweens and a long
 * list, and AutoScroll keeps that list moving so that its rows change while the clock runs. Build
 * has to be registered before Boot asks for it by name, and the global screen size is changed for
 * the run and put back after the last step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Bench;

/// <summary>
/// UI frame cost: a canvas of 2,000 widgets (400 cards of five) in grid layouts, 100 endless tweens and a
/// 10,000-row list scrolling all the time. Times whole engine frames (tweens, layout and the draw list; no
/// window) and counts the bytes allocated per steady frame.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// The template in Build fills both fields; RowList leaves out a field that is still null.
    /// </summary>
    sealed class Row : ListViewItem
    {
        public Image? Background;
        public Label? Text;
    }

    sealed class RowList : ListView<Row, string>
    {
        protected override void SetData(Row row, string item) { if (row.Text != null) row.Text.Text = item; }
        protected override void DefaultColoring(Row row) { if (row.Background != null) row.Background.Color = (row.Index & 1) == 0 ? Color.Grey : Color.Black; }
    }

    public static void Run(bool quick)
    {
        int warm = quick ? 120 : 600, frames = quick ? 300 : 1200;
        var old = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        using var runtime = new Runtime();
        SceneManager.Register("UiBench", Build);
        runtime.Boot("UiBench");
        const float dt = 1f / 60f;
        // Warm up for a number of frames and long enough for the JIT to finish optimising the hot paths.
        var warmClock = Stopwatch.StartNew();
        // Both limits must be met: a quick run goes on after its 120 frames until 0.6 s have
        // passed.
        for (int i = 0; i < warm || warmClock.Elapsed.TotalSeconds < (quick ? 0.6 : 1.5); i++) runtime.Step(dt);

        var times = new double[frames];
        var sw = new Stopwatch();
        // Read after the times array and the stopwatch exist, so they stay out of the figure; it
        // counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            runtime.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Camera.ScreenSize = old;
        Array.Sort(times);
        double mean = times.Average();
        // Takes the value at rank ceil(0.99 n) of the sorted times: 300 frames give index 296,
        // which leaves three slower frames, and 1,200 give index 1187.
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("ui: mean_ms=" + mean.ToString("0.000", ci) + " p99_ms=" + p99.ToString("0.000", ci) + " alloc_bytes=" + (alloc / frames).ToString(ci));
    }

    static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("Bench Canvas", new Vector2(1280, 720));
        var grid = UIFactory.Create("Cards", canvas.Transform);
        grid.PlaceTopLeft(0, 0, 860, 720);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Without padding, 20 columns need 20*40 + 19*2 = 838 of the 860 units and 20 rows need
        // 20*34 + 19*2 = 718 of the 720, so all 400 cards fit the area.
        g.CellSize = new Vector2(40, 34);
        g.Spacing = new Vector2(2, 2);
        int tweens = 0;
        for (int i = 0; i < 400; i++)
        {
            var card = UIFactory.Image(grid.Transform, null, Color.Grey, name: "Card");
            var icon = UIFactory.Image(card.Transform, PlaceholderIcons.For("i" + (i % 20).ToString(CultureInfo.InvariantCulture)), Color.White, 16, 16, "Icon");
            icon.RectTransform.PlaceTopLeft(2, 2, 16, 16);
            icon.Type = ImageType.Filled;
            icon.FillAmount = (i % 10) / 10f;
            var label = UIFactory.Label(card.Transform, "Card " + i.ToString(CultureInfo.InvariantCulture), 10, Color.White, TextAnchor.LowerLeft, 40, 14, "Label");
            label.RectTransform.Stretch(2, 0, 2, 20);
            var button = UIFactory.Button(card.Transform, "Go", null, 18, 14, "Go");
            button.RectTransform.PlaceTopLeft(20, 2, 18, 14);
            if (tweens < 100)
            {
                // The second argument takes seven values from 0.5 to 1.1, so the tweens do not all
                // turn round in the same frame.
                icon.Transform.TweenScale(1.2f, 0.5f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo);
                tweens++;
            }
        }
        var template = new Template("Bench Row", root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 24);
            var row = root.AddComponent<Row>();
            row.Background = root.AddComponent<Image>();
            row.Text = UIFactory.Label(root.Transform, "", 14, Color.White, TextAnchor.MiddleLeft, 380, 24, "Text");
            row.Text.RectTransform.Stretch(8, 0, 8, 0);
        });
        var list = UIFactory.ListView<RowList>(canvas.Transform, template, 400, 700);
        list.RectTransform.PlaceTopLeft(870, 10, 400, 700);
        var items = new List<string>(10_000);
        for (int i = 0; i < 10_000; i++) items.Add("Row " + i.ToString(CultureInfo.InvariantCulture));
        list.DataSource = new ObservableList<string>(items);
        var scroller = list.SceneObject.AddComponent<AutoScroll>();
        scroller.Rect = list.ScrollRect;
    }


    /// <summary>Scrolls the list down and up all the time, as a player flicking through it would.</summary>
    sealed class AutoScroll : Behaviour
    {
        public ScrollRect? Rect;
        float m_Dir = 1;

        protected override void Update()
        {
            var c = Rect?.Content;
            if (c == null) return;
            var p = c.AnchoredPosition;
            p.Y += m_Dir * 900f * Time.DeltaTime;
            // 700 is the list height given in Build and has to change with it; max is the offset
            // at which the end of the content meets the bottom of the view. A step of 1/60 s moves
            // 15 units.
            float max = c.Size.Y - 700;
            if (p.Y > max) { p.Y = max; m_Dir = -1; }
            // Content shorter than 700 makes max negative; this second check then brings the
            // position back to 0.
            if (p.Y < 0) { p.Y = 0; m_Dir = 1; }
            c.AnchoredPosition = p;
        }
    }
}
