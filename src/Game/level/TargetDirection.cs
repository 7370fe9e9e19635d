using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>
/// The enemy arrow: once a second it picks the nearest living enemy that a kill objective wants, points at it,
/// shows the distance in whole metres and marks it on the ground.
/// </summary>
public class TargetDirection : DirectionBase
{
    static TargetDirection? s_Instance;
    // The texts of the distances the arrow shows most, made once; farther ones as they first appear.
    static string[] s_Metres = MakeMetres(128);

    public Transform? m_Direction;
    public WorldText? m_Text;
    public Transform? m_Stamp;

    [NonSerialized] readonly WaitForSeconds m_Wait = new(1f);
    /// <summary>The wanted model ids of each kill objective.</summary>
    [NonSerialized] public readonly Dictionary<object, List<int>> m_TargetDict = new();
    [NonSerialized] public CharacterBase? m_TargetCharacter;
    [NonSerialized] public Transform? m_Target;
    [NonSerialized] readonly List<int> m_Wanted = new();
    [NonSerialized] readonly List<CharacterBase> m_Candidates = new();
    [NonSerialized] int m_ShownLength = -1;

    /// <summary>The arrow of the scene, or null.</summary>
    public static TargetDirection? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake()
    {
        s_Instance = this;
        StartRoutine(UpdateEnemy());
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Adds a wanted model id to an owner's list; without an arrow an error line says so.</summary>
    public static void AddTarget(object owner, int id)
    {
        var arrow = Instance;
        if (arrow == null)
        {
            Debug.LogError("can not Add to targetList:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!arrow.m_TargetDict.TryGetValue(owner, out var list))
        {
            list = new List<int>();
            arrow.m_TargetDict.Add(owner, list);
        }
        list.Add(id);
    }

    public static void RemoveTarget(object owner) => Instance?.m_TargetDict.Remove(owner);

    public override Transform? GetTarget() => m_Target;

    /// <summary>All wanted ids of all owners, in a new list.</summary>
    public List<int> GetTargetList()
    {
        var list = new List<int>();
        FillTargetList(list);
        return list;
    }

    void FillTargetList(List<int> list)
    {
        list.Clear();
        foreach (var ids in m_TargetDict.Values) list.AddRange(ids);
    }

    IEnumerator UpdateEnemy()
    {
        yield return m_Wait;
        while (true)
        {
            Search();
            yield return m_Wait;
        }
    }

    /// <summary>
    /// Picks the nearest living wanted enemy (the first of equals). A search that finds none drops the target:
    /// it is dead, gone, or no longer wanted.
    /// </summary>
    public void Search()
    {
        FillTargetList(m_Wanted);
        VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy, m_Wanted, m_Candidates);
        CharacterBase? best = null;
        float bestDistance = float.MaxValue;
        var from = Transform.Position;
        for (int i = 0; i < m_Candidates.Count; i++)
        {
            var c = m_Candidates[i];
            if (c == null || c.isDead()) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        m_Candidates.Clear();
        m_TargetCharacter = best;
        m_Target = best != null ? best.Transform : null;
    }

    protected override void LateUpdate()
    {
        if (m_TargetCharacter != null && m_TargetCharacter.isDead())
        {
            if (m_Target != null && ReferenceEquals(m_Target, m_TargetCharacter.Transform)) m_Target = null;
            m_TargetCharacter = null;
        }
        if (m_Target != null && m_Target.IsDestroyed) m_Target = null;
        var target = GetTarget();
        UpdateTarget(target);
        DrawLine(target);
    }

    /// <summary>Shows the distance to the target in whole metres (0 without one).</summary>
    public void UpdateTarget(Transform? target)
    {
        int len = target == null ? 0 : (int)Vector3.Distance(Transform.Position, target.Position);
        SetDistance(len, target);
    }

    /// <summary>
    /// The text reads "N m" (empty for 0 or less) and changes only with the whole metres; the arrow hides under
    /// 1 m and otherwise looks at the target; the stamp lies on the target while there is one.
    /// </summary>
    public void SetDistance(int len, Transform? target)
    {
        if (m_Text != null && len != m_ShownLength)
        {
            m_Text.Text = MetreText(len);
            m_ShownLength = len;
        }
        if (m_Direction != null)
        {
            bool show = len > 0 && target != null;
            if (m_Direction.SceneObject.ActiveSelf != show) m_Direction.SceneObject.SetActive(show);
            if (show) m_Direction.LookAt(target!.Position);
        }
        if (m_Stamp != null)
        {
            bool show = target != null;
            if (m_Stamp.SceneObject.ActiveSelf != show) m_Stamp.SceneObject.SetActive(show);
            if (show) m_Stamp.Position = target!.Position;
        }
    }

    static string[] MakeMetres(int n)
    {
        var texts = new string[n];
        for (int i = 1; i < n; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        return texts;
    }

    /// <summary>"N m" for N above 0, each text made once.</summary>
    static string MetreText(int len)
    {
        if (len <= 0) return "";
        if (len >= 4096) return len.ToString(CultureInfo.InvariantCulture) + " m";
        if (len >= s_Metres.Length) Array.Resize(ref s_Metres, Math.Min(4096, len * 2));
        return s_Metres[len] ??= len.ToString(CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>
    /// The arrow a player carries, from primitives: a pointer over the player's feet, the distance text above it,
    /// a path line and a stamp on the ground that follows the target.
    /// </summary>
    public static TargetDirection Create(Transform player)
    {
        var root = new SceneObject("TargetDirection", player);
        root.SetActive(false);
        root.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);

        var pointer = ArrowFigure.Pointer(root.Transform, ArrowColor);

        var text = ArrowFigure.Distance(root.Transform, 3f, ArrowColor);

        var stamp = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, StampColor, "Stamp");
        stamp.Transform.SetParent(root.Transform, false);
        stamp.Transform.LocalScale = new Vector3(1.4f, 0.02f, 1.4f);

        var lineObject = new SceneObject("Path", root.Transform);
        var line = lineObject.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.3f;
        line.StartColor = ArrowColor;
        line.EndColor = ArrowColor.WithAlpha(0.4f);
        line.PositionCount = 0;

        var arrow = root.AddComponent<TargetDirection>();
        arrow.m_Direction = pointer;
        arrow.m_Text = text;
        arrow.m_Stamp = stamp.Transform;
        arrow.m_Line = line;
        root.SetActive(true);
        return arrow;
    }

    static readonly Color ArrowColor = new(1f, 0.3f, 0.2f);
    static readonly Color StampColor = new(1f, 0.25f, 0.15f, 0.6f);
}

/// <summary>Searches of the character registry that fill the caller's list.</summary>
public static class CharacterSearch
{
    /// <summary>
    /// Fills <paramref name="result"/> with the characters of a team whose model id is listed; a listed 0 takes
    /// every model, as it does in a kill objective.
    /// </summary>
    public static void GetCharacters(this VdCharacterManager registry, CharacterType tp, List<int> ids, List<CharacterBase> result)
    {
        result.Clear();
        if (ids.Count == 0) return;
        var list = registry.GetCharacters(tp);
        if (list == null) return;
        bool any = ids.Contains(0);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null && (any || ids.Contains(c.GetModelID()))) result.Add(c);
        }
    }
}
