using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.UI;

namespace Vardon.HUD;

/// <summary>
/// The floating name and health bar of an actor: placed over its target each logic step, shown only while
/// that point is on screen and the health fill is above 0.
/// </summary>
public class HUDNameBar : Behaviour
{
    public const string TemplateName = "HPBar";

    // Texts of whole numbers, shared by every bar, so an unchanged health costs nothing.
    static readonly string?[] s_Numbers = new string?[4096];

    public Image? m_HP;
    public Label? m_UIName;
    public Label? m_HpText;

    [NonSerialized] RectTransform? m_Rect;
    [NonSerialized] ZOrderManager? m_Manager;
    [NonSerialized] bool m_Registered;
    [NonSerialized] bool m_Incomplete;
    [NonSerialized] int m_ShownWhole = int.MinValue;
    [NonSerialized] float m_ShownMax = float.NaN;

    /// <summary>The depth sorter this bar registers with while enabled, once initialised.</summary>
    public ZOrderManager? Manager => m_Manager;

    protected override void Awake() => m_Rect = GetComponent<RectTransform>();

    /// <summary>Takes the depth sorter among its parents and registers with it; without one it says so and stays unsorted.</summary>
    public void Initialize()
    {
        if (!Complete()) return;
        var manager = GetComponentInParent<ZOrderManager>(includeInactive: true);
        if (!ReferenceEquals(manager, m_Manager)) Unregister();
        m_Manager = manager;
        if (manager == null)
        {
            Debug.LogError("not ZOrderManger");
            return;
        }
        if (IsActiveAndEnabled) Register();
    }

    // Hidden bars leave the sorter and come back when shown again.
    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    void Register()
    {
        if (m_Registered || m_Manager == null || m_Manager.IsDestroyed) return;
        m_Manager.Add(Transform);
        m_Registered = true;
    }

    void Unregister()
    {
        if (!m_Registered) return;
        m_Registered = false;
        if (m_Manager != null && !m_Manager.IsDestroyed) m_Manager.Remove(Transform);
    }

    /// <summary>Over the target's position raised by 0.3 + <paramref name="height"/>; hidden off screen, behind the camera, at no health or with no camera.</summary>
    public void UpdateHUD(Transform target, float height)
    {
        if (!Complete()) return;
        var cam = Camera.Main;
        bool show = false;
        Vector3 screen = default;
        if (cam != null && target != null)
        {
            var point = target.Position + new Vector3(0, 0.3f + height, 0);
            // One projection: the viewport point is the screen point over the screen size.
            screen = cam.WorldToScreenPoint(point);
            var size = Camera.ScreenSize;
            float vx = screen.X / size.X, vy = 1f - screen.Y / size.Y;
            show = vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f && screen.Z >= 0f && m_HP!.FillAmount > 0f;
        }
        if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
        if (!show) return;
        m_Rect?.SetScreenPosition(new Vector2(screen.X, screen.Y));
        // The depth goes into z, which the sorter orders by: nearer bars draw on top.
        var local = Transform.LocalPosition;
        if (local.Z != screen.Z) Transform.LocalPosition = new Vector3(local.X, local.Y, screen.Z);
    }

    /// <summary>Fills to current / max (0 for a maximum of 0 or less) and writes "current/max", the current as a whole number.</summary>
    public void UpdateHP(float current, float max)
    {
        if (!Complete()) return;
        m_HP!.FillAmount = max > 0f ? current / max : 0f;
        int whole = (int)current;
        if (whole == m_ShownWhole && max.Equals(m_ShownMax)) return;
        m_ShownWhole = whole;
        m_ShownMax = max;
        // Written into the label's own buffer: a bar under fire changes its text with every hit.
        Span<char> chars = stackalloc char[48];
        var w = new CharWriter(chars);
        w.Number(whole);
        w.Text("/");
        if (max == MathF.Floor(max) && max >= int.MinValue && max <= int.MaxValue) w.Number((int)max);
        else w.Number(max);
        m_HpText!.SetText(w.Written);
    }

    /// <summary>
    /// Back as the template makes it (full fill, no health text, a white name): a bar taken again from the pool must
    /// not show its last owner's health or colour to an owner that writes neither.
    /// </summary>
    public void Renew()
    {
        if (m_HP != null) m_HP.FillAmount = 1f;
        if (m_HpText != null) m_HpText.Text = "";
        m_ShownWhole = int.MinValue;
        m_ShownMax = float.NaN;
        if (m_UIName != null) m_UIName.Color = Color.White;
    }

    public void SetNameColor(Color color)
    {
        if (m_UIName != null) m_UIName.Color = color;
    }

    public void UpdateName(string name)
    {
        if (m_UIName != null) m_UIName.Text = name;
    }

    // A bar without its health fill or text cannot show anything: it says so once and stays hidden.
    bool Complete()
    {
        if (m_HP != null && m_HpText != null) return true;
        if (!m_Incomplete)
        {
            m_Incomplete = true;
            Debug.LogError("HPBar " + Name + " has no health fill or health text");
        }
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        return false;
    }

    /// <summary>The "HPBar" template: a name over a health fill with its text, 120 by 34 units, pivot at the bottom centre.</summary>
    public static Template CreateTemplate() => new(TemplateName, () =>
    {
        var root = UIFactory.Create(TemplateName, null, 120, 34);
        root.Pivot = new Vector2(0.5f, 0f);
        var bar = root.SceneObject.AddComponent<HUDNameBar>();
        var name = UIFactory.Label(root.Transform, "", 16, Color.White, TextAnchor.MiddleCenter, 160, 18, "Name");
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(160, 18), Vector2.Zero, new Vector2(0.5f, 1f));
        var back = UIFactory.Image(root.Transform, null, new Color(0.08f, 0.08f, 0.1f, 0.85f), 100, 14, "HP Back");
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(100, 14), new Vector2(0, 1), new Vector2(0.5f, 0f));
        var fill = UIFactory.Image(back.Transform, null, new Color(0.86f, 0.18f, 0.16f), name: "HP");
        fill.RectTransform.Stretch(1, 1, 1, 1);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var text = UIFactory.Label(back.Transform, "", 12, Color.White, TextAnchor.MiddleCenter, 100, 14, "HP Text");
        text.RectTransform.Stretch();
        bar.m_HP = fill;
        bar.m_UIName = name;
        bar.m_HpText = text;
        return root.SceneObject;
    });

    /// <summary>The text of a whole number, from the shared cache for 0 to 4095.</summary>
    public static string NumberText(int value)
    {
        if ((uint)value < (uint)s_Numbers.Length)
            return s_Numbers[value] ??= UINumber.Format(value);
        return UINumber.Format(value);
    }
}
