/*
 * Starts the program under a virtual X display, has it save a screenshot after a set number of
 * frames and judges the picture by its pixels. Every test goes through RunApp, which finds
 * xvfb-run and returns the exit code and output. The pixel checks use loose colour thresholds and
 * minimum counts, so small rendering differences pass. The last test takes no picture and checks
 * exit codes instead.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>Runs the real program in a window under Xvfb and looks at what it drew.</summary>
public class WindowTests
{
    /// <summary>
    /// Takes the first match in PATH order; null when no folder has it, which RunApp turns into an
    /// exception.
    /// </summary>
    static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal static (int Code, string Output) RunApp(string tempDir, params string[] args)
    {
        var xvfb = XvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth)");
        // The -a option picks a free display number, so runs side by side do not collide. The
        // screen size matches the 1280 by 720 asserted on the demo's screenshot.
        return AppRun.Run(tempDir, args, TimeSpan.FromMinutes(2), program: [xvfb, "-a", "-s", "-screen 0 1280x720x24"]);
    }

    [Fact]
    public void The_engine_demo_draws_a_lit_picture_in_a_window()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var shot = Path.Combine(temp, "shot.png");
        var (code, output) = RunApp(temp, "--scene", "EngineDemo", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var img = Png.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // Sky at the top, ground at the bottom, and shaded primitives in between.
        var sky = img[640, 5];
        var ground = img[640, 700];
        // Only the order of the channels is compared, so the exact shade of the sky may change.
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"sky {sky}");
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
        Assert.True(img.DistinctColours() > 50, "a flat picture");
        // Reached only when the checks pass; after a failure the screenshot stays in the temp
        // folder.
        Directory.Delete(temp, true);
    }

    [Fact]
    public void Combined_models_are_drawn_with_their_atlas_textures()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-combine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var shot = Path.Combine(temp, "combine.png");
        var (code, output) = RunApp(temp, "--scene", "CombineDemo", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        var img = Png.Load(shot);
        // The materials are white: red awning stripes and blue shirt stripes come only from the sampled atlas.
        int red = 0, blue = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                // A pixel of (200, 40, 40) counts as red and (90, 120, 200) as blue, while white
                // fails both tests because its other channels are too high.
                if (p.R > 150 && p.G < 90 && p.B < 90) red++;
                if (p.B > 150 && p.R < 110 && p.G < 160) blue++;
            }
        // The picture has 921,600 pixels, so 2000 red ones are about 0.2 percent of it.
        Assert.True(red > 2000 && blue > 500, $"red {red}, blue {blue}");
        Directory.Delete(temp, true);
    }

    [Fact]
    public void The_game_starts_on_its_splash_with_the_title_drawn()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var shot = Path.Combine(temp, "splash.png");
        // No scene is named, so the program opens the one it starts with by itself.
        var (code, output) = RunApp(temp, "--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, output);
        var img = Png.Load(shot);
        // The orange title lies in the middle band on a dark background.
        int orange = 0;
        for (int y = 250; y < 400; y++)
            for (int x = 300; x < 980; x++)
            {
                var p = img[x, y];
                // Orange means red leads green by more than 30 and green leads blue: (200, 120,
                // 40) counts, grey and white never do.
                if (p.R > 120 && p.R > p.G + 30 && p.G > p.B) orange++;
            }
        Assert.True(orange > 200, $"title pixels: {orange}");
        var corner = img[5, 5];
        Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 40, $"background {corner}");
        Directory.Delete(temp, true);
    }

    [Fact]
    public void Headless_runs_a_number_of_frames_and_an_unknown_scene_is_refused()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var (code, _) = RunApp(temp, "--headless", "--frames", "5");
        Assert.Equal(0, code);
        // Without a frame count this run has to end by refusing the scene, or it meets RunApp's
        // two-minute limit.
        var (bad, output) = RunApp(temp, "--headless", "--scene", "NoSuchScene");
        Assert.Equal(2, bad);
        Assert.Contains("unknown scene", output, StringComparison.Ordinal);
        Directory.Delete(temp, true);
    }
}
