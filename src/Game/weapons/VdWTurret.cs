using Engine;

namespace Vardon.Weapon;

/// <summary>The gun of a tower: keeps the target its structure offers.</summary>
public class VdWTurret : Behaviour
{
    public enum TurretState
    {
        Idle = 0,
        AimTarget = 1,
        Attacking = 2,
    }

    public TurretState m_State = TurretState.Idle;
    public float m_AttackDistance = 10f;
    public int m_Team;

    [NonSerialized] CharacterBase? m_Target;

    /// <summary>Takes a live target of another team; a turret without a target turns to aim first.</summary>
    public void UpdateTarget(CharacterBase? target)
    {
        if (target == null || target.isDead() || target.GetTeam() == m_Team) return;
        if (m_Target == null) m_State = TurretState.AimTarget;
        m_Target = target;
    }

    public CharacterBase? GetTarget() => m_Target != null ? m_Target : null;

    public float AttackDistance() => m_AttackDistance;
}
