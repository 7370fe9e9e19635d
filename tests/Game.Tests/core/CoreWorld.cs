/*
 * Sets up and tears down the engine for one core test. The constructor points the application
 * folders and preferences at a unique temporary directory, resets the shared state, then starts
 * the runtime and log capture; tests advance time with Step, and Dispose undoes it all.
 * FrameAction lets a test run code inside the update loop.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Core;

/// <summary>
/// A fresh engine with temporary folders and preference file, a log capture, and the core's process-wide
/// state reset before and after.
/// </summary>
public sealed class CoreWorld : IDisposable
{
    public const float Dt = 0.1f;

    readonly string m_Dir;
    readonly bool m_Console;

    public CoreWorld()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "core-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        Application.Configure(Path.Combine(m_Dir, "data"), Path.Combine(m_Dir, "config"), Path.Combine(m_Dir, "streaming"));
        PrefsPath = Path.Combine(m_Dir, "prefs.json");
        Prefs.UseFile(PrefsPath);
        ResetStatics();
        m_Console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        Runtime = new Runtime();
        Log = new LogCapture();
    }

    public Runtime Runtime { get; }
    public LogCapture Log { get; }
    public string PrefsPath { get; }
    public string Folder => m_Dir;

    public void Step(int frames = 1) => Runtime.Step(frames, Dt);

    public IEnumerable<string> Errors => Log.Errors;

    /// <summary>
    /// Runs at both ends, so a test neither inherits nor leaves behind hooks, icons or event
    /// handlers.
    /// </summary>
    static void ResetStatics()
    {
        EventHandler.ResetAll();
        CoreHooks.Reset();
        ManagerIcon.Reset();
        ModeEvent.Reset();
        TimeUtility.ResetClock();
        LoadingSync.NextSceneName = "";
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        Debug.ConsoleOutput = m_Console;
        ResetStatics();
        Prefs.UseFile(null);
        Application.Configure();
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

/// <summary>A behaviour that runs an action every frame.</summary>
public sealed class FrameAction : Behaviour
{
    public Action? OnUpdate;
    public int Frames;

    protected override void Update()
    {
        // Counted before the action runs, so the action sees 1 on its first frame.
        Frames++;
        OnUpdate?.Invoke();
    }
}
