using System.Numerics;
using Engine;

namespace Vardon.Enemy;

/// <summary>What a monster's weapon must do; the hand weapons' melee class fills it.</summary>
public interface IEnemyWeapon
{
    /// <summary>Keeps the values, forgets the last attack time and sets the animator's "AttackSpeed".</summary>
    void Initialize(float attackGap, float attackSpeed, int damage, float attackRange, Animator? animator);
    bool CanAttack();
    void AttackBegin();
    void Attack(CharacterBase attacker, CharacterBase? target);
    void AttackEnd();
}

/// <summary>A monster's weapon: its grip, template, timing, reach and damage.</summary>
[Serializable]
public class WeaponSetting
{
    public Transform? WeaponGrip;
    public EngineObject? AssignedWeapon;
    public float AttackGap = 1f;
    public float AttackAngle = 50f;
    public float AttackRange = 1f;
    public float AttackSpeed = 1f;
    public int Damage = 10;
    [NonSerialized] public IEnemyWeapon? ActualWeapon;

    public void Reset(Animator? animator, float attackdistance)
    {
        AttackRange = attackdistance;
        if (ActualWeapon == null && AssignedWeapon != null && WeaponGrip != null)
        {
            var spawned = ObjectPool.Spawn(AssignedWeapon, WeaponGrip.Position, WeaponGrip.Rotation, WeaponGrip);
            if (spawned != null) ActualWeapon = spawned.GetComponent<IEnemyWeapon>();
        }
        ActualWeapon?.Initialize(AttackGap, AttackSpeed, Damage, AttackRange * 2f, animator);
    }
}

/// <summary>
/// A plain claw: one strike per attack on the target when it is within reach, timed by the attack gap on the
/// game clock. It stands in until the monsters carry the hand weapons' melee class.
/// </summary>
public class VdEnemyClaw : Behaviour, IEnemyWeapon
{
    public const string AttackTrigger = "Attack";
    float m_Gap = 1f, m_Range = 2f;
    int m_Damage = 10;
    float m_LastAttack = float.NegativeInfinity;
    Animator? m_Animator;
    readonly DamageData m_Hit = new();

    public int Strikes { get; private set; }

    public void Initialize(float attackGap, float attackSpeed, int damage, float attackRange, Animator? animator)
    {
        m_Gap = attackGap;
        m_Damage = damage;
        m_Range = attackRange;
        m_Animator = animator;
        m_LastAttack = float.NegativeInfinity;
        if (animator != null && animator.HasParameter("AttackSpeed")) animator.SetFloat("AttackSpeed", attackSpeed);
    }

    // An infinite gap never passes.
    public bool CanAttack() => float.IsFinite(m_Gap) && (float.IsNegativeInfinity(m_LastAttack) || Time.GameTime - m_LastAttack >= m_Gap);

    public void AttackBegin()
    {
        m_LastAttack = Time.GameTime;
        if (m_Animator == null) return;
        if (m_Animator.HasParameter("MeleeType")) m_Animator.SetInteger("MeleeType", 1);
        if (m_Animator.HasParameter(AttackTrigger)) m_Animator.SetTrigger(AttackTrigger);
    }

    public void Attack(CharacterBase attacker, CharacterBase? target)
    {
        if (target == null || target.isDead()) return;
        float gap = Vector3.Distance(attacker.Transform.Position, target.Transform.Position) - attacker.GetRadius() - target.GetRadius();
        if (gap > m_Range) return;
        Strikes++;
        m_Hit.Set(m_Damage, target.AimPosition(), false, attacker, true, false);
        target.ApplyDamage(m_Hit);
    }

    public void AttackEnd() { }
}
