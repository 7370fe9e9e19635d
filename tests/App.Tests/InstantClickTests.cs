/*
 * Runs the widget gallery on a virtual X display and proves that presses released at once are all
 * counted. The test starts xvfb-run, whose shell prints the display and its authority file before
 * turning into the program. Output from both streams goes into a queue, and the test waits on that
 * queue for three things in order: the display, the first frame, the fourth click. Between the
 * last two, xdotool sends the clicks to the same display.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace App.Tests;

/// <summary>Clicks with no hold between press and release, sent as real X11 events to the program under Xvfb.</summary>
public class InstantClickTests
{
    // Generous bounds: the window test shares the machine with other builds.
    static readonly TimeSpan StartBound = TimeSpan.FromSeconds(120), ClickBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Returns the first match in PATH order, or null; the callers turn null into an exception that
    /// names the package to install.
    /// </summary>
    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Lines the program writes, handed over as they come.</summary>
    sealed class Lines
    {
        /// <summary>
        /// The process's output callbacks add here while the test's thread takes, so the collection
        /// has to be safe for both at once.
        /// </summary>
        readonly BlockingCollection<string> m_Lines = new();
        readonly List<string> m_Seen = new();

        /// <summary>
        /// The process events pass null when a stream ends, which is not a line.
        /// </summary>
        public void Add(string? line) { if (line != null) m_Lines.Add(line); }

        public string Seen => string.Join("\n", m_Seen);

        /// <summary>
        /// Takes lines until one matches and keeps those it passes over only for the error text. A
        /// later call does not look at them again, so waits must follow the order in which the
        /// program prints.
        /// </summary>
        public string WaitFor(Func<string, bool> match, TimeSpan bound, string what)
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed < bound)
            {
                // The bound covers the whole wait, not each line: with 60 s allowed and a line
                // after 10 s, the next take gets at most 50 s.
                if (!m_Lines.TryTake(out var line, bound - until.Elapsed)) break;
                m_Seen.Add(line);
                if (match(line)) return line;
            }
            throw new TimeoutException("no " + what + " within " + bound.TotalSeconds + " s; output:\n" + Seen);
        }
    }

    static void Xdotool(string display, string auth, params string[] args)
    {
        var psi = new ProcessStartInfo(OnPath("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (apt-get install xdotool)"))
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read to its end; otherwise a full error
        // pipe could block xdotool and this method with it.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(ClickBound)) { p.Kill(true); throw new TimeoutException("xdotool did not finish"); }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + err.Result);
    }

    [Fact]
    public void Every_instant_click_on_a_gallery_button_counts()
    {
        var xvfb = OnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth)");
        var temp = Path.Combine(Path.GetTempPath(), "app-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // Comes right after the script in the sh -c arguments, so the shell sees it as $0 and
        // hands it to dotnet without quoting trouble.
        var dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The shell tells which display xvfb-run picked, then becomes the program.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c",
                     "echo \"display=$DISPLAY auth=$XAUTHORITY\"; exec dotnet \"$0\" --scene WidgetGallery", dll })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");

        var lines = new Lines();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => lines.Add(e.Data);
        p.ErrorDataReceived += (_, e) => lines.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var where = lines.WaitFor(l => l.StartsWith("display=", StringComparison.Ordinal), StartBound, "display");
            // For "display=:99 auth=/tmp/a" the cut is 11: the display is characters 8 to 10,
            // ":99", and the authority path starts at 11 + 6 = 17.
            int cut = where.IndexOf(" auth=", StringComparison.Ordinal);
            string display = where["display=".Length..cut], auth = where[(cut + " auth=".Length)..];
            lines.WaitFor(l => l.Contains("First frame shown", StringComparison.Ordinal), StartBound, "first frame");

            // Over the gallery's OK button, then four clicks each released the instant it is pressed.
            var args = new List<string> { "search", "--sync", "--name", "^Survival Shooter$", "mousemove", "--window", "%1", "120", "108" };
            // The sleep comes after the release, so it separates the clicks without putting any
            // hold inside one.
            for (int i = 0; i < 4; i++) args.AddRange(new[] { "mousedown", "1", "mouseup", "1", "sleep", "0.1" });
            Xdotool(display, auth, args.ToArray());

            // One lost click would leave the count at 3 and end this wait in a timeout.
            lines.WaitFor(l => l.Contains("Clicks: 4", StringComparison.Ordinal), ClickBound, "fourth click");
        }
        finally
        {
            // The process started here is xvfb-run, with other processes below it, so the whole
            // tree is killed, and waited for before its folder is deleted.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
            Directory.Delete(temp, true);
        }
    }
}
