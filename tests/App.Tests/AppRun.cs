using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>Starts the real program on temporary folders (XDG_DATA_HOME and XDG_CONFIG_HOME under one directory).</summary>
static class AppRun
{
    public static string App => Path.Combine(AppContext.BaseDirectory, "App.dll");

    /// <summary>The --driver value naming a driver type of this test assembly.</summary>
    public static string Driver(Type type) => type.FullName + ", " + Path.Combine(AppContext.BaseDirectory, "App.Tests.dll");

    /// <summary>
    /// Runs <paramref name="program"/> (dotnet App.dll when null, else the given command line before it) to its end;
    /// the exit code and both outputs, or null when it ran past <paramref name="timeout"/> and was stopped.
    /// </summary>
    public static (int Code, string Output)? TryRun(string tempDir, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, string[]? program = null)
    {
        var head = program ?? ["dotnet"];
        var psi = new ProcessStartInfo(head[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in head.Skip(1)) psi.ArgumentList.Add(a);
        if (program != null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(App);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(tempDir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(tempDir, "config");
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); return null; }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>As <see cref="TryRun"/>, throwing when the program does not finish in time.</summary>
    public static (int Code, string Output) Run(string tempDir, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, string[]? program = null) =>
        TryRun(tempDir, args, timeout, environment, program) ?? throw new TimeoutException("the program did not finish");

    /// <summary>A port the system handed out and that nothing listens on any more.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
