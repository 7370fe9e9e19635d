using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests.Road;

/// <summary>
/// The road of a new save, played headless through the devices by <see cref="RoadDriver"/> in fresh folders: role
/// creation, the first fight, a Gather chapter won, a City chapter lost, the quit from the settings at home.
/// </summary>
public class RoadTests
{
    // A safety cap only: the driver ends the run (or fails it) well before.
    const int FrameCap = 600_000;

    [Fact]
    public void A_new_save_plays_the_whole_road_and_quits_from_the_settings_at_home()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var (code, log) = AppRun.TryRun(temp, [
                "--headless", "--frames", FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--host", "127.0.0.1", "--port", AppRun.ClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--driver", AppRun.Driver(typeof(RoadDriver)),
            ], TimeSpan.FromMinutes(10)) ?? throw new TimeoutException("the road did not finish in 10 minutes");
            var lines = log.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            var stuck = lines.FirstOrDefault(l => l.StartsWith("road: stuck", StringComparison.Ordinal));
            Assert.True(code == 0 && stuck == null, stuck ?? log[Math.Max(0, log.Length - 4000)..]);
            Assert.Equal(new[] { "road: 1 done", "road: 2 done", "road: 3 done", "road: 4 done", "road: 5 done" },
                lines.Where(l => l.StartsWith("road: ", StringComparison.Ordinal)));
            RoadCheck.FirstLog(log);
            RoadCheck.AfterQuit(temp, log);
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }
}
