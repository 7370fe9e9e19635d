using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.Net;
using Vardon;

/// <summary>
/// Marks a control as a tutorial step: when the step counter reaches <see cref="guideMissionId"/> the control asks
/// the overlay for a spotlight, and a click on it advances the counter.
/// </summary>
public class UIGuideItem : Behaviour, IPointerClickHandler
{
    public int guideMissionId;
    public bool isInvincible;
    [NonSerialized] public RectTransform? rect;
    [NonSerialized] public Image? img;

    [NonSerialized] readonly Action m_Init;
    [NonSerialized] readonly Action<int> m_OnUpdate;
    [NonSerialized] readonly Action m_CancelInvincible;
    [NonSerialized] readonly Action m_Advance;
    [NonSerialized] readonly Action<bool> m_Toggled;

    public UIGuideItem()
    {
        m_Advance = Advance;
        m_Toggled = OnControlUsed;
        m_Init = Init;
        m_OnUpdate = OnUpdateGuideMission;
        m_CancelInvincible = CancelInvincible;
    }

    static int Counter => GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0);

    /// <summary>Step 0 belongs to players who have never saved.</summary>
    bool StepClosed => guideMissionId == 0 && NetPlayer.GetInstance().GetPlayerRecord() != null;

    bool Shown => img != null && img.SceneObject.ActiveInHierarchy;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        img = GetComponent<Image>();
        GetComponent<Button>()?.OnClick.AddListener(m_Advance);
        GetComponent<Toggle>()?.OnValueChanged.AddListener(m_Toggled);
    }

    protected override void OnDestroy()
    {
        GetComponent<Button>()?.OnClick.RemoveListener(m_Advance);
        GetComponent<Toggle>()?.OnValueChanged.RemoveListener(m_Toggled);
    }

    protected override void OnEnable()
    {
        Invoke(m_Init, 0.3f);
        EventHandler.RegisterEvent(EventName.OnUpdateGuideMission, m_OnUpdate);
    }

    protected override void OnDisable()
    {
        CancelInvoke(m_Init);
        EventHandler.UnregisterEvent(EventName.OnUpdateGuideMission, m_OnUpdate);
    }

    public void Init()
    {
        if (StepClosed || !Shown) return;
        if (Counter == guideMissionId && rect != null) EventHandler.ExecuteEvent<RectTransform?>(EventName.OnShowHideGuideBg, rect);
    }

    public void OnUpdateGuideMission(int num)
    {
        if (Shown && num == guideMissionId && rect != null)
            EventHandler.ExecuteEvent<RectTransform?>(EventName.OnShowHideGuideBg, rect);
    }

    public void OnPointerClick(PointerEventData e) => Advance();

    void OnControlUsed(bool _) => Advance();

    // Also through the control's own event: it comes from keys and the controller too, and it still comes when the
    // control's first listener closes its screen before this component hears the click. A second call is a no-op.
    void Advance()
    {
        if (StepClosed || Counter != guideMissionId) return;
        // The invincibility ends after this object may be gone: the call belongs to the player.
        if (isInvincible && VdCharacterInventory.Instance is { } player) player.Invoke(m_CancelInvincible, 2f);
        GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, guideMissionId + 1);
        EventHandler.ExecuteEvent<RectTransform?>(EventName.OnShowHideGuideBg, null);
    }

    public void CancelInvincible()
    {
        if (VdCharacterInventory.Instance is { } player) player.OpenInvincible = false;
    }
}

/// <summary>
/// The tutorial overlay: a dark cover with a round hole that closes in on the spotlighted control. A control that
/// goes away while spotlighted opens the overlay (its step stays due and returns with the control).
/// </summary>
public class CircleShaderController : Behaviour
{
    public const float ShrinkTime = 0.5f;

    public SceneObject? CoverBg;
    [NonSerialized] public RectTransform? Target;
    [NonSerialized] public readonly Vector3[] _corners = new Vector3[4];
    [NonSerialized] public float _radius;
    [NonSerialized] public float _currentRadius;
    [NonSerialized] public float _shrinkTime = ShrinkTime;
    [NonSerialized] public float _shrinkVelocity;
    [NonSerialized] public Material? _material;
    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public Routine? currentCorutine;
    [NonSerialized] Vector2 m_Center;
    [NonSerialized] Image? m_Cover;
    [NonSerialized] bool m_Suspended;

    [NonSerialized] readonly Action<RectTransform?> m_OnHide;
    [NonSerialized] readonly Action m_UpdateMission;
    [NonSerialized] readonly WaitForEndOfFrame m_EndOfFrame = new();

    public CircleShaderController()
    {
        m_OnHide = OnHideGuideBg;
        m_UpdateMission = UpdateMission;
    }

    protected override void Awake()
    {
        canvas = SceneObject.FindObjectOfType<Canvas>();
        m_Cover = CoverBg?.GetComponent<Image>();
        if (m_Cover != null) _material = m_Cover.Material ??= new Material("GuideCover");
        OnMaskRectHide(false);
        EventHandler.RegisterEvent(EventName.OnShowHideGuideBg, m_OnHide);
    }

    protected override void OnDestroy() => EventHandler.UnregisterEvent(EventName.OnShowHideGuideBg, m_OnHide);

    protected override void Update()
    {
        if (Target == null || CoverBg == null) return;
        // A spotlighted control that was hidden or destroyed would leave the cover swallowing every click.
        if (Target.IsDestroyed || !Target.SceneObject.ActiveInHierarchy)
        {
            Target = null;
            m_Suspended = false;
            if (CoverBg.ActiveSelf) EventHandler.ExecuteEvent<RectTransform?>(EventName.OnShowHideGuideBg, null);
            return;
        }
        // A panel lying over the control (a reward popup) would be just as stuck under the cover: the cover steps
        // aside until the control can be reached again.
        bool covered = IsCovered(Target);
        if (covered && CoverBg.ActiveSelf)
        {
            m_Suspended = true;
            OnMaskRectHide(false);
        }
        else if (!covered && m_Suspended)
        {
            m_Suspended = false;
            OnMaskRectHide(true);
        }
    }

    static bool IsCovered(RectTransform target)
    {
        var hit = UISystem.Of(Runtime.Require()).Raycast(target.ScreenRect.Center);
        return hit != null && !hit.Transform.IsChildOf(target.Transform);
    }

    public void OnHideGuideBg(RectTransform? obj)
    {
        m_Suspended = false;
        if (obj != null)
        {
            OnMaskRectHide(true);
            Init(obj);
            return;
        }
        OnMaskRectHide(false);
        Invoke(m_UpdateMission, 0.1f);
    }

    public void UpdateMission() =>
        EventHandler.ExecuteEvent(EventName.OnUpdateGuideMission, GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0));

    public void OnMaskRectHide(bool value) => CoverBg?.SetActive(value);

    /// <summary>A screen point (x, y of the world point) in the canvas's local coordinates.</summary>
    public static Vector2 WorldToCanvasPos(Canvas canvas, Vector3 world) => canvas.ScreenToCanvas(new Vector2(world.X, world.Y));

    public void Init(RectTransform rect)
    {
        Debug.Log(rect.Name);
        Target = rect;
        if (canvas == null || canvas.IsDestroyed) canvas = SceneObject.FindObjectOfType<Canvas>();
        if (canvas == null) return;
        Span<Vector2> screen = stackalloc Vector2[4];
        rect.GetScreenCorners(screen);
        for (int i = 0; i < 4; i++) _corners[i] = new Vector3(screen[i], 0);
        _radius = Vector2.Distance(WorldToCanvasPos(canvas, _corners[0]), WorldToCanvasPos(canvas, _corners[2])) * 0.5f;
        var centreWorld = new Vector3(_corners[0].X + (_corners[3].X - _corners[0].X) * 0.5f,
            _corners[0].Y + (_corners[1].Y - _corners[0].Y) * 0.5f, 0);
        m_Center = WorldToCanvasPos(canvas, centreWorld);
        _material?.SetVector("_Center", new Vector4(m_Center.X, m_Center.Y, 0, 0));
        if (canvas.GetComponent<RectTransform>() is { } canvasRect)
        {
            canvasRect.GetScreenCorners(screen);
            for (int i = 0; i < 4; i++)
            {
                _corners[i] = new Vector3(screen[i], 0);
                _currentRadius = MathF.Max(_currentRadius, Vector2.Distance(WorldToCanvasPos(canvas, _corners[i]), m_Center));
            }
        }
        SetSlider(_currentRadius);
        if (currentCorutine != null) StopRoutine(currentCorutine);
        currentCorutine = StartRoutine(UpdateRadius());
    }

    void SetSlider(float radius)
    {
        _material?.SetFloat("_Slider", radius);
        if (m_Cover != null) m_Cover.Cutout = new CircleCutout(m_Center, radius);
    }

    /// <summary>One critically damped step of <paramref name="current"/> towards <paramref name="target"/>.</summary>
    public static float SmoothStep(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float factor = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * factor;
        float next = target + (change + temp) * factor;
        if (target - current > 0f == next > target)
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }

    public IEnumerator UpdateRadius()
    {
        while (true)
        {
            yield return m_EndOfFrame;
            float next = SmoothStep(_currentRadius, _radius, ref _shrinkVelocity, _shrinkTime, Time.DeltaTime);
            if (MathF.Abs(next - _currentRadius) < 1e-6f * MathF.Max(MathF.Abs(next), MathF.Abs(_currentRadius)))
            {
                currentCorutine = null;
                yield break;
            }
            _currentRadius = next;
            SetSlider(next);
        }
    }
}

/// <summary>On the overlay's cover: lets clicks through only inside the spotlighted control.</summary>
public class EventPenetrate : Behaviour, IRaycastFilter
{
    [NonSerialized] public RectTransform? target;
    [NonSerialized] readonly Action<RectTransform?> m_OnShow;

    public EventPenetrate() => m_OnShow = OnShowHideGuideBg;

    protected override void Awake() => EventHandler.RegisterEvent(EventName.OnShowHideGuideBg, m_OnShow);

    protected override void OnDestroy() => EventHandler.UnregisterEvent(EventName.OnShowHideGuideBg, m_OnShow);

    public void OnShowHideGuideBg(RectTransform? obj)
    {
        Debug.Log("EventPenetrate obj ==" + (obj != null ? obj.ToString() : ""));
        target = obj;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        target == null || target.IsDestroyed || !target.ContainsScreenPoint(screenPoint);
}
