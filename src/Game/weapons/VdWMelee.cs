using Engine;
using Vardon.Weapon.Trace;

namespace Vardon.Weapon;

/// <summary>A combo table: the moves in order (or at random) and the pause that restarts it.</summary>
[Serializable]
public class MeleeType
{
    public enum ActionID
    {
        Attack0 = 0,
        Attack1 = 1,
        Attack2 = 2,
        Attack3 = 3,
        Attack4 = 4,
    }

    [Serializable]
    public class AttackType
    {
        public enum AttackEffect
        {
            None = 0,
            BeatBack = 1,
        }

        public ActionID AttackID;
        public float AttackAngle = 60f;
        public AttackEffect Effect;
    }

    public AttackType[] m_AttackTypes = Array.Empty<AttackType>();
    public bool Random;
    public float ResetTimer = 2f;
    public int AttackIndex;

    public AttackType? GetAttackType()
    {
        if (Random) return RandomAttackType();
        return AttackIndex >= 0 && AttackIndex < m_AttackTypes.Length ? m_AttackTypes[AttackIndex] : null;
    }

    AttackType? RandomAttackType() => m_AttackTypes.Length == 0 ? null : m_AttackTypes[GameRandom.Range(0, m_AttackTypes.Length)];

    public void UpdateIndex()
    {
        AttackIndex++;
        if (AttackIndex >= m_AttackTypes.Length) AttackIndex = 0;
    }

    public void CheckIndex(float time)
    {
        if (Time.GameTime > time + ResetTimer) AttackIndex = 0;
    }

    public void Reset() => AttackIndex = 0;
}

/// <summary>What the close-combat kinds share: the combo, the hit record and the reach between bodies.</summary>
public abstract class VdWClose : VdWBase
{
    /// <summary>Half-angle of the player's swing wedge, in degrees.</summary>
    public const float SwingAngle = 45f;

    public LayerMask m_AttackLayer = LayerMask.Everything;
    public MeleeType m_TypeInfo = new();

    [NonSerialized] protected readonly DamageData m_DamageData = new();
    [NonSerialized] protected MeleeType.AttackType? m_AttackType;
    [NonSerialized] protected readonly List<CharacterBase> m_Hit = new();

    protected abstract bool SneakAttack { get; }

    public override void ResetEditor() { }

    public override void Enable()
    {
        base.Enable();
        m_TypeInfo.AttackIndex = 0;
    }

    public bool HitBack() => m_AttackType != null && m_AttackType.Effect == MeleeType.AttackType.AttackEffect.BeatBack;

    /// <summary>Plays the next move of the combo; true: the owner waits for its animation.</summary>
    public override bool AttackBegin()
    {
        if (m_Animator != null)
        {
            m_TypeInfo.CheckIndex(m_LastAttackTime);
            m_AttackType = m_TypeInfo.GetAttackType();
            m_Animator.SetInteger("MeleeType", m_AttackType != null ? (int)m_AttackType.AttackID : 0);
            m_TypeInfo.UpdateIndex();
            m_Animator.SetTrigger("MeleeAttack");
            PlayOneShot(m_SFX.Attack, false);
        }
        base.AttackBegin();
        return true;
    }

    /// <summary>The distance between two bodies' surfaces.</summary>
    public static float Reach(CharacterBase a, CharacterBase b) =>
        System.Numerics.Vector3.Distance(a.Transform.Position, b.Transform.Position) - a.GetRadius() - b.GetRadius();

    protected static bool Opposed(CharacterBase? attacker, CharacterBase? target) =>
        attacker != null && target != null && !attacker.isDead() && !target.isDead() && attacker.GetTeam() != target.GetTeam();

    protected void Hit(CharacterBase attacker, CharacterBase target)
    {
        m_DamageData.Set(m_Property.AttackDamage(), attacker.Transform.Position, false, attacker, HitBack(), SneakAttack);
        target.ApplyDamage(m_DamageData);
        m_bDecreaseHP = true;
    }

    protected List<SceneObject> Candidates(CharacterBase attacker, string? tag) =>
        VdUtility.GetTargets(attacker.Transform, m_Property.AttackRange + attacker.GetRadius(), m_AttackLayer, SwingAngle, tag);
}

/// <summary>An axe, stick or saw (and the enemies' claws and clubs): a swing hits what is in reach and in front.</summary>
public class VdWMelee : VdWClose
{
    public LayerMask m_ObstacleLayer = 1;

    protected override bool SneakAttack => true;

    /// <summary>The enemies' swing at one target, hit within 1.5 × its reach.</summary>
    public override void Attack(CharacterBase? attacker, CharacterBase? target)
    {
        m_bDecreaseHP = false;
        base.Attack(attacker, target);
        if (!Opposed(attacker, target)) return;
        if (Reach(attacker!, target!) < m_Property.AttackRange * 1.5f) Hit(attacker!, target!);
    }

    /// <summary>The player's swing: every character of another team in the wedge in front, once each, unless a wall stands between.</summary>
    public override void Attack(CharacterBase? attacker, Transform? pos)
    {
        m_bDecreaseHP = false;
        base.Attack(attacker, pos);
        if (attacker == null) return;
        var found = Candidates(attacker, null);
        m_Hit.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i].GetComponentInParent<CharacterBase>();
            if (c == null || ReferenceEquals(c, attacker) || c.isDead() || c.GetTeam() == attacker.GetTeam() || m_Hit.Contains(c)) continue;
            m_Hit.Add(c);
        }
        for (int i = 0; i < m_Hit.Count; i++)
        {
            var c = m_Hit[i];
            if (Physics.Linecast(attacker.AimPosition(), c.AimPosition(), m_ObstacleLayer, QueryTriggerInteraction.Ignore)) continue;
            Hit(attacker, c);
        }
        m_Hit.Clear();
    }
}

/// <summary>A close attack that can instead spit a homing projectile (ranged enemies).</summary>
public class VdWShoot : VdWClose
{
    public EngineObject? m_Trace;
    public Transform? m_FirePoint;

    protected override bool SneakAttack => false;

    public override void Attack(CharacterBase? attacker, CharacterBase? target)
    {
        m_bDecreaseHP = false;
        base.Attack(attacker, target);
        if (!Opposed(attacker, target) || !(Reach(attacker!, target!) < m_Property.AttackRange)) return;
        if (m_Trace == null)
        {
            Hit(attacker!, target!);
            return;
        }
        var at = m_FirePoint != null ? m_FirePoint : Transform;
        var copy = ObjectPool.Spawn(m_Trace, at.Position, at.Rotation);
        var trace = copy?.GetComponent<VdTraceBase>();
        if (trace == null)
        {
            if (copy != null) Debug.LogError("trace without VdTraceBase: " + copy.Name);
            return;
        }
        trace.Emitter(attacker, attacker!.GetTeam(), m_Property.AttackDamage(), m_Property.BlastRange, target);
        m_bDecreaseHP = true;
    }

    /// <summary>The player's form: every character of another team with an "AimHelp" box in the wedge, once each.</summary>
    public override void Attack(CharacterBase? attacker, Transform? pos)
    {
        m_bDecreaseHP = false;
        base.Attack(attacker, pos);
        if (attacker == null) return;
        var found = Candidates(attacker, "AimHelp");
        m_Hit.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i].GetComponentInParent<CharacterBase>();
            if (c == null || ReferenceEquals(c, attacker) || c.isDead() || c.GetTeam() == attacker.GetTeam() || m_Hit.Contains(c)) continue;
            m_Hit.Add(c);
        }
        for (int i = 0; i < m_Hit.Count; i++) Hit(attacker, m_Hit[i]);
        m_Hit.Clear();
    }
}
