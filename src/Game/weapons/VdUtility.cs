using System.Globalization;
using System.Numerics;
using Engine;

namespace Vardon;

/// <summary>
/// Targeting helpers shared by weapons, projectiles and level objects. The overlap queries fill one shared
/// buffer of 50 colliders and one reused result list: copy what you keep before the next query.
/// </summary>
public static class VdUtility
{
    public static readonly Vector3 HalfUp = new(0, 0.5f, 0);
    const int BufferSize = 50;
    const int PassLayer = 18;

    static readonly Collider[] m_TestCollider = new Collider[BufferSize];
    static readonly List<SceneObject> s_Targets = new(BufferSize);

    /// <summary>
    /// Objects of the colliders in <paramref name="mask"/> inside a sphere 1 m above the origin, except the origin's
    /// own, tagged <paramref name="tag"/> (any when empty) and within <paramref name="angle"/> degrees of its forward
    /// axis on the ground plane; once per collider, triggers left out.
    /// </summary>
    public static List<SceneObject> GetTargets(Transform origin, float radius, LayerMask mask, float angle, string? tag)
    {
        s_Targets.Clear();
        var centre = origin.Position + Vector3.UnitY;
        int n = Physics.OverlapSphereNonAlloc(centre, radius, m_TestCollider, mask, QueryTriggerInteraction.Ignore);
        var from = origin.Position;
        var forward = origin.Forward;
        for (int i = 0; i < n; i++)
        {
            var c = m_TestCollider[i];
            m_TestCollider[i] = null!;
            if (ReferenceEquals(c.Transform, origin)) continue;
            if (!string.IsNullOrEmpty(tag) && !string.Equals(c.SceneObject.Tag, tag, StringComparison.Ordinal)) continue;
            var d = c.Transform.Position - from;
            d.Y = 0f;
            if (MathUtil.Angle(forward, d) > angle) continue;
            s_Targets.Add(c.SceneObject);
        }
        return s_Targets;
    }

    /// <summary>Objects of the colliders in <paramref name="mask"/> inside a sphere around the origin, except its own.</summary>
    public static List<SceneObject> GetTargets(Transform origin, float radius, LayerMask mask)
    {
        s_Targets.Clear();
        int n = Physics.OverlapSphereNonAlloc(origin.Position, radius, m_TestCollider, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = m_TestCollider[i];
            m_TestCollider[i] = null!;
            if (!ReferenceEquals(c.Transform, origin)) s_Targets.Add(c.SceneObject);
        }
        return s_Targets;
    }

    /// <summary>The nearest visible collider's object within <paramref name="angle"/> degrees of the origin's forward axis, or null.</summary>
    public static SceneObject? GetNearestTarget(Transform origin, float radius, LayerMask mask, float angle)
    {
        int n = Physics.OverlapSphereNonAlloc(origin.Position, radius, m_TestCollider, mask, QueryTriggerInteraction.Ignore);
        SceneObject? best = null;
        float bestSq = float.MaxValue;
        var from = origin.Position;
        for (int i = 0; i < n; i++)
        {
            var c = m_TestCollider[i];
            m_TestCollider[i] = null!;
            if (ReferenceEquals(c.Transform, origin)) continue;
            var d = c.Transform.Position - from;
            if (MathUtil.Angle(origin.Forward, d) > angle) continue;
            if (!CanSeeTaget(origin, c.Transform, mask)) continue;
            float sq = d.LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                best = c.SceneObject;
            }
        }
        return best;
    }

    /// <summary>True when nothing outside <paramref name="mask"/> (layer 18 never blocks, nor triggers) lies between the two, half a metre up.</summary>
    public static bool CanSeeTaget(Transform origin, Transform target, LayerMask mask)
    {
        int blocking = ~(mask.Value | (1 << PassLayer));
        return !Physics.Linecast(origin.Position + HalfUp, target.Position + HalfUp, blocking, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// The launch speed along <paramref name="forward"/> that carries a shell under <paramref name="gravity"/> through
    /// <paramref name="target"/>; 100 for a shot that cannot be made.
    /// </summary>
    public static float CaculateParabolic(Vector3 forward, Vector3 right, Vector3 position, Vector3 target, Vector3 gravity)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float theta = MathUtil.Angle(forward, flat) * 0.017453292f;
        if (forward.Y < 0f) theta = -theta;
        var d = target - position;
        float h = d.Y;
        d.Y = 0f;
        float distance = d.Length();
        float t2 = (distance * MathF.Tan(theta) - h) * -2f / gravity.Y;
        if (!float.IsFinite(t2) || MathF.Abs(t2) < 0.001f) return 100f;
        float t = MathF.Sqrt(t2);
        float cos = MathF.Cos(theta);
        if (MathF.Abs(cos) < 0.001f) return 100f;
        float v = distance / t / cos;
        return float.IsFinite(v) ? v : 100f;
    }

    /// <summary>The angle between the vectors in degrees, never negative.</summary>
    public static float AngleSigned(Vector3 fromVector, Vector3 toVector, Vector3 upVector)
    {
        float angle = MathUtil.Angle(fromVector, toVector);
        float sign = MathF.Sign(Vector3.Dot(upVector, Vector3.Cross(fromVector, toVector)));
        return MathF.Abs(angle * sign);
    }

    /// <summary>The text in a colour tag of six upper-case hexadecimal digits.</summary>
    public static string GetColorText(string text, Color color)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var hex = Byte(color.R).ToString("X2", CultureInfo.InvariantCulture) + Byte(color.G).ToString("X2", CultureInfo.InvariantCulture) +
            Byte(color.B).ToString("X2", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0:G}>{1:G}</color>", hex, text);
    }

    public static bool isLayerMask(int layer, LayerMask mask) => (mask.Value & (1 << (layer & 31))) != 0;

    /// <summary>The object exists and its own active flag is set.</summary>
    public static bool IsActive(SceneObject? obj) => obj != null && obj.ActiveSelf;
}

/// <summary>Calls an action with the time gathered, each time a step has passed (or every frame).</summary>
public class VdTimer
{
    public bool EveryFrame;
    public float Timer;
    public float Step;
    public Action<float>? Action;

    public void Update(float dt)
    {
        Timer += dt;
        if (Step <= Timer)
        {
            Action?.Invoke(Timer);
            Timer = 0f;
        }
        else if (EveryFrame) Action?.Invoke(Timer);
    }
}
