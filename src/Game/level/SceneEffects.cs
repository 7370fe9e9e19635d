using System.Numerics;
using Engine;
using Engine.UI;

// Lights --------------------------------------------------------------------------------------------

namespace Vardon
{
    /// <summary>Sets its light's intensity from a curve that repeats every 1 / speed seconds.</summary>
    public class VdLightTimer : Behaviour
    {
        public AnimationCurve? m_Curve;
        public float m_SpeedScale = 1f;
        [NonSerialized] Light? m_Light;
        [NonSerialized] float m_Timing;

        protected override void Awake() => m_Light = GetComponent<Light>();

        protected override void Update()
        {
            m_Timing += Time.DeltaTime;
            if (m_Light == null || m_Curve == null) return;
            float t = m_Timing * m_SpeedScale;
            m_Light.Intensity = m_Curve.Evaluate(t - MathF.Floor(t));
        }
    }

    /// <summary>Plays its audio source each time its object is enabled.</summary>
    public class VdSound : Behaviour
    {
        [NonSerialized] AudioSource? m_Audio;
        protected override void Awake() => m_Audio = GetComponent<AudioSource>();
        protected override void OnEnable() => m_Audio?.Play();
    }

    /// <summary>Takes its target's position and rotation after every frame's updates.</summary>
    public class TransformSync : Behaviour
    {
        public Transform? m_Target;
        public void SetTarget(Transform? target) => m_Target = target;

        protected override void LateUpdate()
        {
            if (m_Target == null) return;
            Transform.Position = m_Target.Position;
            Transform.Rotation = m_Target.Rotation;
        }
    }

    /// <summary>Keeps the local rotation it had at its first frame.</summary>
    public class LockLocalRotation : Behaviour
    {
        [NonSerialized] Quaternion m_LocalRotation = Quaternion.Identity;
        protected override void Start() => m_LocalRotation = Transform.LocalRotation;
        protected override void Update() => Transform.LocalRotation = m_LocalRotation;
    }

    /// <summary>Follows a named bone of an actor's animated model with a rotation offset.</summary>
    public class VdBoneBind : Behaviour
    {
        public CharacterBase? m_Root;
        public string m_Bind = "RightHand";
        public Vector3 m_Rotation;
        [NonSerialized] Quaternion m_Quatation = Quaternion.Identity;
        [NonSerialized] Transform? m_BindTarget;

        protected override void Start()
        {
            var animator = m_Root != null ? m_Root.GetAnimator() : null;
            if (animator != null) m_BindTarget = animator.Transform.FindChildByName(m_Bind);
            m_Quatation = MathUtil.Euler(m_Rotation);
            Update();
        }

        protected override void Update()
        {
            if (m_BindTarget == null) return;
            Transform.Position = m_BindTarget.Position;
            Transform.Rotation = m_BindTarget.Rotation * m_Quatation;
        }
    }
}

namespace Vardon.Utility
{
    /// <summary>Clears its trail each time its object is enabled, so a pooled object draws no streak from its last place.</summary>
    public class TrailReset : Behaviour
    {
        [NonSerialized] TrailRenderer? m_Render;
        protected override void Awake() => m_Render = GetComponent<TrailRenderer>();
        protected override void OnEnable() => m_Render?.Clear();
    }
}

/// <summary>A flash that fades linearly from its initial factor to its end factor.</summary>
public class VdLightAnimator : Behaviour
{
    public float Factor;
    public float initialFactor = 2f;
    public float EndFactor;
    public float Timer = 1f;
    public bool Animate;
    [NonSerialized] Light? m_Light;

    protected override void Awake() => m_Light = GetComponent<Light>();

    public void AnimateLight(bool animate)
    {
        Animate = animate;
        Factor = initialFactor;
    }

    protected override void Update()
    {
        if (!Animate) return;
        Factor -= Timer * Time.DeltaTime;
        if (m_Light != null) m_Light.Intensity = Factor;
        if (Factor <= EndFactor) Animate = false;
    }
}

/// <summary>Drives a light's intensity (and range) and a material's emission from a curve over time.</summary>
public class VdLightCurveAnimator : Behaviour
{
    public const string EmissionFactor = "_EmissionFactor";
    public Light? LightComp;
    public AnimationCurve? LightFactor;
    public MeshRenderer? LightMaterial;
    public bool affectRange;
    public float ActualLightFactor, ActualLightMaterialFactor, ActualLightRange;
    public float FactorSpeed = 1f;
    public bool active = true;
    public float randomStart;

    protected override void Start()
    {
        LightComp = GetComponent<Light>();
        if (LightComp == null)
        {
            Debug.LogWarning("Light curve animator script can´t find light component on gameobject : " + SceneObject.Name + "Destroying Component...");
            Destroy(this);
            return;
        }
        ActualLightFactor = LightComp.Intensity;
        ActualLightRange = LightComp.Range;
        if (LightMaterial != null) ActualLightMaterialFactor = LightMaterial.Material.Floats.TryGetValue(EmissionFactor, out var f) ? f : 0f;
        randomStart = GameRandom.Range(0f, 0.9f);
    }

    protected override void Update()
    {
        if (LightComp == null || !active || LightFactor == null) return;
        float time = Time.GameTime;
        float v = LightFactor.Evaluate((time + randomStart) * FactorSpeed);
        LightComp.Intensity = ActualLightFactor * v;
        if (affectRange) LightComp.Range = ActualLightRange * v;
        if (LightMaterial != null) LightMaterial.Material.SetFloat(EmissionFactor, ActualLightMaterialFactor * LightFactor.Evaluate(time * FactorSpeed));
    }
}

/// <summary>Blends its text's colour toward a target colour by a curve of the game time.</summary>
public class VdHUDAnimateTextColor : Behaviour
{
    public float Speed = 1f;
    public AnimationCurve? colorCurve;
    public Color targetColor = new(0, 0, 0, 1);
    [NonSerialized] Label? textComponent;
    [NonSerialized] Color originalColor;

    protected override void Start()
    {
        textComponent = GetComponent<Label>();
        if (textComponent != null) originalColor = textComponent.Color;
    }

    protected override void Update()
    {
        if (textComponent == null || colorCurve == null) return;
        textComponent.Color = Color.Lerp(originalColor, targetColor, colorCurve.Evaluate(Time.GameTime * Speed));
    }
}

/// <summary>A shadow copy of a main text: shown exactly while the main text's object is active, with its string.</summary>
public class VdShadowText : Behaviour
{
    public SceneObject? text;
    [NonSerialized] Label? textComponent;
    [NonSerialized] Label? m_Main;

    protected override void Start()
    {
        textComponent = GetComponent<Label>();
        m_Main = text != null ? text.GetComponent<Label>() : null;
    }

    protected override void Update()
    {
        if (textComponent == null || text == null) return;
        textComponent.Enabled = text.ActiveSelf;
        if (m_Main != null) textComponent.Text = m_Main.Text;
    }
}

/// <summary>Takes its target's position after every frame's updates, optionally at a fixed height.</summary>
public class VdCopyPosition : Behaviour
{
    public Transform? targetObject;
    public bool moveToFloor;
    public float floorOffset;

    protected override void LateUpdate()
    {
        if (targetObject != null) Transform.Position = targetObject.Position;
        if (moveToFloor)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, floorOffset, p.Z);
        }
    }
}

/// <summary>Spins about its own axes by Direction × Speed degrees a second.</summary>
public class VdAutoRotate : Behaviour
{
    public float Speed = 1f;
    public Vector3 Direction = new(0, 1, 0);
    protected override void Update() => Transform.Rotate(Direction * Time.DeltaTime * Speed);
}

/// <summary>Throws a decal from the pool onto the surface along its direction at its first frame.</summary>
public class VdDecalCreator : Behaviour
{
    public EngineObject? DecalMesh;
    public Vector3 Direction = new(0, -1, 0);
    public Vector3 Offset;
    public float RandomRotation;
    public float RandomScale;

    protected override void Start()
    {
        if (DecalMesh == null) return;
        float r = GameRandom.Range(-RandomRotation, RandomRotation);
        if (!Physics.Raycast(Transform.Position, Direction, out var hit) || hit.Transform == null) return;
        var rotation = MathUtil.Euler(Transform.EulerAngles + new Vector3(0, r, 0));
        var decal = ObjectPool.Spawn(DecalMesh, hit.Point + Offset, rotation);
        if (decal == null) return;
        var s = decal.Transform.LocalScale;
        decal.Transform.LocalScale = new Vector3(s.X + GameRandom.Range(0f, RandomScale), s.Y + GameRandom.Range(0f, RandomScale), s.Z + GameRandom.Range(0f, RandomScale));
        decal.Transform.SetParent(hit.Transform);
    }
}

/// <summary>Development aid: runs the scene at its time speed. No gameplay scene carries it.</summary>
public class VdDebugTime : Behaviour
{
    public float TimeSpeed = 1f;
    protected override void Update() => Time.TimeScale = TimeSpeed;
}

/// <summary>
/// Planar reflection. No render targets exist, so it keeps its settings and its re-entry guard, names what it
/// would make, and publishes no texture.
/// </summary>
public class MirrorReflection : Behaviour
{
    public const string TextureName = "_ReflectionTex";
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public LayerMask m_ReflectLayers = -1;
    [NonSerialized] readonly Dictionary<Camera, SceneObject> m_ReflectionCameras = new();
    [NonSerialized] int m_OldReflectionTextureSize;
    static bool s_InsideRendering;

    /// <summary>True while a reflection pass runs; a mirror seen inside its own pass is skipped.</summary>
    public static bool InsideRendering { get => s_InsideRendering; set => s_InsideRendering = value; }

    public string ReflectionTextureName => "__MirrorReflection" + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string ReflectionCameraName(Camera camera) =>
        "Mirror Refl Camera id" + camera.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) + " for " + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Called before a camera would draw the object; true when a reflection pass would run.</summary>
    public bool WillRender(Camera camera)
    {
        if (!IsActiveAndEnabled || s_InsideRendering || GetComponent<MeshRenderer>() == null) return false;
        if (m_OldReflectionTextureSize != m_TextureSize) m_OldReflectionTextureSize = m_TextureSize;
        return true;
    }

    protected override void OnDisable()
    {
        m_OldReflectionTextureSize = 0;
        foreach (var cam in m_ReflectionCameras.Values) SceneObject.Destroy(cam);
        m_ReflectionCameras.Clear();
    }
}

/// <summary>Sphere-masked pixelation image effect. No image passes exist: it keeps the shader names it would use.</summary>
public class Pixelize : Behaviour
{
    public const string ScreenAndMaskShader = "Hidden/PostProcess/Pixelize/ScreenAndMask";
    public const string CombineLayersShader = "Hidden/PostProcess/Pixelize/CombineLayers";
}

/// <summary>The sphere that drives the pixelation mask: it publishes its values as global shader values every frame.</summary>
public class VolumetricSphere : Behaviour
{
    public float radius = 3f;
    public float density = 1f;
    public float exponent = 1f / 3f;
    public int maxPixelizationLevel = 5;
    public bool enableLayersInterpolation = true;
    public bool debugSphere;

    protected override void Update()
    {
        var g = ShaderGlobals.Current;
        var p = Transform.Position;
        g.SetVector("_SpherePosition", new Vector4(p, 0f));
        g.SetFloat("_SphereRadius", radius);
        g.SetFloat("_MaskDensity", density);
        g.SetFloat("_MaskExponent", exponent);
        g.SetInt("_MaxPixelizationLevel", maxPixelizationLevel);
        g.SetKeyword("_INTERPOLATE_LAYERS_ON", enableLayersInterpolation);
    }
}

/// <summary>Motion smear: its material lags the object by a number of frames.</summary>
public class Smear : Behaviour
{
    public int FramesBufferSize;
    public MeshRenderer? Renderer;
    [NonSerialized] readonly Queue<Vector3> m_recentPositions = new();
    [NonSerialized] Material? InstancedMaterial;

    protected override void Start()
    {
        if (Renderer != null) InstancedMaterial = Renderer.Material;
    }

    protected override void LateUpdate()
    {
        if (InstancedMaterial == null) return;
        if (m_recentPositions.Count > FramesBufferSize) InstancedMaterial.SetVector("_PrevPosition", new Vector4(m_recentPositions.Dequeue(), 1f));
        var p = Transform.Position;
        InstancedMaterial.SetVector("_Position", new Vector4(p, 1f));
        m_recentPositions.Enqueue(p);
    }
}

/// <summary>Hands its sprite's inner texture coordinates to its material as "_CustomUVS" on every enable.</summary>
public class SpriteMaskController : Behaviour
{
    public Sprite? m_Sprite;
    public MeshRenderer? m_spriteRenderer;
    [NonSerialized] Vector4 m_uvs;

    public Vector4 UVs => m_uvs;

    protected override void OnEnable()
    {
        if (m_Sprite?.Texture is not { } tex || m_spriteRenderer == null || tex.Width == 0 || tex.Height == 0) return;
        var r = m_Sprite.TextureRect;
        m_uvs = new Vector4(r.X / tex.Width, r.Y / tex.Height, (r.X + r.Width) / tex.Width, (r.Y + r.Height) / tex.Height);
        m_spriteRenderer.Material.SetColor("_CustomUVS", new Color(m_uvs.X, m_uvs.Y, m_uvs.Z, m_uvs.W));
    }
}
