/*
 * Turns a sparse set of keys into a continuous float that clip tracks and root motion sample by
 * time. The factory methods only work out values and slopes; they all build through the
 * constructor, which rejects non-finite keys, copies them and sorts them by time. Evaluate depends
 * on that order for its search. AddKey swaps in a new key array and then bumps the clips' shared
 * data version.
 */
namespace Engine;

/// <summary>One key of a curve: a value at a time with the slopes coming in and going out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A float over time: cubic Hermite between keys, held constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Sorted by time and finite throughout; replaced as a whole and not edited in place, so an
    /// evaluation that has taken the array finishes on one consistent set of keys.
    /// </summary>
    Keyframe[] m_Keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                throw new ArgumentException("curve keys must be finite");
        m_Keys = (Keyframe[])keys.Clone();
        // The sort is not stable: keys that share a time have no guaranteed order among
        // themselves.
        Array.Sort(m_Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => m_Keys;
    public int Length => m_Keys.Length;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero and give a slope the constructor rejects, so they get a
        // flat one.
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>
    /// A smooth curve through (time, value) points, with slopes taken from the neighbours (Catmull-Rom). A closed
    /// curve (first and last values equal) gets matching end slopes so that it loops without a kink.
    /// </summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Length;
        var keys = new Keyframe[n];
        bool closed = n > 2 && MathF.Abs(points[0].Value - points[n - 1].Value) < 1e-6f;
        for (int i = 0; i < n; i++)
        {
            float slope;
            if (n < 2) slope = 0f;
            else if (i == 0 || i == n - 1)
            {
                if (closed)
                {
                    var (t0, v0) = points[n - 2];
                    var (t1, v1) = points[1];
                    // The gap across the seam: points (0,0), (1,1), (3,-1), (4,0) give (4-3)+(1-0)
                    // = 2 and a slope of (1-(-1))/2 = 1 at both ends.
                    float span = (points[n - 1].Time - t0) + (t1 - points[0].Time);
                    slope = span > 0 ? (v1 - v0) / span : 0f;
                }
                else
                {
                    int a = i == 0 ? 0 : n - 2, b = a + 1;
                    float dt = points[b].Time - points[a].Time;
                    slope = dt > 0 ? (points[b].Value - points[a].Value) / dt : 0f;
                }
            }
            else
            {
                // Neighbours are taken in the order passed, before the constructor sorts, so the
                // points must already ascend in time.
                float dt = points[i + 1].Time - points[i - 1].Time;
                slope = dt > 0 ? (points[i + 1].Value - points[i - 1].Value) / dt : 0f;
            }
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    public void AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(m_Keys) { key };
        // Going through the constructor repeats its check and sort; a non-finite key throws before
        // the assignment and leaves the curve as it was.
        m_Keys = new AnimationCurve(list.ToArray()).m_Keys;
        AnimationClip.Changed();
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // Halves the range while keeping k[lo].Time <= time < k[hi].Time: with keys at 0, 1, 2, 4
        // and time 1.5, it ends on the pair 1 and 2.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Slopes are per unit of time but t runs 0 to 1, hence the factor dt: keys (0,0) and (2,4)
        // with slope 2 give 0.5 + 2 - 0.5 = 2 at time 1.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
