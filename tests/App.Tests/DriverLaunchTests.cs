/*
 * Checks how the program treats the --driver flag by running it as a separate process and looking
 * at its exit code and output. The two driver types are test material: the program loads them by
 * name out of this test assembly, one impossible to make without an argument, the other ending
 * after three frames. The theory rows feed unusable driver values to one test and the fact runs
 * the working driver. Each run gets a fresh folder, deleted afterwards.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>A driver that needs an argument, which the program cannot make.</summary>
public sealed class DriverWithArgument(int frames) : IFrameDriver
{
    public void BeforeFrame(Runtime runtime, int frame) { }
    public bool Finished => frames < 0;
}

/// <summary>Finishes after three frames and says so.</summary>
public sealed class ThreeFrameDriver : IFrameDriver
{
    /// <summary>
    /// Counts the calls and ignores the frame number passed in, so the end does not depend on how
    /// frames are numbered.
    /// </summary>
    int m_Frames;
    public void BeforeFrame(Runtime runtime, int frame)
    {
        // The equality holds on the third call only, so the line is printed once even if further
        // frames follow.
        if (++m_Frames == 3) Console.WriteLine("driver: three frames");
    }
    public bool Finished => m_Frames >= 3;
}

/// <summary>The --driver flag: a driver that can be made runs; any other is refused with exit code 2 and the reason.</summary>
public class DriverLaunchTests
{
    static readonly string Tests = Path.Combine(AppContext.BaseDirectory, "App.Tests.dll");

    static (int Code, string Output) Run(string tempDir, params string[] args) =>
        AppRun.Run(tempDir, args, TimeSpan.FromMinutes(3));

    static string TempDir()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-driver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        return temp;
    }

    public static TheoryData<string, string> BadDrivers()
    {
        // The file must exist: a missing one would give the "not found" reason of the row before
        // instead of the load failure.
        var notAssembly = Path.Combine(Path.GetTempPath(), "app-driver-not-an-assembly.dll");
        File.WriteAllText(notAssembly, "not an assembly");
        return new TheoryData<string, string>
        {
            { "App.Tests.ThreeFrameDriver", "--driver needs \"Namespace.Type, path/to/Assembly.dll\"" },
            { "App.Tests.ThreeFrameDriver, /nowhere/App.Tests.dll", "driver assembly not found: /nowhere/App.Tests.dll" },
            { "App.Tests.ThreeFrameDriver, " + notAssembly, "driver assembly could not be loaded: " + notAssembly },
            { "App.Tests.NoSuchDriver, " + Tests, "driver type not found or not an IFrameDriver: App.Tests.NoSuchDriver" },
            { "App.Tests.LaunchOptionsTests, " + Tests, "driver type not found or not an IFrameDriver: App.Tests.LaunchOptionsTests" },
            { "App.Tests.DriverWithArgument, " + Tests, "driver type needs a public parameterless constructor: App.Tests.DriverWithArgument" },
        };
    }

    [Theory]
    [MemberData(nameof(BadDrivers))]
    public void A_driver_that_cannot_be_made_stops_the_program_with_exit_code_2_and_the_reason(string spec, string reason)
    {
        var temp = TempDir();
        try
        {
            // The frame cap of 5 ends the run even if a bad driver were accepted, so the test then
            // fails on the exit code and not on the time limit.
            var (code, output) = Run(temp, "--headless", "--scene", "Login", "--frames", "5", "--driver", spec);
            // The output goes in as the failure message, since the program's own text is what
            // explains a wrong code.
            Assert.True(code == 2, output);
            Assert.Contains(reason, output, StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_driver_runs_before_each_frame_and_its_finish_ends_the_run()
    {
        var temp = TempDir();
        try
        {
            // No frame cap: only the driver ends the run.
            var (code, output) = Run(temp, "--headless", "--scene", "Login", "--driver", "App.Tests.ThreeFrameDriver, " + Tests);
            Assert.True(code == 0, output);
            Assert.Contains("driver: three frames", output.Split('\n').Select(l => l.TrimEnd('\r')));
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }
}
