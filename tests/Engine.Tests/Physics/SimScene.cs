/*
 * Gives the physics tests a headless world: the constructor points the application at a fresh
 * temporary directory, creates a Runtime and takes its PhysicsWorld, and Step then advances it in
 * frames of Dt. The static helpers take no scene argument, so the tests construct a scene before
 * calling them. A test adds an EventProbe to the objects it watches, steps, then reads the
 * counters or drains the Log itself, since the probe never clears it.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A headless engine for simulation tests: one fixed step per frame.</summary>
public sealed class SimScene : IDisposable
{
    /// <summary>
    /// Seconds per frame, which sets how far things travel between checks: at 12 m/s a shot covers
    /// 0.24 m a step.
    /// </summary>
    public const float Dt = 0.02f;
    readonly string m_Dir;

    public SimScene()
    {
        // The GUID gives each scene its own directory, so a test that runs two scenes in turn
        // shares no preferences between them.
        m_Dir = Path.Combine(Path.GetTempPath(), "sim-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        Application.Configure(m_Dir, m_Dir, m_Dir);
        Prefs.UseFile(Path.Combine(m_Dir, "prefs.json"));
        Layers.ResetNames();
        Runtime = new Runtime();
        World = PhysicsWorld.Of(Runtime);
    }

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }

    public void Step(int frames = 1) => Runtime.Step(frames, Dt);

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit under top, so its upper face lies exactly at top:
    /// with 0 it spans -1 to 0.
    /// </summary>
    public static SceneObject Ground(float size = 40f, float top = 0f, int layer = 0) =>
        Box("Ground", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size), layer);

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The centre sits at half the height, so the object's position is where the feet are, not the
    /// middle.
    /// </summary>
    public static CharacterController Walker(string name, Vector3 feet, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.4f;
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Layers.ResetNames();
        // Comes after the runtime is disposed; an IOException here leaves the directory behind
        // rather than failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}

/// <summary>Counts the callbacks its object receives.</summary>
public sealed class EventProbe : Behaviour, ICollisionHandler, ITriggerHandler
{
    /// <summary>
    /// Enters and exits only, each with its frame number; stays just raise a counter, so logs from
    /// two runs compare event by event.
    /// </summary>
    public readonly List<string> Log = new();
    public int CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit;
    public Vector3 LastNormal;
    public Vector3 LastRelativeVelocity;
    public int LastContactCount;
    public Collider? LastOther;
    public Action<Collider>? OnEnterTrigger;

    public void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        LastOther = c.Collider;
        LastContactCount = c.ContactCount;
        LastNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero;
        LastRelativeVelocity = c.RelativeVelocity;
        Log.Add("enter " + c.Collider.Name + " @" + Time.FrameCount);
    }

    public void OnCollisionStay(Collision c) { CollisionStay++; LastOther = c.Collider; }
    public void OnCollisionExit(Collision c) { CollisionExit++; LastOther = c.Collider; Log.Add("exit " + c.Collider.Name + " @" + Time.FrameCount); }

    public void OnTriggerEnter(Collider other) { TriggerEnter++; LastOther = other; Log.Add("tenter " + other.Name + " @" + Time.FrameCount); OnEnterTrigger?.Invoke(other); }
    public void OnTriggerStay(Collider other) { TriggerStay++; LastOther = other; }
    public void OnTriggerExit(Collider other) { TriggerExit++; LastOther = other; Log.Add("texit " + other.Name + " @" + Time.FrameCount); }
}
