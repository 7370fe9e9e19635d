/*
 * Builds the desktop app, lets it draw the widget gallery for 20 frames under xvfb-run, and
 * compares the PNG it writes with probe points and colours that the gallery itself declares. The
 * fact runs both child processes through Run, decodes the picture with the nested Png class and
 * hands it to Check. Check tests the probes, then has MeasureTitle build the same gallery headless
 * in the test process and compares the title's ink with the measured character positions. All of
 * it assumes a 1280x720 screen, because the probes are pixel positions.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Engine.Demo;
using Engine.Tests.Text;
using Engine.UI;
using Xunit.Abstractions;

namespace Engine.Tests.UI;

/// <summary>
/// Draws the widget gallery in a real window under a virtual X display and checks pixels of the screenshot,
/// including that a text is drawn exactly where the headless layout measured it. Without xvfb-run (or the
/// sources) the test notes why and passes without checking.
/// </summary>
public class ScreenshotTests
{
    readonly ITestOutputHelper m_Out;

    public ScreenshotTests(ITestOutputHelper output) { m_Out = output; }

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
        // Takes the configuration from the folder the tests run in, so the app is built the same
        // way; any path without a Release folder counts as Debug.
        string config = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Release" : "Debug";
        var build = Run("dotnet", root, 600, "build", Path.Combine(root, "src", "App", "App.csproj"), "-c", config, "-v", "q", "-nologo");
        Assert.True(build.Code == 0, "building the app failed:\n" + build.Output);
        // Has to match where the build puts its output, so a new target framework or output path
        // must be changed here too.
        var app = Path.Combine(root, "src", "App", "bin", config, "net10.0", "App.dll");
        // A fresh name for each run keeps runs at the same time from writing to one file.
        var png = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // With -a, xvfb-run picks a free display number, and -s hands the screen size and
            // depth to the X server. The size has to agree with the one asserted below and the one
            // MeasureTitle sets.
            var run = Run(xvfb, root, 300, "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--scene", DemoScenes.Widgets, "--frames", "20", "--screenshot", png);
            Assert.True(run.Code == 0 && File.Exists(png), "the app did not write a screenshot:\n" + run.Output);
            var shot = Png.Read(png);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Check(shot);
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    void Check(Png shot)
    {
        AssertColour(shot, WidgetGallery.HeaderProbe, WidgetGallery.Header, "header");
        AssertColour(shot, WidgetGallery.FillOnProbe, WidgetGallery.FillGreen, "filled part of the bar");
        AssertColour(shot, WidgetGallery.FillOffProbe, WidgetGallery.Track, "empty part of the bar");
        AssertColour(shot, WidgetGallery.SelectedRowProbe, UITheme.Accent, "selected list row");
        AssertColour(shot, WidgetGallery.ListRowProbe, WidgetGallery.RowEven, "first list row");
        var colour = shot[WidgetGallery.ColourIconProbe];
        var grey = shot[WidgetGallery.GreyIconProbe];
        Assert.True(Saturation(colour) > 80, "the colour icon is not coloured: " + colour);
        // The icons are judged by the spread between their channels and not by an exact colour.
        // The lower bound on red keeps a black pixel, whose spread is 0 too, from passing as grey.
        Assert.True(Saturation(grey) < 10 && grey.R > 60, "the grey icon is not grey: " + grey);

        // The title's ink lies where the headless layout put its characters.
        var (rect, first, end) = MeasureTitle();
        // Start values at the far ends: if no bright pixel turns up they stay there, and the range
        // checks below fail.
        int minX = int.MaxValue, maxX = int.MinValue;
        // Searches up to 40 pixels past the measured end, so ink that runs too far right is seen,
        // but stops at the picture's width.
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (int x = (int)rect.X; x < (int)MathF.Min(1280, rect.X + end + 40); x++)
            {
                var p = shot[x, y];
                // A pixel counts as ink when all three channels are above 170, which leaves out
                // darker edge pixels.
                if (p.R > 170 && p.G > 170 && p.B > 170) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            }
        m_Out.WriteLine($"title ink {minX}..{maxX}, layout {rect.X + first}..{rect.X + end}");
        // Ink rarely starts or ends exactly at the pen positions, since glyphs have blank space at
        // their sides. Hence 1 pixel before to 4 after the start, and 6 before to 2 after the end.
        Assert.InRange(minX, rect.X + first - 1, rect.X + first + 4);
        Assert.InRange(maxX, rect.X + end - 6, rect.X + end + 2);
    }

    /// <summary>Builds the gallery headless and reads the title's screen rectangle and the pen range of its characters.</summary>
    static (Rect Rect, float First, float End) MeasureTitle()
    {
        // The screen size is static and shared with other tests, so it is put back in the finally
        // block, after the runtime has been disposed.
        var old = Camera.ScreenSize;
        Camera.ScreenSize = new Vector2(1280, 720);
        try
        {
            using var rt = new Runtime();
            SceneManager.Register(DemoScenes.Widgets, WidgetGallery.Build);
            rt.Boot(DemoScenes.Widgets);
            // The title has its glyphs and screen rectangle only after a step has laid the scene
            // out.
            rt.Step(1f / 60f);
            var title = SceneObject.Find("Title")!.GetComponent<Label>()!;
            var glyphs = title.Layout.Glyphs.ToArray();
            var last = glyphs[^1];
            // Both pen values count from the left edge of the title's rectangle, so the caller
            // adds rect.X. The end is the last glyph's position plus its advance, not the edge of
            // its ink.
            return (title.RectTransform.ScreenRect, glyphs[0].X, last.X + last.Advance);
        }
        finally { Camera.ScreenSize = old; }
    }

    /// <summary>
    /// Largest channel less smallest: (200, 50, 100) gives 150, and any pure grey gives 0.
    /// </summary>
    static int Saturation((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    static void AssertColour(Png shot, Vector2 at, Color expected, string what)
    {
        var p = shot[at];
        var (r, g, b, _) = expected.ToBytes();
        // The channel that is furthest off decides, and alpha is ignored. A difference of 8 still
        // passes and 9 fails.
        int d = Math.Max(Math.Abs(p.R - r), Math.Max(Math.Abs(p.G - g), Math.Abs(p.B - b)));
        Assert.True(d <= 8, $"{what} at {at}: expected #{r:X2}{g:X2}{b:X2}, found #{p.R:X2}{p.G:X2}{p.B:X2}");
    }

    static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would leave the bare file name, which File.Exists looks up in the
            // current directory.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static (int Code, string Output) Run(string exe, string dir, int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is added as an item of its own, so one with spaces, such as the X screen
        // setting, arrives whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe could block the child and the wait would run into its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            // Kills the child processes as well, since xvfb-run starts others. The code -1 then
            // fails the caller's check for 0, with "timed out" as the output.
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Reads 8-bit RGB or RGBA PNG files (what the desktop backend writes).</summary>
    sealed class Png
    {
        public int Width, Height, Channels;
        public byte[] Data = Array.Empty<byte>();

        public (byte R, byte G, byte B) this[int x, int y]
        {
            get
            {
                // Rows lie one after another from the top without padding, so a pixel starts at (y
                // * Width + x) * Channels.
                int i = (y * Width + x) * Channels;
                return (Data[i], Data[i + 1], Data[i + 2]);
            }
        }

        /// <summary>
        /// The casts cut off fractions: (12.9, 3.2) reads pixel (12, 3).
        /// </summary>
        public (byte R, byte G, byte B) this[Vector2 p] => this[(int)p.X, (int)p.Y];

        public static Png Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            var png = new Png();
            // The image data may be spread over several IDAT chunks that form one zlib stream, so
            // they are joined before decompressing.
            using var idat = new MemoryStream();
            // Skips the 8-byte PNG signature. Each chunk after it is a 4-byte length, a 4-byte
            // type, the data and a 4-byte checksum, so the data starts at + 8.
            int at = 8;
            int colourType = 0;
            while (at < bytes.Length)
            {
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
                var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
                if (type == "IHDR")
                {
                    png.Width = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
                    png.Height = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12));
                    if (bytes[at + 16] != 8) throw new NotSupportedException("only 8-bit PNGs");
                    colourType = bytes[at + 17];
                }
                else if (type == "IDAT") idat.Write(bytes, at + 8, len);
                else if (type == "IEND") break;
                // 12 covers the length, type and checksum around the data.
                at += 12 + len;
            }
            // Colour type 6 is RGBA and 2 is RGB; other types, such as palette or greyscale,
            // throw.
            png.Channels = colourType switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException("colour type " + colourType) };
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var src = raw.ToArray();
            int stride = png.Width * png.Channels, bpp = png.Channels;
            png.Data = new byte[stride * png.Height];
            for (int y = 0; y < png.Height; y++)
            {
                // Each decompressed row has one filter byte in front, so source rows are stride +
                // 1 long while the decoded rows are stride long.
                int filter = src[y * (stride + 1)];
                int s = y * (stride + 1) + 1, d = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours to the left, above and above left come from bytes already
                    // decoded, so rows and columns must be worked through in this order. Outside
                    // the picture they count as 0.
                    int a = x >= bpp ? png.Data[d + x - bpp] : 0;
                    int b = y > 0 ? png.Data[d - stride + x] : 0;
                    int c = x >= bpp && y > 0 ? png.Data[d - stride + x - bpp] : 0;
                    int v = src[s + x];
                    // The sums wrap at 256, as PNG filters require: 200 + 100 is stored as 44.
                    png.Data[d + x] = (byte)(filter switch
                    {
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => v,
                    });
                }
            }
            return png;
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, with ties going to a and then b. For a = 10, b
        /// = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
