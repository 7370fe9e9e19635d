using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirvel.UI
{
    /// <summary>An interface element that follows a scene object on the screen.</summary>
    public class HUDBind : Behaviour
    {
        public SceneObject? m_Bind;

        public void SetBind(SceneObject? bind) => m_Bind = bind;
        public SceneObject? GetBind() => m_Bind;
    }

    /// <summary>A bound slider showing a building's timer.</summary>
    public class HUDBuildTimer : HUDBind
    {
        public Slider? m_Slider;

        public void SetValue(float value)
        {
            if (m_Slider != null) m_Slider.Value = value;
        }

        public void SetMax(float max)
        {
            if (m_Slider != null) m_Slider.MaxValue = max;
        }
    }

    /// <summary>Places its bound elements at the screen point of their objects plus <see cref="m_Offset"/>, each frame.</summary>
    public class HUDManager : Behaviour
    {
        static HUDManager? _Instance;

        public Vector3 m_Offset;
        /// <summary>The build-timer template: a <see cref="Template"/> or a scene object carrying a <see cref="HUDBuildTimer"/>.</summary>
        public EngineObject? m_HUDBuildTimer;
        [NonSerialized] public readonly List<HUDBind> m_List = new();

        public static HUDManager? Instance() => _Instance;

        protected override void Awake() => _Instance = this;

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }

        public static void Add(HUDBind bind)
        {
            if (_Instance != null && bind != null) _Instance.m_List.Add(bind);
        }

        public static void Remove(HUDBind bind)
        {
            if (_Instance != null) _Instance.m_List.Remove(bind);
        }

        /// <summary>A new build timer under the manager bound to <paramref name="bind"/> (not added to the list); none when anything is missing.</summary>
        public static HUDBuildTimer? GetHUDBuildTimer(SceneObject? bind)
        {
            var manager = _Instance;
            if (bind == null || manager == null || manager.m_HUDBuildTimer == null) return null;
            var copy = SceneObject.Instantiate(manager.m_HUDBuildTimer, Vector3.Zero, Quaternion.Identity, manager.Transform);
            var timer = copy.GetComponent<HUDBuildTimer>();
            if (timer == null)
            {
                Debug.LogError("can not find HUDBuildTimer");
                return null;
            }
            timer.SetBind(bind);
            return timer;
        }

        public static void Free(HUDBind bind)
        {
            if (_Instance != null && bind != null) Destroy(bind.SceneObject);
        }

        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            for (int i = 0; i < m_List.Count; i++)
            {
                var element = m_List[i];
                if (element == null || element.m_Bind == null) continue;
                var screen = cam.WorldToScreenPoint(element.m_Bind.Transform.Position + m_Offset);
                element.GetComponent<RectTransform>()?.SetScreenPosition(new Vector2(screen.X, screen.Y));
            }
        }
    }

    /// <summary>Health and shield sliders.</summary>
    public class UIHealth : Behaviour
    {
        public Slider? m_SliderHP;
        public Slider? m_SliderShield;

        public void UpdateHP(float current, float max) => Set(m_SliderHP, current, max);
        public void UpdateShield(float current, float max) => Set(m_SliderShield, current, max);

        static void Set(Slider? slider, float current, float max)
        {
            if (slider == null) return;
            slider.MaxValue = max;
            slider.Value = current;
        }
    }
}

/// <summary>A fill that trails the fill of another image, closing in by frame time × <see cref="Speed"/> each frame.</summary>
public class VdHUDLerpBar : Behaviour
{
    public SceneObject? ReferenceGO;
    public float Speed = 1f;
    public Vector3 ActualScale = Vector3.One;
    public Image? SelfImage;
    public Image? GoImage;

    protected override void Start()
    {
        if (ReferenceGO != null) GoImage = ReferenceGO.GetComponent<Image>();
        SelfImage = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (SelfImage == null || GoImage == null) return;
        SelfImage.FillAmount = MathUtil.Lerp(SelfImage.FillAmount, GoImage.FillAmount, Time.DeltaTime * Speed);
    }
}
