/*
 * Builds an arena where navigation, physics and animation run together, and holds the behaviours
 * that drive it. BuildSimulation creates the ground, walls, figures, sliding crate, trigger pad
 * and dropper, then connects SimStats to the ones it reports on. SimPatrol sends agents from point
 * to point and feeds their speed to the animator, while SimSlider moves the crate on the fixed
 * step. SimDropper adds and removes bodies, and SimZone counts colliders on the pad. Moving
 * objects keep their agent or body on the root, with the animator on a child model where there is
 * one.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Samples;

public static partial class DemoScenes
{
    public const string Simulation = "SimulationDemo";

    static partial void RegisterSimulation() => SceneManager.Register(Simulation, BuildSimulation);

    /// <summary>
    /// Animated figures walking navigation paths around walls and a sliding crate that carves the mesh while
    /// it rests, bouncing bodies dropped on the arena, and a trigger pad that lights up while something is on it.
    /// </summary>
    static void BuildSimulation(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 16.5f, -17.5f);
        cam.Transform.LookAt(new Vector3(0, 0, 1.2f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, new Color(0.34f, 0.46f, 0.3f), "Ground");
        ground.Transform.LocalScale = new Vector3(2.6f, 1f, 2.6f);
        var groundCollider = ground.AddComponent<BoxCollider>();
        // The collider is a slab whose top face lies at height 0, level with the plane. Its size
        // is in local units, so the ground's scale stretches it to 26 by 1 by 26.
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        groundCollider.Size = new Vector3(10, 1, 10);
        groundCollider.Material = new PhysicMaterial("Turf") { DynamicFriction = 0.7f, Bounciness = 0.4f };

        var stone = new Color(0.62f, 0.6f, 0.56f);
        // The west wall covers x -10 to 0 and the east wall 6 to 11, leaving a gap of 6 units
        // between them for the crate and the walkers.
        SimBlock("Wall West", new Vector3(-5f, 1f, 2f), new Vector3(10f, 2f, 0.8f), stone);
        SimBlock("Wall East", new Vector3(8.5f, 1f, 2f), new Vector3(5f, 2f, 0.8f), stone);
        SimBlock("Pillar A", new Vector3(-6f, 1.25f, -6f), new Vector3(1.5f, 2.5f, 1.5f), stone);
        SimBlock("Pillar B", new Vector3(6f, 1.25f, 8f), new Vector3(1.5f, 2.5f, 1.5f), stone);
        SimBlock("Low Block", new Vector3(-9f, 0.5f, 9f), new Vector3(3f, 1f, 3f), new Color(0.55f, 0.42f, 0.3f));

        // A crate sliding across the gap in the wall; it carves the mesh while it rests at either end.
        var crate = SimBlock("Sliding Crate", new Vector3(3f, 0.75f, 2f), new Vector3(1.6f, 1.5f, 1.6f), new Color(0.85f, 0.55f, 0.2f));
        var crateBody = crate.AddComponent<Rigidbody>();
        // Kinematic, so SimSlider alone decides where the crate goes and falling bodies cannot
        // push it.
        crateBody.IsKinematic = true;
        var carve = crate.AddComponent<NavMeshObstacle>();
        carve.Size = new Vector3(1.6f, 1.5f, 1.6f);
        carve.Carving = true;
        // Must stay below the crate's rest time, or it would move off before it counts as
        // stationary; SimSlider rests for 1 s at first and 2.5 s afterwards.
        carve.CarvingTimeToStationary = 0.3f;
        var slider = crate.AddComponent<SimSlider>();
        // Equals the position the crate was created at, since the first trip runs towards To. The
        // two units take about 1.7 s at the default speed.
        slider.From = new Vector3(3f, 0.75f, 2f);
        slider.To = new Vector3(1f, 0.75f, 2f);

        var navObject = new SceneObject("Navigation");
        var surface = navObject.AddComponent<NavMeshSurface>();
        surface.Settings.AgentRadius = 0.45f;
        surface.Settings.CellSize = 0.25f;
        surface.Settings.LayerMask = 1 << 0;

        var walker = SimFigure("Walker", new Vector3(-10f, 0, -9f), new Color(0.85f, 0.3f, 0.25f), 1.7f);
        var patrol = walker.AddComponent<SimPatrol>();
        // The last point is the walker's start, which closes the loop. Two points lie on each side
        // of the wall line, so two legs of every lap have to get past it.
        patrol.Points = new[] { new Vector3(-9f, 0, 10f), new Vector3(10f, 0, 9f), new Vector3(9f, 0, -9f), new Vector3(-10f, 0, -9f) };
        var markers = walker.AddComponent<SimPathMarkers>();

        var runner = SimFigure("Runner", new Vector3(11f, 0, -4f), new Color(0.3f, 0.45f, 0.9f), 4.2f);
        var run = runner.AddComponent<SimPatrol>();
        run.Points = new[] { new Vector3(-11f, 0, 5f), new Vector3(11f, 0, -4f) };
        // Without the swing there is no pause either, so the runner turns straight to its next
        // point.
        run.AttackAtPoints = false;

        var faller = new SceneObject("Faller");
        faller.Transform.Position = new Vector3(-12f, 0, 0f);
        faller.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var fallerModel = PrimitiveFigure.Build("Model", faller.Transform, new Color(0.7f, 0.7f, 0.75f), withWeapon: false);
        fallerModel.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController(startWithAppear: true);
        // Sits on the root, not on the model, so that switching the model off does not switch off
        // the behaviour that must switch it on again.
        faller.AddComponent<SimLifeCycle>();

        var pad = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.25f, 0.3f, 0.55f), "Trigger Pad");
        pad.Transform.Position = new Vector3(9f, 0.03f, -9f);
        pad.Transform.LocalScale = new Vector3(3f, 0.06f, 3f);
        var padTrigger = pad.AddComponent<BoxCollider>();
        // Local units on a pad only 0.06 high: 40 becomes 2.4 units, and the centre of 20 becomes
        // 1.2. The zone thus rises from the middle of the pad to about 2.4 above it and catches
        // bodies before they land.
        padTrigger.Size = new Vector3(1f, 40f, 1f);
        padTrigger.Center = new Vector3(0, 20f, 0);
        padTrigger.IsTrigger = true;
        var zone = pad.AddComponent<SimZone>();

        var dropper = new SceneObject("Dropper").AddComponent<SimDropper>();

        var hud = new SceneObject("HUD");
        var title = hud.AddComponent<ScreenText>();
        title.Text = "Simulation demo: navigation, animation, physics";
        title.Position = new Vector2(16, 12);
        title.FontSize = 24;
        title.Color = new Color(1f, 0.9f, 0.65f);
        var statsObject = new SceneObject("Stats");
        var statsText = statsObject.AddComponent<ScreenText>();
        statsText.Position = new Vector2(16, 44);
        statsText.FontSize = 20;
        var stats = statsObject.AddComponent<SimStats>();
        stats.Dropper = dropper;
        stats.Zone = zone;
        stats.Walker = walker.GetComponent<NavMeshAgent>();
        stats.Crate = carve;
    }

    /// <summary>
    /// Makes a solid block with a collider. Callers pass the centre, so a block standing on the
    /// ground needs a height of half its size, as with 1.25 for a pillar 2.5 tall.
    /// </summary>
    static SceneObject SimBlock(string name, Vector3 position, Vector3 size, Color color)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Puts the agent on the root and the animated model beneath it. SimPatrol relies on this
    /// split: it looks for the agent on its own object and for the animator among the children.
    /// </summary>
    static SceneObject SimFigure(string name, Vector3 at, Color color, float speed)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 12f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.3f;
        var model = PrimitiveFigure.Build("Model", root.Transform, color);
        model.GetComponent<Animator>()!.Controller = PrimitiveFigure.CreateController();
        return root;
    }
}

/// <summary>Walks a loop of points; swings its weapon at each one.</summary>
public sealed class SimPatrol : Behaviour
{
    /// <summary>
    /// With no points the patrol sets no destination and Update returns at once.
    /// </summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    public bool AttackAtPoints = true;
    NavMeshAgent? m_Agent;
    Animator? m_Animator;
    /// <summary>
    /// Index of the point being walked to. It starts at 0 to agree with the destination set in
    /// Start.
    /// </summary>
    int m_Next;
    float m_Wait;

    protected override void Start()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        m_Animator = GetComponentInChildren<Animator>();
        if (m_Agent != null && Points.Length > 0) m_Agent.SetDestination(Points[0]);
    }

    protected override void Update()
    {
        if (m_Agent == null || Points.Length == 0) return;
        float speed = m_Agent.Velocity.Length();
        // 1 = walking pace (1.6 m/s), 2 = running pace (4.5 m/s).
        float blend = speed <= 1.6f ? speed / 1.6f : 1f + (speed - 1.6f) / 2.9f;
        // The blend is 0.5 at 0.8 m/s and 1.5 at 3.05 m/s. It is not capped, so a speed above 4.5
        // m/s goes past 2.
        m_Animator?.SetFloat("Speed", blend, 0.15f, Time.DeltaTime);
        // While the swing plays, m_Next already names the following point; the agent is sent there
        // only when the wait runs out.
        if (m_Wait > 0f)
        {
            m_Wait -= Time.DeltaTime;
            if (m_Wait <= 0f) m_Agent.SetDestination(Points[m_Next]);
            return;
        }
        // A pending path is skipped because its remaining distance may not describe the new
        // destination yet, which could count a point as reached too early. With a stopping
        // distance of 0.3, arrival means 0.35 or less.
        if (m_Agent.PathPending || m_Agent.RemainingDistance > m_Agent.StoppingDistance + 0.05f) return;
        // Wraps to the first point after the last: with four points, 3 is followed by 0.
        m_Next = (m_Next + 1) % Points.Length;
        if (AttackAtPoints)
        {
            m_Animator?.SetTrigger("Attack");
            m_Wait = 0.9f;
        }
        else m_Agent.SetDestination(Points[m_Next]);
    }
}

/// <summary>Shows the corners of its agent's path as small markers.</summary>
public sealed class SimPathMarkers : Behaviour
{
    readonly List<SceneObject> m_Markers = new();
    NavMeshAgent? m_Agent;
    /// <summary>
    /// Reused buffer that also sets the number of markers, so at most 32 corners are read.
    /// </summary>
    readonly Vector3[] m_Corners = new Vector3[32];

    protected override void Start()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        // One material serves all the markers, so changing it would recolour every one.
        var material = new Material(new Color(1f, 0.85f, 0.2f)) { Emission = new Color(0.4f, 0.3f, 0f) };
        for (int i = 0; i < m_Corners.Length; i++)
        {
            var m = new SceneObject("Corner " + i);
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
            r.Material = material;
            m.Transform.LocalScale = new Vector3(0.4f);
            m.SetActive(false);
            m_Markers.Add(m);
        }
    }

    protected override void LateUpdate()
    {
        if (m_Agent == null) return;
        int n = 0;
        if (m_Agent.HasPath)
        {
            var path = m_Agent.Path;
            n = path.GetCornersNonAlloc(m_Corners);
        }
        for (int i = 0; i < m_Markers.Count; i++)
        {
            // Corner 0 never gets a marker. A path of four corners shows markers 1 to 3, and with
            // no path n stays 0 and all are hidden.
            bool on = i > 0 && i < n;
            if (on) m_Markers[i].Transform.Position = m_Corners[i] + new Vector3(0, 0.15f, 0);
            if (m_Markers[i].ActiveSelf != on) m_Markers[i].SetActive(on);
        }
    }
}

/// <summary>Moves between two points, resting at each end.</summary>
public sealed class SimSlider : Behaviour
{
    public Vector3 From, To;
    public float Speed = 1.2f, Rest = 2.5f;
    Rigidbody? m_Body;
    bool m_Forward = true;
    /// <summary>
    /// Time left to rest. The first rest is 1 s whatever Rest says; later ones use Rest.
    /// </summary>
    float m_Resting = 1f;

    protected override void Start() => m_Body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (m_Resting > 0f) { m_Resting -= Time.DeltaTime; return; }
        var target = m_Forward ? To : From;
        var next = MathUtil.MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
        // Moving through the body lets physics know of the motion; without a body the transform is
        // set directly.
        if (m_Body != null) m_Body.MovePosition(next); else Transform.Position = next;
        // Compares the computed step, not the transform, which the body may not have updated yet.
        // Reaching the end flips the direction and starts a new rest.
        if (Vector3.Distance(next, target) < 1e-3f) { m_Forward = !m_Forward; m_Resting = Rest; }
    }
}

/// <summary>Rises, stands, dies, lies still, and starts over (by switching its model off and on).</summary>
public sealed class SimLifeCycle : Behaviour
{
    float m_Clock;
    Animator? m_Animator;

    protected override void Start() => m_Animator = GetComponentInChildren<Animator>();

    protected override void Update()
    {
        if (m_Animator == null) return;
        m_Clock += Time.DeltaTime;
        // The figure dies 3.5 s into the cycle and lies for 3 s more before the restart below.
        // Checking the flag first avoids setting it again every frame.
        if (m_Clock > 3.5f && !m_Animator.GetBool("Dead")) m_Animator.SetBool("Dead", true);
        if (m_Clock > 6.5f)
        {
            m_Clock = 0f;
            m_Animator.SceneObject.SetActive(false);
            m_Animator.SceneObject.SetActive(true); // an animator that comes back restarts at its entry state
        }
    }
}

/// <summary>Drops bouncing balls and crates on the arena, keeping a few dozen.</summary>
public sealed class SimDropper : Behaviour
{
    /// <summary>
    /// Kept in order of creation, so the oldest body is the first to be removed.
    /// </summary>
    readonly Queue<SceneObject> m_Live = new();
    /// <summary>
    /// The fixed seed repeats the same values on every run. Each drop draws from this one sequence,
    /// so adding or removing a draw changes all drops after it.
    /// </summary>
    readonly Random m_Random = new(2024);
    readonly PhysicMaterial m_Bouncy = new("Rubber") { Bounciness = 0.75f, DynamicFriction = 0.4f };
    float m_Timer;
    public int Dropped { get; private set; }
    public int Live => m_Live.Count;

    protected override void Start()
    {
        // Start heights run from 2 to 6.2, so the first eight bodies land one after another.
        for (int i = 0; i < 8; i++) Drop(2f + i * 0.6f);
    }

    protected override void Update()
    {
        m_Timer -= Time.DeltaTime;
        if (m_Timer > 0f) return;
        m_Timer = 0.45f;
        // Each timed drop may push the queue past 36; the loop below then destroys the oldest
        // until 36 remain.
        Drop(6f);
        while (m_Live.Count > 36) EngineObject.Destroy(m_Live.Dequeue());
    }

    void Drop(float height)
    {
        bool ball = m_Random.NextDouble() < 0.7;
        // Gives x from -11 to 11 and z from -10 to 10, inside the ground's edges at 13.
        float x = (float)(m_Random.NextDouble() * 22 - 11), z = (float)(m_Random.NextDouble() * 20 - 10);
        var color = Color.Lerp(new Color(0.95f, 0.35f, 0.6f), new Color(0.3f, 0.85f, 0.9f), (float)m_Random.NextDouble());
        var o = MeshRenderer.CreatePrimitive(ball ? PrimitiveType.Sphere : PrimitiveType.Box, color, ball ? "Ball" : "Crate");
        o.Transform.Position = new Vector3(x, height, z);
        // Balls measure 0.5 to 0.9 across and crates a fixed 0.6, so only balls use a random draw
        // here.
        float size = ball ? 0.5f + (float)m_Random.NextDouble() * 0.4f : 0.6f;
        o.Transform.LocalScale = new Vector3(size);
        Collider c = ball ? o.AddComponent<SphereCollider>() : o.AddComponent<BoxCollider>();
        c.Material = m_Bouncy;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = ball ? 1f : 2f;
        rb.AngularVelocity = new Vector3((float)m_Random.NextDouble() * 4 - 2, 0, (float)m_Random.NextDouble() * 4 - 2);
        m_Live.Enqueue(o);
        Dropped++;
    }
}

/// <summary>A pad that lights up while anything is on it.</summary>
public sealed class SimZone : Behaviour, ITriggerHandler
{
    MeshRenderer? m_Renderer;
    readonly MaterialPropertyBlock m_Block = new();
    /// <summary>
    /// Counts colliders now inside, so the pad stays lit until the last one leaves.
    /// </summary>
    int m_Inside;
    public int Entered { get; private set; }

    protected override void Start() => m_Renderer = GetComponent<MeshRenderer>();

    public void OnTriggerEnter(Collider other) { m_Inside++; Entered++; Refresh(); }
    /// <summary>
    /// The floor at zero matters when an exit comes without a matching enter: a count of -1 would
    /// make the next arrival 0 and leave the pad dark.
    /// </summary>
    public void OnTriggerExit(Collider other) { m_Inside = Math.Max(0, m_Inside - 1); Refresh(); }

    void Refresh()
    {
        if (m_Renderer == null) return;
        // The unlit colour repeats the one the pad is created with in BuildSimulation, so change
        // both together. No block is applied before the first enter or exit.
        m_Block.SetColor("_Color", m_Inside > 0 ? new Color(0.3f, 0.95f, 0.4f) : new Color(0.25f, 0.3f, 0.55f));
        m_Renderer.SetPropertyBlock(m_Block);
    }
}

/// <summary>A line of live figures, refreshed four times a second.</summary>
public sealed class SimStats : Behaviour
{
    public SimDropper? Dropper;
    public SimZone? Zone;
    public NavMeshAgent? Walker;
    public NavMeshObstacle? Crate;
    ScreenText? m_Text;
    float m_Timer;

    protected override void Start() => m_Text = GetComponent<ScreenText>();

    protected override void Update()
    {
        m_Timer -= Time.UnscaledDeltaTime;
        // The timer starts at zero, so the first Update already writes the line.
        if (m_Timer > 0f || m_Text == null) return;
        m_Timer = 0.25f;
        var world = PhysicsWorld.Of(Runtime.Require());
        // Missing references show as 0 or "no". The falling figure is the dropper's queue length,
        // so it includes bodies already lying still.
        m_Text.Text = string.Create(CultureInfo.InvariantCulture,
            $"bodies {world.BodyCount}  falling {Dropper?.Live ?? 0}  pad hits {Zone?.Entered ?? 0}  path corners {(Walker != null && Walker.HasPath ? Walker.Path.CornerCount : 0)}  crate carving {(Crate?.IsCarved == true ? "yes" : "no")}");
    }
}
