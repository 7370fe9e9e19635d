/*
 * Launches the built program as a child process and checks from outside which server it contacts,
 * or that it refuses a malformed host. Each test makes its own temp folder and hands it to Start,
 * which points the child's XDG folders inside it. The first theory plays the server itself through
 * FirstRequest; the second reads the exit code and the error text. Preferences have to be written
 * before Start, so that the child finds them when it looks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests;

/// <summary>The server host and port come from the launch flags or the preference store of the running program.</summary>
public class ServerSettingsTests
{
    /// <summary>
    /// Past this limit the awaits that take its token are cancelled, so a silent or hanging child
    /// fails the test.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    /// <summary>Starts the program; both its outputs are drained from the start, the error output kept.</summary>
    static (Process App, Task<string> Errors) Start(string tempDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(tempDir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(tempDir, "config");
        var app = Process.Start(psi)!;
        // Nobody needs this text, but an unread pipe would fill up and block the child on a write.
        _ = app.StandardOutput.ReadToEndAsync();
        // This task completes only when the child closes its error output, so awaiting it while
        // the child still runs would wait.
        return (app, app.StandardError.ReadToEndAsync());
    }

    static void WritePreferences(string tempDir, string json)
    {
        // Has to lie under the same "config" folder that Start sets as XDG_CONFIG_HOME.
        var folder = Path.Combine(tempDir, "config", "Vardon", "SurvivalShooter");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), json);
    }

    /// <summary>Waits for the program's first request and answers that nothing is out of date; its request line.</summary>
    static async Task<string> FirstRequest(TcpListener listener, Process app, Task<string> errors)
    {
        using var cts = new CancellationTokenSource(Bound);
        var accept = listener.AcceptTcpClientAsync(cts.Token).AsTask();
        var exited = app.WaitForExitAsync(cts.Token);
        if (await Task.WhenAny(accept, exited) != accept)
            throw new Xunit.Sdk.XunitException("the program ended before asking: " + await errors);
        using var client = await accept;
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[4096];
        // One read may bring only part of the request head, so reading goes on until the blank
        // line that ends it, or until the peer closes.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var body = "{\"updates\":[]}"u8.ToArray();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"), cts.Token);
        await stream.WriteAsync(body, cts.Token);
        return head.ToString().Split("\r\n")[0];
    }

    [Theory]
    [InlineData("flag")]
    [InlineData("preference")]
    [InlineData("flag over preference")]
    public async Task The_update_check_goes_to_the_configured_host_and_port(string source)
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // Port 0 lets the system pick a free port; the number can be read only after
        // listener.Start. Listening begins before the child is launched, so its request cannot
        // come too early.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var args = new List<string> { "--headless" };
        if (source == "preference")
            WritePreferences(temp, "{\"NetConfig.HostIP\":{\"t\":\"s\",\"v\":\"127.0.0.1\"},\"NetConfig.Port\":{\"t\":\"i\",\"v\":\"" + port + "\"}}");
        // The stored port is not the listener's, so the request arrives here only if the flag
        // wins.
        if (source == "flag over preference")
            WritePreferences(temp, "{\"NetConfig.Port\":{\"t\":\"i\",\"v\":\"" + AppRun.ClosedPort() + "\"}}");
        if (source != "preference") args.AddRange(new[] { "--host", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        var (app, errors) = Start(temp, args.ToArray());
        try
        {
            Assert.Equal("POST /update/?action=file.checkUpdate HTTP/1.1", await FirstRequest(listener, app, errors));
        }
        finally
        {
            // No frame count was passed, so the child is ended here, and waited for before its
            // folder is deleted.
            if (!app.HasExited) app.Kill(true);
            await app.WaitForExitAsync();
            app.Dispose();
            listener.Stop();
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--host", "a host")]
    [InlineData("--host", "host:80")]
    public async Task A_host_flag_that_is_not_a_bare_host_stops_the_program_with_a_reason(string flag, string value)
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        // One frame keeps the run short if the value were accepted; the exit code then tells the
        // cases apart.
        var (app, errors) = Start(temp, "--headless", "--frames", "1", flag, value);
        using (app)
        {
            using var cts = new CancellationTokenSource(Bound);
            await app.WaitForExitAsync(cts.Token);
            Assert.Equal(2, app.ExitCode);
            Assert.Contains("not a host name or address", await errors, StringComparison.Ordinal);
        }
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
