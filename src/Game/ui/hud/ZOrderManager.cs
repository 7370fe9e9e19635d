using System.Collections;
using Engine;
using Engine.UI;

namespace Mirvel.UI;

/// <summary>
/// Sits on the parent of the world-anchored bars and, every half second of game time, orders the registered bars
/// by the z of their world position: the smallest z gets the highest sibling index and is drawn on top.
/// </summary>
public class ZOrderManager : Behaviour
{
    public const float Interval = 0.5f;

    [NonSerialized] public readonly List<Transform> m_TransList = new();
    [NonSerialized] readonly WaitForSeconds m_Wait = new(Interval);
    [NonSerialized] bool m_Started;
    [NonSerialized] Routine? m_Routine;
    // Sort buffers, kept between sorts.
    [NonSerialized] float[] m_Keys = Array.Empty<float>();
    [NonSerialized] Transform[] m_Sorted = Array.Empty<Transform>();

    public int Count => m_TransList.Count;

    public void Add(Transform trans)
    {
        if (trans != null) m_TransList.Add(trans);
    }

    public void Remove(Transform trans) => m_TransList.Remove(trans);

    /// <summary>Sorts by world z, ascending, and hands out sibling indexes from count - 1 down to 0.</summary>
    public void SortZOrder()
    {
        // A bar destroyed without being disabled first has no place to take.
        m_TransList.RemoveAll(static t => t == null || t.IsDestroyed);
        int count = m_TransList.Count;
        if (m_Keys.Length < count)
        {
            m_Keys = new float[m_TransList.Capacity];
            m_Sorted = new Transform[m_TransList.Capacity];
        }
        for (int i = 0; i < count; i++)
        {
            m_Sorted[i] = m_TransList[i];
            m_Keys[i] = m_Sorted[i].Position.Z;
        }
        Array.Sort(m_Keys, m_Sorted, 0, count);
        for (int i = 0; i < count; i++)
        {
            var t = m_Sorted[i];
            m_TransList[i] = t;
            int index = count - 1 - i;
            // Already in place: moving it would give the same order.
            var parent = t.Parent;
            if (parent != null && index < parent.ChildCount && ReferenceEquals(parent.GetChild(index), t)) continue;
            t.SetSiblingIndex(index);
        }
        Array.Clear(m_Sorted, 0, count);
    }

    protected override void Start()
    {
        m_Started = true;
        m_Routine = StartRoutine(UpdateZOrder());
    }

    // Switched off, the sorting stops; switched on again, it starts over with a fresh half-second wait.
    protected override void OnEnable()
    {
        if (m_Started) m_Routine = StartRoutine(UpdateZOrder());
    }

    protected override void OnDisable()
    {
        StopRoutine(m_Routine);
        m_Routine = null;
    }

    public IEnumerator UpdateZOrder()
    {
        while (true)
        {
            yield return m_Wait;
            SortZOrder();
        }
    }

    /// <summary>A full-screen parent for bars, carrying the sorter, under <paramref name="canvas"/>.</summary>
    public static ZOrderManager CreateBarParent(Transform canvas, string name = "Bars")
    {
        var bars = UIFactory.Create(name, canvas);
        bars.Stretch();
        return bars.SceneObject.AddComponent<ZOrderManager>();
    }
}
