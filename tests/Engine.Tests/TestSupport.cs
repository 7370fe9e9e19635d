/*
 * EngineTest gives a test its own runtime, folders, preference file and log capture, and takes
 * them down again afterwards. The paths and preferences are static settings, so the constructor
 * sets them before it creates the runtime, and Dispose resets them once the runtime is gone. Probe
 * is a behaviour that tests attach to see which callbacks ran, and in which order.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A fresh engine with temporary folders and preference file, torn down after the test.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly Runtime Rt;
    protected readonly string TempDir;
    protected readonly LogCapture Log;

    protected EngineTest()
    {
        // A new name for each test keeps files left by one from being read by another.
        TempDir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Application.Configure(Path.Combine(TempDir, "data"), Path.Combine(TempDir, "config"), Path.Combine(TempDir, "streaming"));
        Prefs.UseFile(Path.Combine(TempDir, "config", "prefs.json"));
        Debug.ConsoleOutput = false;
        Log = new LogCapture();
        Rt = new Runtime();
    }

    protected void Step(int frames = 1, float dt = Frame) => Rt.Step(frames, dt);

    public virtual void Dispose()
    {
        // The runtime goes first, while the log still records and the folders still exist, so
        // teardown can use both.
        Rt.Dispose();
        Log.Dispose();
        Prefs.UseFile(null);
        Application.Configure();
        // A file that is still held open must not fail the test, so the folder is then left
        // behind.
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls into a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// May stay null; then only the counters work. Probes that share one list show the order of
    /// calls between objects.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    public int Updates, FixedUpdates, LateUpdates;

    void Note(string what) => Journal?.Add(Label + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// Only the first Update is noted, so the journal does not depend on how many frames a test
    /// runs.
    /// </summary>
    protected internal override void Update() { Updates++; if (Updates == 1) Note("Update"); }
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void LateUpdate() => LateUpdates++;
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
