/*
 * Registers named demo scenes and builds the first of them from code: camera, light, primitives
 * and on-screen text. Register hands each builder to SceneManager as a delegate under its scene
 * name. The builder creates objects, sets their start values and attaches small behaviours that
 * then run on their own. Orbit and Bobber write their object's position in Update, and
 * FrameRateLabel writes to the ScreenText beside it.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Samples;

/// <summary>Code-built scenes that show the engine on its own.</summary>
public static partial class DemoScenes
{
    public const string Primitives = "EngineDemo";

    public static void Register()
    {
        SceneManager.Register(Primitives, BuildPrimitives);
        // These three are partial methods with no return value, so a call to one without a body
        // simply vanishes and Register still compiles.
        RegisterSimulation();
        RegisterWidgets();
        RegisterEffects();
    }

    /// <summary>Physics, navigation and animation demo ("SimulationDemo").</summary>
    static partial void RegisterSimulation();

    /// <summary>UI widget gallery ("WidgetGallery").</summary>
    static partial void RegisterWidgets();

    /// <summary>Effects, input and audio demo.</summary>
    static partial void RegisterEffects();

    static void BuildPrimitives(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4.5f, -9f);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, new Color(0.36f, 0.5f, 0.3f), "Ground");
        ground.Transform.LocalScale = new Vector3(2, 1, 2);

        var box = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.85f, 0.42f, 0.16f), "Crate");
        box.Transform.Position = new Vector3(-3f, 0.5f, 1f);
        box.Transform.Rotation = MathUtil.Euler(0, 25, 0);

        var sphere = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, new Color(0.3f, 0.55f, 0.9f), "Ball");
        // Bobber takes this position as its centre in Start, so with its default amplitude the
        // ball travels between heights 0.9 and 1.5.
        sphere.Transform.Position = new Vector3(0f, 1.2f, 0f);
        sphere.Transform.LocalScale = new Vector3(1.4f);
        sphere.AddComponent<Bobber>();

        var capsule = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, new Color(0.9f, 0.85f, 0.3f), "Pillar");
        capsule.Transform.Position = new Vector3(3f, 1f, 1.5f);

        var cyl = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, new Color(0.7f, 0.3f, 0.6f), "Drum");
        cyl.Transform.Position = new Vector3(1.8f, 0.5f, -1.8f);
        cyl.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);

        var orbiter = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.9f, 0.2f, 0.2f), "Orbiter");
        orbiter.Transform.LocalScale = new Vector3(0.5f);
        var spin = orbiter.AddComponent<Orbit>();
        spin.Radius = 2.2f;
        spin.Height = 1.2f;

        var hud = new SceneObject("FPS");
        var text = hud.AddComponent<ScreenText>();
        text.Position = new Vector2(16, 12);
        text.FontSize = 24;
        // FrameRateLabel looks up the ScreenText once, in Awake, so the text has to be on the
        // object by then.
        hud.AddComponent<FrameRateLabel>();

        var title = new SceneObject("Title");
        var t2 = title.AddComponent<ScreenText>();
        t2.Text = "Engine demo  ·  引擎演示";
        t2.Position = new Vector2(16, 44);
        t2.FontSize = 22;
        t2.Color = new Color(1f, 0.85f, 0.6f);
    }
}

/// <summary>Circles the origin and spins.</summary>
public sealed class Orbit : Behaviour
{
    public float Radius = 2f;
    public float Height = 1f;
    public float DegreesPerSecond = 60f;
    /// <summary>
    /// Accumulated angle in degrees; at the default speed one lap takes 6 seconds.
    /// </summary>
    float m_Angle;

    protected override void Update()
    {
        m_Angle += DegreesPerSecond * Time.DeltaTime;
        float a = m_Angle * MathUtil.Deg2Rad;
        // The position is overwritten outright, so one set elsewhere does not last. Angle 0 gives
        // (Radius, Height, 0) and 90 gives (0, Height, Radius).
        Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.Rotation = MathUtil.Euler(m_Angle, m_Angle * 2f, 0f);
    }
}

/// <summary>Moves up and down around its start height.</summary>
public sealed class Bobber : Behaviour
{
    public float Amplitude = 0.3f;
    public float Speed = 2f;
    Vector3 m_Start;

    protected override void Start() => m_Start = Transform.Position;

    /// <summary>
    /// Offsets the stored start instead of the current position, so errors do not add up from frame
    /// to frame.
    /// </summary>
    protected override void Update() =>
        Transform.Position = m_Start + new Vector3(0, MathF.Sin(Time.GameTime * Speed) * Amplitude, 0);
}

/// <summary>Shows frames per second, refreshed twice a second.</summary>
public sealed class FrameRateLabel : Behaviour
{
    ScreenText? m_Text;
    float m_Acc;
    int m_Frames;

    protected override void Awake()
    {
        m_Text = GetComponent<ScreenText>();
        if (m_Text != null) m_Text.Text = "FPS --";
    }

    protected override void Update()
    {
        // Unscaled time keeps the figure a real frame rate when game time is slowed or paused.
        m_Acc += Time.UnscaledDeltaTime;
        m_Frames++;
        if (m_Acc < 0.5f || m_Text == null) return;
        // Divides by the time really elapsed, which usually runs a little past the half second: 33
        // frames in 0.55 s show "FPS 60".
        m_Text.Text = "FPS " + (m_Frames / m_Acc).ToString("0", CultureInfo.InvariantCulture);
        m_Acc = 0; m_Frames = 0;
    }
}
