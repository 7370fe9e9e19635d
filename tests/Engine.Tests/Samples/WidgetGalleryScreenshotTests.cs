/*
 * The app is built and run as a separate process under a virtual display, and the screenshot it
 * saves is compared with what the gallery's own constants and a headless layout say. The test
 * method finds the tools, runs both commands through Run and hands the image to Check. Check
 * probes single pixels for colours, then scans for the title's ink and compares it with the range
 * from MeasureTitle. Both sides use a 1280 by 720 screen, so pixel positions can be compared
 * directly.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Tests.Text;
using Engine.UI;
using Samples;
using Xunit.Abstractions;

namespace Engine.Tests.SampleScenes;

/// <summary>
/// Draws the widget gallery in a real window under a virtual X display and checks pixels of the screenshot,
/// including that a text is drawn exactly where the headless layout measured it. Without xvfb-run (or the
/// sources) the test notes why and passes without checking.
/// </summary>
public class WidgetGalleryScreenshotTests
{
    readonly ITestOutputHelper m_Out;

    public WidgetGalleryScreenshotTests(ITestOutputHelper output) { m_Out = output; }

    [Fact]
    public void WidgetGalleryDrawsWhatTheLayoutSays()
    {
        var root = TextSources.RepoRoot();
        var xvfb = FindOnPath("xvfb-run");
        if (root == null || xvfb == null)
        {
            m_Out.WriteLine("skipped: " + (root == null ? "no sources beside the tests" : "xvfb-run is not installed"));
            return;
        }
        // The app is built in the configuration the tests themselves run in, read from their
        // output folder. The same name is needed again below to find App.dll.
        string config = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Release" : "Debug";
        var build = Run("dotnet", root, 600, "build", Path.Combine(root, "src", "App", "App.csproj"), "-c", config, "-v", "q", "-nologo");
        Assert.True(build.Code == 0, "building the app failed:\n" + build.Output);
        var app = Path.Combine(root, "src", "App", "bin", config, "net10.0", "App.dll");
        var png = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The -a option picks a free display number, so another display on the machine does
            // not get in the way. The virtual screen has the size that the checks expect.
            var run = Run(xvfb, root, 300, "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--scene", DemoScenes.Widgets, "--frames", "20", "--screenshot", png);
            Assert.True(run.Code == 0 && File.Exists(png), "the app did not write a screenshot:\n" + run.Output);
            var shot = Png.Load(png);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Check(shot);
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    void Check(Texture shot)
    {
        AssertColour(shot, WidgetGallery.HeaderProbe, WidgetGallery.Header, "header");
        AssertColour(shot, WidgetGallery.FillOnProbe, WidgetGallery.FillGreen, "filled part of the bar");
        AssertColour(shot, WidgetGallery.FillOffProbe, WidgetGallery.Track, "empty part of the bar");
        AssertColour(shot, WidgetGallery.SelectedRowProbe, UITheme.Accent, "selected list row");
        AssertColour(shot, WidgetGallery.ListRowProbe, WidgetGallery.RowEven, "first list row");
        var colour = At(shot, WidgetGallery.ColourIconProbe);
        var grey = At(shot, WidgetGallery.GreyIconProbe);
        // Saturation is the spread between the strongest and weakest channel. The grey icon also
        // needs R above 60, or a black pixel would pass as grey.
        Assert.True(Saturation(colour) > 80, "the colour icon is not coloured: " + colour);
        Assert.True(Saturation(grey) < 10 && grey.R > 60, "the grey icon is not grey: " + grey);

        // The title's ink lies where the headless layout put its characters.
        var (rect, first, end) = MeasureTitle();
        // The limits start crossed over. If no ink is found they stay so, and the range checks
        // below fail.
        int minX = int.MaxValue, maxX = int.MinValue;
        // The scan runs up to 40 pixels past the measured end, so text drawn too wide is seen and
        // not cut off. Pixels count as ink when all three channels are above 170, which leaves out
        // the faint edges of the letters.
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (int x = (int)rect.X; x < (int)MathF.Min(1280, rect.X + end + 40); x++)
            {
                var p = shot[x, y];
                if (p.R > 170 && p.G > 170 && p.B > 170) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            }
        m_Out.WriteLine($"title ink {minX}..{maxX}, layout {rect.X + first}..{rect.X + end}");
        // Ink does not fill a character's whole advance, so it may begin up to 4 pixels after the
        // pen start and stop up to 6 before the pen end. Outside the range only 1 and 2 pixels are
        // allowed.
        Assert.InRange(minX, rect.X + first - 1, rect.X + first + 4);
        Assert.InRange(maxX, rect.X + end - 6, rect.X + end + 2);
    }

    /// <summary>Builds the gallery headless and reads the title's screen rectangle and the pen range of its characters.</summary>
    static (Rect Rect, float First, float End) MeasureTitle()
    {
        // The screen size is static, so it is put back in the finally block for whichever test
        // runs next.
        var old = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        try
        {
            using var rt = new Runtime();
            SceneManager.Register(DemoScenes.Widgets, WidgetGallery.Build);
            rt.Boot(DemoScenes.Widgets);
            // One step is run before the glyphs and the rectangle are read.
            rt.Step(1f / 60f);
            var title = SceneObject.Find("Title")!.GetComponent<Label>()!;
            var glyphs = title.Layout.Glyphs.ToArray();
            var last = glyphs[^1];
            // Glyph positions count from the label's left edge, which is why Check adds rect.X.
            // The end is where the pen stands after the last character: X 90 with an advance of 12
            // gives 102.
            return (title.RectTransform.ScreenRect, glyphs[0].X, last.X + last.Advance);
        }
        finally { Camera.ScreenSize = old; }
    }

    static (byte R, byte G, byte B, byte A) At(Texture shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    /// <summary>
    /// For (200, 40, 60) this gives 160, and for any pure grey 0.
    /// </summary>
    static int Saturation((byte R, byte G, byte B, byte A) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    static void AssertColour(Texture shot, Vector2 at, Color expected, string what)
    {
        var p = At(shot, at);
        var (r, g, b, _) = expected.ToBytes();
        // The worst channel decides and alpha is left out. A difference of up to 8 in 255 is
        // accepted.
        int d = Math.Max(Math.Abs(p.R - r), Math.Max(Math.Abs(p.G - g), Math.Abs(p.B - b)));
        Assert.True(d <= 8, $"{what} at {at}: expected #{r:X2}{g:X2}{b:X2}, found #{p.R:X2}{p.G:X2}{p.B:X2}");
    }

    static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the combined path relative, so the file would be looked up
            // in the current folder.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static (int Code, string Output) Run(string exe, string dir, int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe would
        // block the child and the wait would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            // The whole process tree is ended, because xvfb-run starts the display server and the
            // app as children.
            p.Kill(true);
            return (-1, "timed out");
        }
        // Reading Result waits until both streams are closed, so the output is complete. Error
        // output comes after normal output, not interleaved with it.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
