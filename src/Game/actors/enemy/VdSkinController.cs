/*
 * Sorts a monster's model parts into heads and bodies by object name, shows one of each and hands
 * the shown renderers to the enemy above it as slots 0 and 1. Start takes in the pending parts and
 * rolls a random pair, while UpdateList replaces the parts and goes back to the first pair. Both
 * end in UpdateSkin, which turns the two IDs into visible objects, so the IDs must be set before
 * it runs.
 */
using Engine;
using Vardon.Enemy;

namespace Vardon.Character;

/// <summary>Picks one head and one body of a monster model and points its hit flash at them.</summary>
public class VdSkinController : Behaviour
{
    public List<SceneObject> m_Heads = new();
    public List<SceneObject> m_Bodys = new();
    public int m_HeadID;
    public int m_BodyID;
    [NonSerialized] VdEnemyBase? m_Enemy;
    /// <summary>Part renderers a template hands over, sorted into heads and bodies at the first frame.</summary>
    [NonSerialized] public MeshRenderer[]? m_Pending;

    protected override void Awake() => m_Enemy = GetComponentInParent<VdEnemyBase>(true);

    protected override void Start()
    {
        if (m_Pending != null)
        {
            foreach (var r in m_Pending)
            {
                var o = r.SceneObject;
                // Case matters, and "Head" is tested first, so a name with both words counts as a
                // head; one with neither is left out.
                if (o.Name.Contains("Head", StringComparison.Ordinal)) m_Heads.Add(o);
                else if (o.Name.Contains("Body", StringComparison.Ordinal)) m_Bodys.Add(o);
            }
            m_Pending = null;
        }
        RandomSkin();
    }

    public void RandomSkin()
    {
        m_HeadID = m_Heads.Count > 0 ? GameRandom.Range(0, m_Heads.Count) : 0;
        m_BodyID = m_Bodys.Count > 0 ? GameRandom.Range(0, m_Bodys.Count) : 0;
        UpdateSkin();
    }

    public void UpdateSkin()
    {
        if (m_Enemy != null) m_Enemy.ClearRenderers(2);
        foreach (var h in m_Heads) h.SetActive(false);
        foreach (var b in m_Bodys) b.SetActive(false);
        // An empty list keeps ID 0, and 0 < 0 fails, so no head is shown and slot 0 is not set.
        if (m_HeadID < m_Heads.Count)
        {
            m_Heads[m_HeadID].SetActive(true);
            UpdateRenderer(0, m_Heads[m_HeadID]);
        }
        if (m_BodyID < m_Bodys.Count)
        {
            m_Bodys[m_BodyID].SetActive(true);
            UpdateRenderer(1, m_Bodys[m_BodyID]);
        }
    }

    public void UpdateList(MeshRenderer[] renderers)
    {
        m_HeadID = 0;
        m_BodyID = 0;
        m_Heads.Clear();
        m_Bodys.Clear();
        foreach (var r in renderers)
        {
            var o = r.SceneObject;
            if (o.Name.Contains("Head", StringComparison.Ordinal)) m_Heads.Add(o);
            else if (o.Name.Contains("Body", StringComparison.Ordinal)) m_Bodys.Add(o);
        }
        UpdateSkin();
    }

    public void NextSkin(int head, int body)
    {
        // Steps without wrapping: with 3 heads, ID 2 plus 1 stays 2. The model changes at the next
        // UpdateSkin call.
        m_HeadID = Math.Clamp(m_HeadID + head, 0, Math.Max(m_Heads.Count - 1, 0));
        m_BodyID = Math.Clamp(m_BodyID + body, 0, Math.Max(m_Bodys.Count - 1, 0));
    }

    public void UpdateRenderer(int index, SceneObject obj)
    {
        if (m_Enemy == null) return;
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null) m_Enemy.SetRenderer(index, renderer);
    }
}
