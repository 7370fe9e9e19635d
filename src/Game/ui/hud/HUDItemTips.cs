using System.Collections;
using System.Numerics;
using Engine;
using Mirvel;
using Mirvel.UI;
using StaticData;

namespace Vardon.HUD;

/// <summary>
/// Collects pick-ups ("ShowPickup") and notices ("ShowTips") and, ten times a second, shows each kind as one
/// floating tip from the pool: one line per item (name, " +", count) in first-arrival order, one line per notice.
/// </summary>
public class HUDItemTips : Behaviour
{
    public const float BatchSeconds = 0.1f;

    /// <summary>Notices kept while there is no tip template to show them.</summary>
    public const int MaxWaitingTips = 32;

    /// <summary>How far above the pick-up tip the notice tip starts.</summary>
    public static readonly Vector3 NoticeOffset = new(0, 100, 0);

    public HUDTip? m_Tip;
    public readonly OrderedDictionary<int, int> m_Pickups = new();
    public readonly List<string> m_Tips = new();
    public readonly WaitForSeconds m_Wait = new(BatchSeconds);

    readonly Action<int, int> m_OnPickup;
    readonly Action<string> m_OnTips;
    readonly Dictionary<int, string?> m_Names = new();
    char[] m_Text = new char[256];
    // A line's characters besides the name: the line break, " +" and the count's sign and digits.
    const int MaxLineExtra = 1 + 2 + 11;

    public HUDItemTips()
    {
        m_OnPickup = OnShowPickup;
        m_OnTips = OnShowTips;
    }

    bool HasTemplate => m_Tip != null && !m_Tip.IsDestroyed;

    protected override void OnEnable()
    {
        EventHandler.RegisterEvent(EventName.ShowPickup, m_OnPickup);
        EventHandler.RegisterEvent(EventName.ShowTips, m_OnTips);
    }

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.ShowPickup, m_OnPickup);
        EventHandler.UnregisterEvent(EventName.ShowTips, m_OnTips);
    }

    protected override void Start() => StartRoutine(WaitUpdate());

    public void OnShowPickup(int id, int count)
    {
        m_Pickups[id] = (m_Pickups.TryGetValue(id, out int had) ? had : 0) + count;
    }

    public void OnShowTips(string tips)
    {
        if (tips == null) return;
        m_Tips.Add(tips);
        if (!HasTemplate && m_Tips.Count > MaxWaitingTips) m_Tips.RemoveRange(0, m_Tips.Count - MaxWaitingTips);
    }

    public IEnumerator WaitUpdate()
    {
        while (true)
        {
            yield return m_Wait;
            UpdateTips();
        }
    }

    public void UpdateTips()
    {
        if (!HasTemplate) return;
        if (m_Pickups.Count > 0)
        {
            int length = WritePickups();
            m_Pickups.Clear();
            var tip = SpawnTip(Vector3.Zero);
            if (tip != null)
            {
                tip.Clear();
                tip.Show(m_Text.AsSpan(0, length));
            }
        }
        if (m_Tips.Count > 0)
        {
            var tip = SpawnTip(NoticeOffset);
            if (tip != null)
            {
                tip.Clear();
                foreach (var t in m_Tips) tip.Add(t);
            }
            m_Tips.Clear();
        }
    }

    /// <summary>A tip from the pool placed under this component; null (and nothing shown) without a pool.</summary>
    HUDTip? SpawnTip(Vector3 localPosition)
    {
        var so = ObjectPool.Spawn(m_Tip!.SceneObject, Transform.Position, Quaternion.Identity, Transform);
        if (so == null) return null;
        so.Transform.LocalScale = Vector3.One;
        so.Transform.LocalPosition = localPosition;
        so.SetActive(true);
        return so.GetComponent<HUDTip>();
    }

    // The batch's lines (name, " +", count) written into the kept buffer, so no pick-up makes a string; an item
    // without a name leaves its line empty. Returns the length written.
    int WritePickups()
    {
        int room = 0;
        foreach (var (id, _) in m_Pickups) room += (ItemName(id)?.Length ?? 0) + MaxLineExtra;
        if (m_Text.Length < room) m_Text = new char[Math.Max(room, m_Text.Length * 2)];
        var w = new CharWriter(m_Text);
        foreach (var (id, count) in m_Pickups)
        {
            if (w.Length > 0) w.Text("\n");
            var name = ItemName(id);
            if (name == null) continue;
            w.Text(name);
            w.Text(" +");
            w.Number(count);
        }
        return w.Length;
    }

    string? ItemName(int id)
    {
        if (m_Names.TryGetValue(id, out var name)) return name;
        try { name = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(id)?.GetName(); }
        catch (ConfigDatabaseException) { return null; }
        m_Names[id] = name;
        return name;
    }
}
