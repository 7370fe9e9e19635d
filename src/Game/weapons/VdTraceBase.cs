/*
 * Steers a pooled projectile toward one character and settles the hit when it arrives. Emitter
 * stores the shot's stats and target, and must run before the first LateUpdate, because a null
 * target ends the flight at once. LateUpdate then re-aims each frame until OnAmmoDestroy deals the
 * damage and returns the object to the pool.
 */
using System.Numerics;
using Engine;

namespace Vardon.Weapon.Trace;

/// <summary>A homing projectile: flies at its target's aim point and hurts it on arrival; a target that dies on the way takes nothing.</summary>
public class VdTraceBase : Behaviour
{
    const float ArriveDistance = 0.3f;

    public AmmoVFX m_VFX = new();
    public AmmoPropery m_Property = new();
    public float m_Speed = 10f;

    [NonSerialized] protected CharacterBase? m_Attacker;
    [NonSerialized] protected CharacterBase? m_Target;
    [NonSerialized] readonly DamageData m_Damage = new();
    /// <summary>
    /// Stops LateUpdate from ending the same shot twice; OnEnable and Emitter clear it for the next
    /// use.
    /// </summary>
    [NonSerialized] bool m_Ended;

    public AmmoPropery Propery => m_Property;

    protected override void OnEnable() => m_Ended = false;

    public virtual void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, CharacterBase? target)
    {
        m_Property.Team = team;
        m_Property.Damage = damage;
        m_Property.BalstRange = blastRange;
        m_Attacker = attacker;
        m_Target = target;
        m_Ended = false;
    }

    protected override void LateUpdate()
    {
        if (m_Ended) return;
        var target = m_Target != null ? m_Target : null;
        if (target == null || target.isDead())
        {
            OnAmmoDestroy();
            return;
        }
        var aim = target.AimPosition();
        var position = Transform.Position;
        var d = aim - position;
        float distance = d.Length();
        // Written negated so that a NaN distance also ends the flight; past here distance exceeds
        // 0.3, so dividing by it is sound.
        if (!(distance > ArriveDistance))
        {
            OnAmmoDestroy();
            return;
        }
        float step = m_Speed * Time.DeltaTime;
        // The step is capped at the aim point: speed 10 over 0.05 s gives 0.5, so from 0.4 away it
        // lands exactly there, and a later LateUpdate registers the arrival.
        Transform.Position = step >= distance ? aim : position + d / distance * step;
    }

    /// <summary>A live target takes the damage; back to the pool.</summary>
    public virtual void OnAmmoDestroy()
    {
        m_Ended = true;
        var target = m_Target != null ? m_Target : null;
        // Checked again because LateUpdate also comes here when the target is missing or dead.
        if (target != null && !target.isDead())
        {
            m_Damage.Set(m_Property.Damage, Transform.Position, false, m_Attacker != null ? m_Attacker : null, false, false);
            target.ApplyDamage(m_Damage);
        }
        m_Target = null;
        ObjectPool.Destroy(SceneObject, true);
    }

    public void ShowMuzzle(Transform at)
    {
        if (m_VFX.Muzzle != null) ObjectPool.Spawn(m_VFX.Muzzle, at.Position, at.Rotation, at);
    }

    public virtual void ShowImpact(Vector3 position, Quaternion rotation) =>
        VdAmmoBase.ImpactAt(m_VFX.Impact, position, rotation, m_Attacker, m_Property.Team, m_Property.Damage, m_Property.BalstRange);
}
