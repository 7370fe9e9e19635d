using System.Collections;
using System.Numerics;
using System.Text;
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
    readonly StringBuilder m_Text = new();
    readonly Dictionary<int, string?> m_Names = new();
    readonly Dictionary<(int, int), string> m_Lines = new();
    readonly List<string> m_Recent = new();
    const int MaxKeptLines = 64;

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
            string text;
            if (m_Pickups.Count == 1)
            {
                var (id, count) = m_Pickups.GetAt(0);
                text = OneLine(id, count);
            }
            else
            {
                m_Text.Clear();
                foreach (var (id, count) in m_Pickups)
                {
                    if (m_Text.Length > 0) m_Text.Append('\n');
                    var name = ItemName(id);
                    if (name != null) m_Text.Append(name).Append(" +").Append(UINumber.Format(count));
                }
                text = Recent(m_Text);
            }
            m_Pickups.Clear();
            var tip = SpawnTip(Vector3.Zero);
            if (tip != null)
            {
                tip.Clear();
                tip.Add(text);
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

    // A text of several pick-ups seen lately is handed out again instead of being made anew.
    string Recent(StringBuilder text)
    {
        for (int i = 0; i < m_Recent.Count; i++)
            if (text.Equals(m_Recent[i].AsSpan())) return m_Recent[i];
        var made = text.ToString();
        if (m_Recent.Count >= MaxKeptLines) m_Recent.RemoveAt(0);
        m_Recent.Add(made);
        return made;
    }

    // The line of a lone pick-up, kept: a fight drops the same few items again and again.
    string OneLine(int id, int count)
    {
        if (m_Lines.TryGetValue((id, count), out var line)) return line;
        var name = ItemName(id);
        line = name != null ? name + " +" + UINumber.Format(count) : "";
        if (m_Lines.Count >= MaxKeptLines) m_Lines.Clear();
        m_Lines[(id, count)] = line;
        return line;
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
