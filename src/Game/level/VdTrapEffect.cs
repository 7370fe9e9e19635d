using System.Collections;
using Engine;

namespace Vardon.Trap;

/// <summary>
/// A zone that acts on every character inside it, switched by number on "TrapActive". A character counts once
/// however many of its colliders are inside; it is listed from its first collider in to its last collider out.
/// </summary>
public class VdTrapEffect : Behaviour, ITriggerHandler
{
    public int m_ID = -1;
    public bool m_bActive = true;
    public LayerMask m_AffectLayer = LayerMask.Everything;
    public Collider? m_Collider;
    public List<CharacterBase> m_TargetList = new();

    [NonSerialized] protected AudioSource? m_Audio;
    [NonSerialized] readonly List<int> m_Colliders = new();
    [NonSerialized] readonly Action<int, bool> m_OnTrapActive;

    public VdTrapEffect() => m_OnTrapActive = OnTrapActive;

    public bool Active => m_bActive;

    protected override void Awake()
    {
        SceneObject.Layer = LayerManager.Default;
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio != null)
        {
            m_Audio.PlayOnAwake = false;
            m_Audio.Loop = false;
        }
        m_Collider ??= GetComponent<Collider>();
        if (m_Collider != null) m_Collider.IsTrigger = true;
    }

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.TrapActive, m_OnTrapActive);

    protected override void OnDisable()
    {
        EventHandler.UnregisterEvent(EventName.TrapActive, m_OnTrapActive);
        // A hidden zone hears no one leave: it lets everyone go now, and those still inside enter again when it is shown.
        ReleaseAll();
    }

    public void OnTrapActive(int id, bool active)
    {
        if (id == m_ID) SetTrapActive(active);
    }

    /// <summary>Switched off, the zone lets every character inside go and stops acting until it is switched on.</summary>
    public void SetTrapActive(bool active)
    {
        if (!active && m_bActive) ReleaseAll();
        m_bActive = active;
        if (m_Collider != null) m_Collider.Enabled = active;
    }

    void ReleaseAll()
    {
        for (int i = m_TargetList.Count - 1; i >= 0; i--)
        {
            var c = m_TargetList[i];
            m_TargetList.RemoveAt(i);
            m_Colliders.RemoveAt(i);
            if (c != null) OnCharacterExit(c);
        }
    }

    CharacterBase? Qualifying(Collider other)
    {
        if (other == null) return null;
        var so = other.SceneObject;
        if (so == null || !m_AffectLayer.Contains(so.Layer)) return null;
        return so.GetComponent<CharacterBase>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!m_bActive) return;
        var c = Qualifying(other);
        if (c == null) return;
        int i = m_TargetList.IndexOf(c);
        if (i >= 0)
        {
            m_Colliders[i]++;
            return;
        }
        m_TargetList.Add(c);
        m_Colliders.Add(1);
        OnCharacterEnter(c);
    }

    public void OnTriggerExit(Collider other)
    {
        var c = Qualifying(other);
        if (c == null) return;
        int i = m_TargetList.IndexOf(c);
        if (i < 0) return;
        if (--m_Colliders[i] > 0) return;
        m_TargetList.RemoveAt(i);
        m_Colliders.RemoveAt(i);
        OnCharacterExit(c);
    }

    protected override void Update()
    {
        // The dead leave the list without an exit: what was given to them is not taken back.
        for (int i = m_TargetList.Count - 1; i >= 0; i--)
        {
            var c = m_TargetList[i];
            if (c == null || c.IsDestroyed || c.isDead())
            {
                m_TargetList.RemoveAt(i);
                m_Colliders.RemoveAt(i);
            }
        }
    }

    public void PlayEffect() => m_Audio?.Play();

    public virtual void OnCharacterEnter(CharacterBase character) { }

    public virtual void OnCharacterExit(CharacterBase character) { }
}

/// <summary>A zone that hurts every character inside it at a fixed interval while it is switched on.</summary>
public class VdTrapEDamage : VdTrapEffect
{
    public float m_Damage = 1f;
    public float m_Interval = 0.2f;

    [NonSerialized] protected readonly DamageData m_DamageData = new();
    [NonSerialized] WaitForSeconds? m_Wait;
    [NonSerialized] Routine? m_Routine;
    [NonSerialized] readonly List<CharacterBase> m_Hit = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Routine == null || m_Routine.IsFinished) m_Routine = StartRoutine(DamageLoop());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRoutine(m_Routine);
        m_Routine = null;
    }

    IEnumerator DamageLoop()
    {
        m_Wait = new WaitForSeconds(m_Interval);
        while (true)
        {
            yield return m_Wait;
            if (!m_bActive) continue;
            ApplyTick();
        }
    }

    /// <summary>One hit of the zone's damage to everyone listed, and the sound when anyone is.</summary>
    public void ApplyTick()
    {
        if (m_TargetList.Count == 0) return;
        m_Hit.Clear();
        m_Hit.AddRange(m_TargetList);
        for (int i = 0; i < m_Hit.Count; i++)
        {
            var c = m_Hit[i];
            if (c == null || c.IsDestroyed) continue;
            m_DamageData.Set(m_Damage, Transform.Position, false, null, false, false);
            c.ApplyDamage(m_DamageData);
        }
        m_Hit.Clear();
        PlayEffect();
    }
}

/// <summary>A zone that slows every character inside it; the slow is given back on the way out.</summary>
public class VdTrapESlow : VdTrapEffect
{
    public float m_Speed = -1f;

    public override void OnCharacterEnter(CharacterBase character) => character.AddEffectSpeed(m_Speed);

    public override void OnCharacterExit(CharacterBase character) => character.RemoveEffectSpeed(m_Speed);
}
