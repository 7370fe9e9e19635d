using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>
/// The home arrow: points to the places of the current missions, or to a fallback place. Its registrations are
/// static and do nothing while no arrow exists. Once a second it picks the nearest target; every frame it turns
/// to it and shows the distance in whole metres.
/// </summary>
public class HomeDirection : DirectionBase
{
    public const string TemplateName = "HomeDirection";

    static HomeDirection? s_Instance;
    static string[] s_Metres = new string[128];

    public Transform? m_Direction;
    public WorldText? m_Text;

    /// <summary>The indicator types of the missions (duplicates allowed).</summary>
    [NonSerialized] public readonly List<int> m_Targets = new();
    /// <summary>The fallback places.</summary>
    [NonSerialized] public readonly List<Transform> m_DefaultTargets = new();
    [NonSerialized] public Transform? m_Target;
    [NonSerialized] readonly WaitForSeconds m_Wait = new(1f);
    [NonSerialized] int m_ShownLength = -1;

    public static HomeDirection? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake()
    {
        s_Instance = this;
        StartRoutine(Rechoose());
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>A mission's indicator type joins the targets.</summary>
    public static void AddTarget(int type) => Instance?.m_Targets.Add(type);

    public static void RemoveTarget(int type) => Instance?.m_Targets.Remove(type);

    public static void AddDefaultTarget(Transform t) => Instance?.m_DefaultTargets.Add(t);

    public static void RemoveDefaultTarget(Transform t) => Instance?.m_DefaultTargets.Remove(t);

    public override Transform? GetTarget() => m_Target;

    IEnumerator Rechoose()
    {
        while (true)
        {
            yield return m_Wait;
            UpdateEnterTarget();
            if (m_Target == null) UpdateDefaultTarget();
        }
    }

    /// <summary>The nearest place of the mission types that the indicator registry knows (the first of equals); none without one.</summary>
    public void UpdateEnterTarget()
    {
        m_Target = null;
        var registry = VdIndicateManager.GetInstance();
        float best = float.MaxValue;
        var from = Transform.Position;
        for (int i = 0; i < m_Targets.Count; i++)
        {
            var t = registry.GetTransform(m_Targets[i]);
            if (t == null) continue;
            float d = Vector3.DistanceSquared(from, t.Position);
            if (d < best)
            {
                best = d;
                m_Target = t;
            }
        }
    }

    /// <summary>The nearest fallback place (the first of equals); none without one.</summary>
    public void UpdateDefaultTarget()
    {
        float best = float.MaxValue;
        var from = Transform.Position;
        for (int i = 0; i < m_DefaultTargets.Count; i++)
        {
            var t = m_DefaultTargets[i];
            if (t == null || t.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(from, t.Position);
            if (d < best)
            {
                best = d;
                m_Target = t;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (m_Target is not null && m_Target.IsDestroyed) m_Target = null;
        UpdateTarget(m_Target);
        DrawLine(GetTarget());
    }

    /// <summary>The distance to the target in whole metres (0 without one) goes to <see cref="SetDistance"/>.</summary>
    public void UpdateTarget(Transform? target)
    {
        int len = target == null ? 0 : (int)Vector3.Distance(Transform.Position, target.Position);
        SetDistance(len, target);
    }

    /// <summary>The text reads "N m" (nothing for 0 or less); the arrow hides under 1 m and otherwise looks at the target.</summary>
    public void SetDistance(int len, Transform? target)
    {
        if (m_Text != null && len != m_ShownLength)
        {
            m_Text.Text = MetreText(len);
            m_ShownLength = len;
        }
        if (m_Direction == null) return;
        bool show = len > 0 && target != null;
        if (m_Direction.SceneObject.ActiveSelf != show) m_Direction.SceneObject.SetActive(show);
        if (show) m_Direction.LookAt(target!.Position);
    }

    /// <summary>"N m" for N above 0, each text made once.</summary>
    static string MetreText(int len)
    {
        if (len <= 0) return "";
        if (len >= 4096) return len.ToString(CultureInfo.InvariantCulture) + " m";
        if (len >= s_Metres.Length) Array.Resize(ref s_Metres, Math.Min(4096, len * 2));
        return s_Metres[len] ??= len.ToString(CultureInfo.InvariantCulture) + " m";
    }

    static Template? s_Template;

    /// <summary>The arrow from primitives: a pointer at the feet, the distance text above it and the path line.</summary>
    public static Template Template => s_Template ??= new Template(TemplateName, Build);

    /// <summary>An arrow that follows <paramref name="player"/>, standing at its feet.</summary>
    public static HomeDirection Create(Transform player)
    {
        var arrow = SceneObject.Instantiate(Template, player).GetComponent<HomeDirection>()!;
        arrow.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        return arrow;
    }

    static void Build(SceneObject root)
    {
        var pointer = ArrowFigure.Pointer(root.Transform, ArrowColor);

        var text = ArrowFigure.Distance(root.Transform, 2.6f, ArrowColor);

        var lineObject = new SceneObject("Path", root.Transform);
        var line = lineObject.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.3f;
        line.StartColor = ArrowColor;
        line.EndColor = ArrowColor.WithAlpha(0.4f);
        line.PositionCount = 0;

        var arrow = root.AddComponent<HomeDirection>();
        arrow.m_Direction = pointer;
        arrow.m_Text = text;
        arrow.m_Line = line;
    }

    static readonly Color ArrowColor = new(0.25f, 0.85f, 0.45f);
}
