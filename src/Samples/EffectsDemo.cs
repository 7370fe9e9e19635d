/*
 * Builds a scene that shows a beam, a trail, two particle systems and on-screen controls, with a
 * player object tying them together. BuildEffects creates the objects and hands references to
 * DemoDriver and DemoBeam through their public fields. DemoDriver reads named input actions each
 * frame, moves the player, plays sounds, triggers bursts and calls DemoBeam.Flash. DemoBeam then
 * places the line and fades the flash in LateUpdate. The action names given to the touch buttons
 * have to agree with those DemoDriver creates in Awake.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Samples;

public static partial class DemoScenes
{
    public const string Effects = "EffectsDemo";

    static partial void RegisterEffects() => SceneManager.Register(Effects, BuildEffects);

    static void BuildEffects(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.08f, 0.12f);
        cam.Transform.Position = new Vector3(0, 6f, -10.5f);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 1.5f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Ambient = new Color(0.3f, 0.32f, 0.4f);
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, new Color(0.22f, 0.26f, 0.24f), "Ground");
        ground.Transform.LocalScale = new Vector3(1.6f, 1, 1.6f);
        // The spray's CollidesWith mask leaves out this layer number, so the two must be changed
        // together.
        ground.Layer = 2;

        // Beam: an emitter box firing a scrolling line at a target that flashes when hit.
        var emitter = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.35f, 0.4f, 0.5f), "Beam Emitter");
        emitter.Transform.Position = new Vector3(-4.5f, 0.75f, 1f);
        emitter.Transform.LocalScale = new Vector3(0.8f, 1.5f, 0.8f);
        var target = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, new Color(0.75f, 0.3f, 0.3f), "Beam Target");
        target.Transform.Position = new Vector3(-0.5f, 1.2f, 5f);
        target.Transform.LocalScale = new Vector3(1.3f);
        var beamObject = new SceneObject("Beam");
        var line = beamObject.AddComponent<LineRenderer>();
        // DemoBeam writes points 0 and 1 every frame, so the line needs exactly these two.
        line.PositionCount = 2;
        line.Blend = EffectBlend.Additive;
        line.StartColor = new Color(0.4f, 0.9f, 1f);
        line.EndColor = new Color(0.2f, 0.4f, 1f, 0.8f);
        line.TextureMode = LineTextureMode.Tile;
        line.TextureScrollSpeed = new Vector2(-2.5f, 0);
        line.Material.MainTexture = BeamTexture();
        line.Material.MainTextureScale = new Vector2(0.8f, 1f);
        var beam = beamObject.AddComponent<DemoBeam>();
        beam.From = emitter.Transform;
        // The target is passed as a renderer because DemoBeam needs both its transform, for the
        // line's end, and its property block, for the flash.
        beam.To = target.GetComponent<MeshRenderer>();

        // Trail: a ball circling the fountain.
        var ball = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, new Color(1f, 0.7f, 0.25f), "Trail Ball");
        ball.Transform.LocalScale = new Vector3(0.35f);
        var orbit = ball.AddComponent<Orbit>();
        orbit.Radius = 2.2f;
        orbit.Height = 1.6f;
        orbit.DegreesPerSecond = 120f;
        var trail = ball.AddComponent<TrailRenderer>();
        // At 120 degrees per second the ball covers 96 degrees in 0.8 s, so the trail spans a
        // little over a quarter of the lap.
        trail.Time = 0.8f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.75f, 0.3f);
        trail.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        trail.Blend = EffectBlend.Additive;
        trail.MinVertexDistance = 0.05f;

        // Fountain: particles under gravity changing colour, with a burst on the jump action.
        var fountainObject = new SceneObject("Fountain");
        fountainObject.Transform.Position = new Vector3(0, 0.05f, 0);
        // A pitch of minus 90 degrees turns the object's forward direction straight up, which
        // makes the particles rise.
        fountainObject.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        var fountain = fountainObject.AddComponent<ParticleSystem>();
        fountain.RateOverTime = 90;
        fountain.StartSpeed = new FloatRange(5f, 7f);
        fountain.StartLifetime = new FloatRange(1.1f, 1.5f);
        fountain.StartSize = new FloatRange(0.15f, 0.3f);
        fountain.ShapeAngle = 14f;
        fountain.ShapeRadius = 0.15f;
        fountain.GravityModifier = 1f;
        fountain.EndSizeMultiplier = 0.4f;
        fountain.Blend = EffectBlend.Additive;
        // The keys run from 0 at birth to 1 at death. The last colour has zero alpha, so particles
        // fade out instead of popping away.
        fountain.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 1f, 0.6f)), (0.4f, new Color(1f, 0.55f, 0.1f)), (1f, new Color(0.9f, 0.1f, 0.05f, 0f)));
        fountain.Seed = 3;

        // Spray: a stream against a wall that reports what it touches.
        var wall = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.5f, 0.5f, 0.55f), "Wall");
        wall.Transform.Position = new Vector3(4.8f, 1f, 3.5f);
        wall.Transform.LocalScale = new Vector3(0.4f, 2f, 3f);
        wall.AddComponent<BoxCollider>(); // what the spray's particles meet
        var sprayObject = new SceneObject("Spray");
        sprayObject.Transform.Position = new Vector3(2f, 0.8f, 2f);
        sprayObject.Transform.LookAt(new Vector3(4.8f, 1.1f, 3.5f));
        var spray = sprayObject.AddComponent<ParticleSystem>();
        spray.RateOverTime = 120;
        spray.StartSpeed = new FloatRange(5f, 6.5f);
        // The wall point aimed at is about 3.2 units away. Even the slowest particle, at 5 units
        // per second, could cover 6 in this lifetime, so the stream reaches the wall before it
        // expires.
        spray.StartLifetime = 1.2f;
        spray.StartSize = new FloatRange(0.2f, 0.35f);
        spray.ShapeAngle = 8f;
        spray.ShapeRadius = 0.05f;
        spray.EndSizeMultiplier = 2.2f;
        spray.Blend = EffectBlend.Additive;
        spray.ColorOverLifetime = new ColorGradient((0f, new Color(0.5f, 0.8f, 1f)), (1f, new Color(0.2f, 0.3f, 1f, 0f)));
        spray.CollisionEnabled = true;
        // Inverting the single bit for layer 2 leaves every other layer set.
        spray.CollidesWith = ~(1 << 2); // not the ground
        spray.CollisionRadius = 0.1f;
        spray.Bounce = 0.2f;
        spray.Seed = 11;

        // The player: moved by the joystick, the keyboard or a controller.
        var player = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, new Color(0.3f, 0.75f, 0.45f), "Player");
        player.Transform.Position = new Vector3(-2.5f, 1f, -1.5f);
        player.Transform.LocalScale = new Vector3(0.7f);
        // The fields below are filled after the component is added. DemoDriver.Awake uses none of
        // them, but Start subscribes to Spray and plays Speaker, so they must be set before Start
        // runs.
        var driver = player.AddComponent<DemoDriver>();
        driver.Fountain = fountain;
        driver.Beam = beam;
        driver.Spray = spray;
        driver.Speaker = player.AddComponent<AudioSource>();

        var stick = new SceneObject("Joystick").AddComponent<TouchJoystick>();
        stick.Anchor = ScreenAnchor.BottomLeft;
        stick.Offset = new Vector2(150, -150);
        stick.Radius = 90;
        var fire = new SceneObject("Fire Button").AddComponent<TouchButton>();
        // Must equal the action name created in DemoDriver.Awake, because Update asks for "Fire"
        // by that string; the same holds for "Jump" below.
        fire.ActionName = "Fire";
        fire.Label = "Fire";
        fire.Offset = new Vector2(-120, -130);
        var jump = new SceneObject("Jump Button").AddComponent<TouchButton>();
        jump.ActionName = "Jump";
        jump.Label = "Jump";
        jump.Offset = new Vector2(-250, -80);
        jump.Radius = 40;

        Text("Title", "Effects, input and audio  ·  特效与输入", new Vector2(16, 12), 24, new Color(1f, 0.85f, 0.6f));
        Text("Help", "Move: joystick, WASD or left stick   Space / Jump: sound and burst   F / Fire: zap and flash the target", new Vector2(16, 44), 18, new Color(0.85f, 0.9f, 1f));
        // Starts empty; the first DemoDriver.Update fills it in.
        var status = Text("Status", "", new Vector2(16, 70), 18, new Color(0.7f, 1f, 0.75f));
        driver.Status = status;
    }

    /// <summary>
    /// Returns the component so that a caller can change the text later, as the status line needs.
    /// </summary>
    static ScreenText Text(string name, string text, Vector2 at, float size, Color color)
    {
        var t = new SceneObject(name).AddComponent<ScreenText>();
        t.Text = text;
        t.Position = at;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    /// <summary>
    /// Computes the beam's look per pixel from uv. The colour is plain white and only alpha varies,
    /// so the line's start and end colours supply the tint.
    /// </summary>
    static Texture BeamTexture() => Texture.Generate(64, 16, uv =>
    {
        // Distance from the edge: 1 on the centre line (uv.Y 0.5), 0.5 at uv.Y 0.25 and 0 at
        // either border.
        float across = 1f - MathF.Abs(uv.Y - 0.5f) * 2f;
        // One whole sine period across the width makes the left and right borders match, so the
        // tiled texture shows no seam. The value runs from 0.1 to 1.
        float pulse = 0.55f + 0.45f * MathF.Sin(uv.X * MathF.PI * 2f);
        // Squaring narrows the glow, and the core where across exceeds 0.8 gets 0.4 extra. With
        // pulse at 1, the centre gives 1.4, clamped to 1, while uv.Y 0.25 gives 0.25.
        float a = MathUtil.Clamp01(across * across * (0.5f + 0.5f * pulse) + (across > 0.8f ? 0.4f : 0f));
        return new Color(1f, 1f, 1f, a);
    }, "Beam");
}

/// <summary>Reads the demo's actions: moves its object, plays sounds, bursts the fountain, flashes the beam target.</summary>
public sealed class DemoDriver : Behaviour
{
    public ParticleSystem? Fountain;
    public ParticleSystem? Spray;
    public DemoBeam? Beam;
    public AudioSource? Speaker;
    public ScreenText? Status;
    public float Speed = 4f;

    /// <summary>
    /// Owned by this behaviour: created in Awake and disposed in OnDestroy.
    /// </summary>
    InputActionSet? m_Actions;
    AudioClip? m_Blip, m_Zap;
    /// <summary>
    /// Name of the last thing the spray hit; empty until the first collision.
    /// </summary>
    string m_Touched = "";
    /// <summary>
    /// Minus one never equals the packed value computed in Update, which is not negative, so the
    /// first frame writes the status.
    /// </summary>
    int m_Shown = -1;

    protected override void Awake()
    {
        var set = m_Actions = new InputActionSet("Demo");
        var left = set.CreateAction("negative-Horizontal").AddDefaultBinding(Key.A).AddDefaultBinding(Key.LeftArrow).AddDefaultBinding(GamepadControl.LeftStickLeft);
        var right = set.CreateAction("positive-Horizontal").AddDefaultBinding(Key.D).AddDefaultBinding(Key.RightArrow).AddDefaultBinding(GamepadControl.LeftStickRight);
        var back = set.CreateAction("negative-Vertical").AddDefaultBinding(Key.S).AddDefaultBinding(Key.DownArrow).AddDefaultBinding(GamepadControl.LeftStickDown);
        var fwd = set.CreateAction("positive-Vertical").AddDefaultBinding(Key.W).AddDefaultBinding(Key.UpArrow).AddDefaultBinding(GamepadControl.LeftStickUp);
        // The negative action goes first and the positive second; swapping them would reverse the
        // direction of movement.
        set.CreateAxis("Horizontal", left, right);
        set.CreateAxis("Vertical", back, fwd);
        set.CreateAction("Jump").AddDefaultBinding(Key.Space).AddDefaultBinding(GamepadControl.South);
        set.CreateAction("Fire").AddDefaultBinding(Key.F).AddDefaultBinding(GamepadControl.RightTrigger);
        // Both clips are generated here so that they exist when Start plays them.
        m_Blip = AudioClip.Tone("Blip", 660f, 0.18f, 0.35f, WaveShape.Triangle);
        m_Zap = AudioClip.Tone("Zap", 180f, 0.4f, 0.25f, WaveShape.Sawtooth);
    }

    protected override void Start()
    {
        if (Spray != null) Spray.Collided += (_, other) => m_Touched = other.Name;
        // A start chime: the clip with a one-shot mixed over it.
        if (Speaker != null)
        {
            // The zap stays the speaker's own clip, which is why Fire can call Play with no
            // argument while Jump passes its blip to PlayOneShot.
            Speaker.Clip = m_Zap;
            Speaker.Play();
            Speaker.PlayOneShot(m_Blip);
        }
    }

    protected override void Update()
    {
        var a = m_Actions;
        if (a == null) return;
        var move = new Vector3(a.GetAxis("Horizontal"), 0, a.GetAxis("Vertical"));
        // Two keys at once give (1, 0, 1), which is cut to about 0.71 on each axis so diagonals
        // are no faster. Shorter vectors are kept, so a half-pushed stick still moves at half
        // speed.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var p = Transform.Position + move * Speed * Time.DeltaTime;
        // Keeps the player within x -7 to 7 and z -4 to 7; the height is left as it was.
        Transform.Position = new Vector3(MathUtil.Clamp(p.X, -7f, 7f), p.Y, MathUtil.Clamp(p.Z, -4f, 7f));

        if (a.GetButtonDown("Jump"))
        {
            Speaker?.PlayOneShot(m_Blip);
            // The 40 particles are given the player's position, though the fountain emits them and
            // supplies their other settings.
            Fountain?.Emit(new ParticleEmitParams { Position = Transform.Position }, 40);
        }
        if (a.GetButtonDown("Fire"))
        {
            Beam?.Flash();
            Speaker?.Play();
        }

        // Packs the Fire state into bit 0, the touched name's length from bit 1 and the controller
        // count from bit 8. The text is rebuilt only when this number changes. One controller, a
        // four-letter name and Fire held give 256 + 8 + 1 = 265.
        int shown = (Input.ControllerCount << 8) | (m_Touched.Length << 1) | (a.GetButton("Fire") ? 1 : 0);
        if (Status == null || shown == m_Shown) return;
        m_Shown = shown;
        // A missing runtime, a missing audio system and an unavailable device all read as
        // "silent", because the pattern below fails on null too.
        var audio = Runtime.Current?.GetSystem<AudioSystem>();
        Status.Text = "Controllers: " + Input.ControllerCount.ToString(CultureInfo.InvariantCulture)
            + "   Sound: " + (audio is { DeviceAvailable: true } ? "on" : "silent")
            + "   Spray touches: " + (m_Touched.Length > 0 ? m_Touched : "-");
    }

    protected override void OnDestroy() => m_Actions?.Dispose();
}

/// <summary>Keeps a line from one object to another, pulses its width and makes the target flash.</summary>
public sealed class DemoBeam : Behaviour
{
    public Transform? From;
    public MeshRenderer? To;
    LineRenderer? m_Line;
    readonly MaterialPropertyBlock m_Block = new();
    float m_Flash;

    protected override void Awake() => m_Line = GetComponent<LineRenderer>();

    /// <summary>
    /// Sets the strength instead of adding to it, so repeated presses restart the flash and never
    /// stack. LateUpdate takes off a tenth per frame at 60 frames per second: 2, 1.8, 1.62 and so
    /// on.
    /// </summary>
    public void Flash() => m_Flash = 2f;

    /// <summary>
    /// Working after the Update calls lets the line use the positions both ends have reached in
    /// this frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_Line == null || From == null || To == null) return;
        var start = From.Position + new Vector3(0, 0.4f, 0);
        var end = To.Transform.Position;
        m_Line.SetPosition(0, start);
        m_Line.SetPosition(1, end);
        // The width swings between 0.20 and 0.36 at the start, and 60 percent of that at the end.
        float w = 0.28f + 0.08f * MathF.Sin(Time.GameTime * 9f);
        m_Line.StartWidth = w;
        m_Line.EndWidth = w * 0.6f;

        // The target glows with the beam and flashes on demand, fading like a hit.
        m_Flash = MathUtil.Lerp(m_Flash, 0f, Time.DeltaTime * 6f);
        // The glow is constant; of the two values in the block only the flash strength changes
        // between frames.
        m_Block.SetColor(MaterialLook.EmissionName, new Color(0.15f, 0.3f, 0.45f));
        m_Block.SetFloat(MaterialLook.HitFlashName, m_Flash);
        To.SetPropertyBlock(m_Block);
    }
}
