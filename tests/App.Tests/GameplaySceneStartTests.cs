/*
 * Starts gameplay scenes directly with --scene, skipping login and menu, and judges the result
 * from outside the process. The theory runs each listed scene without a window for 600 frames and
 * reads the log lines; the fact draws the home base in a window and inspects the saved picture.
 * Both use a temporary folder of their own, so no role or save from another run is found.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>The gameplay scenes started straight from the command line, as a developer would.</summary>
public class GameplaySceneStartTests
{
    /// <summary>
    /// Compared with whole log lines, so it has to match the program's text exactly.
    /// </summary>
    const string NoRoleLine = "direct start: no role on this device, playing first-time; nothing is saved";

    static (int Code, string Output) RunHeadless(string tempDir, params string[] args) =>
        AppRun.Run(tempDir, args, TimeSpan.FromMinutes(3));

    [Theory]
    [InlineData("Level_Home")]
    [InlineData("Level_Tutorial")]
    [InlineData("Level_City1")]
    [InlineData("Level_City2")]
    [InlineData("Level_Field1")]
    [InlineData("Level_Field2")]
    [InlineData("Level_Mine1")]
    [InlineData("Level_Mine2")]
    [InlineData("Level_Gather1")]
    [InlineData("Level_Gather2")]
    [InlineData("Level_Guard1")]
    [InlineData("Level_Guard2")]
    public void Started_directly_on_a_new_device_it_plays_600_frames_first_time_with_no_error_line(string scene)
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-direct-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var (code, output) = RunHeadless(temp, "--headless", "--scene", scene, "--frames", "600");
            Assert.True(code == 0, output);
            // Splitting on the line feed and trimming the carriage return makes whole-line
            // comparison work with either line ending.
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            Assert.Contains(NoRoleLine, lines);
            Assert.Contains("OnSceneLoaded:" + scene, lines);
            // An exit code of 0 does not rule out errors that were logged and survived, so the
            // lines are searched as well. "[error]" counts only at the start of a line,
            // "Exception" anywhere in it.
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            // A nav mesh that baked nothing leaves its monsters no way to walk.
            Assert.DoesNotContain(lines, l => l.StartsWith("[warning] NavMeshSurface", StringComparison.Ordinal) && l.Contains("found no walkable geometry", StringComparison.Ordinal));
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_home_base_draws_its_yard_in_a_window()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            // The picture lies inside the temporary folder, so it has to be loaded before the
            // finally block deletes that folder.
            var shot = Path.Combine(temp, "home.png");
            // Before the first-time survival guide opens over it, one second in.
            var (code, output) = WindowTests.RunApp(temp, "--scene", "Level_Home", "--frames", "45", "--screenshot", shot);
            Assert.True(code == 0, output);
            var img = Png.Load(shot);
            // Grass under the player in the middle, and buildings, gates and the HUD around it.
            var grass = img[640, 560];
            // Both comparisons are strict: a pixel of 90, 120, 60 passes, while a grey one of 100,
            // 100, 100 fails.
            Assert.True(grass.G > grass.R && grass.G > grass.B, $"ground {grass}");
            Assert.True(img.DistinctColours() > 50, "a flat picture");
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }
}
