using Engine;
using Engine.UI;
using Mirvel;

namespace Vardon.HUD;

/// <summary>A floating text block: drifts at its speed, fades by its curve and goes back to the pool after its lifetime.</summary>
public class HUDTip : Behaviour
{
    public Label? m_Content;

    /// <summary>World units per second.</summary>
    public System.Numerics.Vector3 m_Speed;

    /// <summary>Lifetime in seconds.</summary>
    public float m_Time = 1.5f;

    /// <summary>Alpha by age from 0 to 1 (none: opaque).</summary>
    public AnimationCurve? m_AlphaCurve;

    public float m_ActualTime;
    public Color m_Color = Color.White;

    protected override void Awake()
    {
        if (m_Content != null && !m_Content.IsDestroyed) m_Color = m_Content.Color;
    }

    protected override void Update()
    {
        m_ActualTime += Time.DeltaTime;
        if (m_Time <= m_ActualTime)
        {
            m_ActualTime = 0f;
            ObjectPool.Destroy(SceneObject);
            return;
        }
        Transform.Position += m_Speed * Time.DeltaTime;
        if (m_Content != null && !m_Content.IsDestroyed)
        {
            float a = m_AlphaCurve?.Evaluate(m_Time > 0 ? m_ActualTime / m_Time : 1f) ?? m_Color.A;
            m_Color = m_Color.WithAlpha(a);
            m_Content.Color = m_Color;
        }
    }

    public void Clear()
    {
        if (m_Content != null && !m_Content.IsDestroyed) m_Content.Text = "";
    }

    public void Add(string var)
    {
        if (m_Content == null || m_Content.IsDestroyed) return;
        if (m_Content.TextSpan.Length == 0) m_Content.Text = var;
        else AddLine(var);
    }

    /// <summary>Shows the characters as the tip's whole text, without making a string of them.</summary>
    public void Show(ReadOnlySpan<char> text)
    {
        if (m_Content == null || m_Content.IsDestroyed) return;
        m_Content.SetText(text);
    }

    [NonSerialized] char[] m_Joined = Array.Empty<char>();

    // A further line joined in a buffer the tip keeps: a batch of several notices makes no new string.
    void AddLine(string line)
    {
        var shown = m_Content!.TextSpan;
        int length = shown.Length + 1 + line.Length;
        if (m_Joined.Length < length) m_Joined = new char[Math.Max(length, m_Joined.Length * 2)];
        shown.CopyTo(m_Joined);
        m_Joined[shown.Length] = '\n';
        line.AsSpan().CopyTo(m_Joined.AsSpan(shown.Length + 1));
        m_Content.SetText(m_Joined.AsSpan(0, length));
    }
}
