using System.Numerics;
using Engine;
using Vardon.Weapon;

namespace Vardon;

/// <summary>The life of a growing actor.</summary>
public enum LifeStatus
{
    Birthing = 0,
    Growing = 1,
    Death = 2,
    Dieout = 3,
}

/// <summary>The animation events of a growing actor, in slot order.</summary>
public interface LifeAnimatorEvent
{
    void BirthBegin();
    void BirthEvent();
    void BirthEnd();
    void AttackBegin();
    void AttackEvent();
    void AttackEnd();
    void DeathBegin();
    void DeathEvent();
    void DeathEnd();
}

/// <summary>
/// A placed object that is born, attacks on a rhythm while its life span (its health, in seconds) runs down,
/// and dies, all paced by its animation through "Status" and "Timing".
/// </summary>
public class VdLifeActor : Behaviour, LifeAnimatorEvent, VdAmmoEmitter
{
    public const string StatusParameter = "Status";
    public const string TimingParameter = "Timing";

    [NonSerialized] LifeStatus m_Status = LifeStatus.Birthing;
    public float m_AttackGap = 0.1f;
    public AttackProperty m_AttackProperty = new();
    [NonSerialized] Animator? m_Animator;
    [NonSerialized] VdHealth? m_Health;
    [NonSerialized] VdEmitter? m_Emitter;
    [NonSerialized] float m_Timing;

    public LifeStatus Status => m_Status;
    public float Timing => m_Timing;
    public VdEmitter? Attacker => m_Emitter;

    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        m_Health = GetComponent<VdHealth>();
        m_Emitter = GetComponent<VdEmitter>();
        if (m_Emitter != null)
        {
            m_Emitter.Enabled = false;
            m_Emitter.SetAttackProperty(m_AttackProperty);
        }
    }

    // Reused actors died once already: each enable refills the life span.
    protected override void OnEnable()
    {
        m_Status = LifeStatus.Birthing;
        m_Timing = 0f;
        if (m_Health != null) m_Health.Health = m_Health.MaxHealth;
    }

    protected override void Start()
    {
        if (m_Health != null) m_Health.Health = m_Health.MaxHealth;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_Health != null && m_Status == LifeStatus.Growing)
        {
            m_Health.Health -= dt;
            m_Timing -= dt;
            bool held = m_Emitter != null && m_Emitter.CanAttack();
            if (m_Timing <= 0f && !held) m_Timing = 0.1f;
            if (m_Health.Health <= 0f) m_Status = LifeStatus.Death;
            else SetFloat(TimingParameter, m_Timing);
        }
        if (m_Animator != null && m_Animator.HasController && m_Animator.HasParameter(StatusParameter))
            m_Animator.SetInteger(StatusParameter, (int)m_Status);
    }

    void SetFloat(string name, float value)
    {
        if (m_Animator != null && m_Animator.HasController && m_Animator.HasParameter(name)) m_Animator.SetFloat(name, value);
    }

    public void BirthBegin() { }
    public void BirthEvent() { }

    public void BirthEnd()
    {
        m_Status = LifeStatus.Growing;
        if (m_Emitter != null) m_Emitter.Enabled = true;
    }

    public void AttackBegin() { }
    public void AttackEvent() => m_Emitter?.Attack();
    public void AttackEnd() => m_Timing = m_AttackGap;

    public void DeathBegin()
    {
        if (m_Emitter != null) m_Emitter.Enabled = false;
    }

    public void DeathEvent() { }
    public void DeathEnd() => m_Status = LifeStatus.Dieout;

    /// <summary>A throw only puts the actor on the ground; its attack values stay its own.</summary>
    public void Emitter(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
    }

    public void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target) { }
}

/// <summary>Passes the life events of an animated child up to its actor.</summary>
public class VdLifeAnimatorEvent : Behaviour, LifeAnimatorEvent
{
    [NonSerialized] LifeAnimatorEvent? m_Event;

    protected override void Start()
    {
        for (var t = Transform; t != null && m_Event == null; t = t.Parent)
            foreach (var e in t.SceneObject.GetComponents<LifeAnimatorEvent>())
                if (!ReferenceEquals(e, this)) { m_Event = e; break; }
    }

    public void BirthBegin() => m_Event?.BirthBegin();
    public void BirthEvent() => m_Event?.BirthEvent();
    public void BirthEnd() => m_Event?.BirthEnd();
    public void AttackBegin() => m_Event?.AttackBegin();
    public void AttackEvent() => m_Event?.AttackEvent();
    public void AttackEnd() => m_Event?.AttackEnd();
    public void DeathBegin() => m_Event?.DeathBegin();
    public void DeathEvent() => m_Event?.DeathEvent();
    public void DeathEnd() => m_Event?.DeathEnd();
}

/// <summary>Returns its object to the pool once it has lived longer than its time.</summary>
public class VdLife : TimerBehaviour
{
    public VdLife() => m_Time = 1f;

    public float m_Time { get => Limit; set => Limit = value; }

    protected override void OnEnable() => Elapsed = 0f;

    protected override void OnTimeUp() => ObjectPool.Destroy(SceneObject, true);
}
