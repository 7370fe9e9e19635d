/*
 * Drives one monster from table row to death. SetConfig fills the sensor, weapon and health values
 * that later calls read, so it has to run before the monster fights. ApplyDamage is the way in for
 * hits: it scales the damage, may switch the target, and on zero health calls Die, which reports
 * the kill and shuts the monster down. Attack only starts a blow; the animation events further
 * down pass it to the weapon and open or close the shared CanAttack flag.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;
using StaticData;

namespace Vardon.Enemy;

/// <summary>
/// The monster of the enemy templates: its set-up from the enemy table, how it takes hits, its death with mission
/// progress and loot, its weapon and the animation events that time attacks, hurts, steps and the appearance.
/// </summary>
public class VdEnemyBase : VdCharacterEnemy, IAnimatorMoveHandler
{
    public const string EnemyDeadMessage = "EnemyDead";
    const string Undefined = "undefine";

    /// <summary>
    /// Reused by each Kill call, which overwrites its contents before passing it to ApplyDamage.
    /// </summary>
    [NonSerialized] readonly DamageData m_KillHit = new();

    /// <summary>
    /// An unknown id is still stored, but everything else keeps its earlier value. Optional columns
    /// such as walkScale or healthRegen count as unset at 0 or below and leave the present setting
    /// alone.
    /// </summary>
    public override void SetConfig(int id)
    {
        m_ConfigID = id;
        var row = ManagerConfig.GetInstance().GetConfig<cfg_enemies>(id);
        if (row == null) return;
        m_ModelID = row.model;
        if (row.walkScale > 0f) m_AIProperty.WalkScale = row.walkScale;
        if (row.runScale > 0f) m_AIProperty.RunScale = row.runScale;
        var sensor = m_AISensor;
        sensor.AttackDistance = row.attackDistance;
        sensor.HearingDistance = row.hearDistance;
        sensor.ViewDistance = row.visionDistance;
        sensor.WarnDistance = row.wanderDistance;
        if (row.lookAngle > 0) sensor.LookAngle = row.lookAngle;
        // Aim distance never falls below attack distance: with aim 5 and attack 8 the sensor gets
        // 8.
        sensor.AimDistance = MathF.Max(row.aimDistance, row.attackDistance);
        m_WeaponSetting.Damage = (int)row.attack;
        // The rate is attacks per unit of time and the gap its inverse, so a rate of 2 gives a gap
        // of 0.5.
        if (row.attackRate > 0f) m_WeaponSetting.AttackGap = 1f / row.attackRate;
        else
        {
            // A rate of 0 or less would attack without pause or divide by zero: the monster does not attack.
            Debug.LogError("cfg_enemies " + id.ToString(CultureInfo.InvariantCulture) + ": attackRate must be greater than 0");
            m_WeaponSetting.AttackGap = float.PositiveInfinity;
        }
        if (row.attackSpeed > 0f) m_WeaponSetting.AttackSpeed = row.attackSpeed;
        m_Property.MaxHealth = (int)row.hp;
        m_Property.Health = m_Property.MaxHealth;
        if (row.healthRegen > 0f) m_Property.HealthRegen = row.healthRegen;
        if (row.regenTimer > 0) m_Property.RegenTimer = row.regenTimer;
        SetStatus(AIState.None);
        m_Target = null;
        // Comes after the sensor and weapon values are set, because the reset takes the new attack
        // distance.
        m_WeaponSetting.Reset(m_Animator, sensor.AttackDistance);
        UpdateVisionField();
        var model = ManagerConfig.GetInstance().GetConfig<cfg_model>(m_ModelID);
        InitializeNameBar(model != null ? model.GetName() : Undefined);
    }

    public override void OnSafeEnable()
    {
        m_WeaponSetting.Reset(m_Animator, m_AISensor.AttackDistance);
        base.OnSafeEnable();
        SetAnimatorBool("Dead", false);
    }

    public override void ApplyDamage(DamageData hit)
    {
        var state = m_AIProperty.State;
        // Dying and appearing monsters ignore hits, so a death is not counted again by a later
        // hit, and Kill has no effect in these states either.
        if (state == AIState.Dead || state == AIState.Appear) return;
        m_VFX.Splat();
        m_Status.Damaged = true;
        m_Status.DamagedTimer = DamageData.DamageTimer;
        float damage = hit.Damage;
        // Uses the target held before this hit, so it must precede the retargeting below. A hit of
        // 10 becomes 30 as a sneak attack on a monster without a target, or 15 as a hit back on
        // one that has a target.
        if (m_Target == null && hit.SneakAttack) damage *= 3f;
        else if (m_Target != null && hit.HitBack) damage *= 1.5f;
        m_Property.OnDamage(damage);
        // A lower number means higher priority; on a tie the monster keeps its present target.
        if (hit.CanFightBack() && GetTargetPriority(hit.Attacker) < GetTargetPriority(m_Target))
        {
            m_Target = hit.Attacker;
            SetStatus(AIState.ChasingPlayer);
        }
        ShowHealthRate();
        if (isDead())
        {
            Die(hit.Explosion);
            if (m_SFX.Dead != null && m_Audio != null) m_Audio.PlayOneShot(m_SFX.Dead);
            OnDeadAction();
            return;
        }
        if (m_SFX.Hited != null && m_Audio != null) m_Audio.PlayOneShot(m_SFX.Hited);
        if (hit.HitBack && m_Animator != null && m_Animator.HasController)
        {
            if (m_Animator.HasParameter("Type")) m_Animator.SetInteger("Type", m_VFX.HitType);
            if (m_Animator.HasParameter("Hit")) m_Animator.SetTrigger("Hit");
        }
    }

    /// <summary>
    /// Goes through ApplyDamage with full health as damage, so the death takes the usual path with
    /// sound and OnDeadAction.
    /// </summary>
    public override void Kill()
    {
        m_KillHit.Set(m_Property.MaxHealth, Transform.Position, false, null, false, false);
        ApplyDamage(m_KillHit);
    }

    /// <summary>
    /// Has no guard against a second call; the state check in ApplyDamage provides it. Calling it
    /// directly also skips the death sound and OnDeadAction.
    /// </summary>
    public virtual void Die(bool explosive)
    {
        SendMessageUpwards(EnemyDeadMessage);
        RemoveFromVdManager();
        SetStatus(AIState.Dead);
        m_VFX.Clear();
        SetCapusleEnable(false);
        if (m_Agent != null) m_Agent.Enabled = false;
        SetAnimatorBool("Dead", true);
        if (explosive && m_VFX.Explosion != null) ObjectPool.Spawn(m_VFX.Explosion, Transform.Position, Quaternion.Identity);
        m_MissonEventParam.Count = 1;
        // Progress is reported by model id, not config id, so enemies that share a model count
        // toward the same goal.
        m_MissonEventParam.ID = m_ModelID;
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissonEventParam);
    }

    /// <summary>The hit flash: falls toward 0 by 15 × frame time a frame, also while paused.</summary>
    public override void UpdateRenderers()
    {
        if (!m_Status.Damaged || m_VFX.MeshRenderers.Length == 0) return;
        // The factor is capped at 1 so that a long frame cannot push the timer below 0. At a frame
        // time of 0.02 the factor is 0.3, and a timer of 1 drops to 0.7.
        float t = MathUtil.LerpUnclamped(m_Status.DamagedTimer, 0f, MathF.Min(Time.DeltaTime * 15f, 1f));
        if (MathUtil.Approximately(t, 0f))
        {
            t = 0f;
            m_Status.Damaged = false;
        }
        m_Status.DamagedTimer = t;
        m_VFX.SetMaterailFloat(MaterialLook.HitFlashName, t);
    }

    public override void Attack()
    {
        var weapon = m_WeaponSetting.ActualWeapon;
        if (!m_Status.CanAttack || weapon == null || !weapon.CanAttack() || m_Target == null || m_Animator == null) return;
        var to = m_Target.Transform.Position - Transform.Position;
        // Written as a negated comparison so that a NaN angle is refused too.
        if (!(MathUtil.Angle(Transform.Forward, to) < m_WeaponSetting.AttackAngle)) return;
        weapon.AttackBegin();
    }

    public bool InRange(Transform obj, float distance, float angle) =>
        Vector3.Distance(obj.Position, Transform.Position) <= distance && MathUtil.Angle(Transform.Forward, obj.Position - Transform.Position) <= angle;

    public void SetRenderer(int index, MeshRenderer? renderer) => m_VFX.SetRenderer(index, renderer);

    /// <summary>
    /// Drops the old renderers and leaves empty slots for SetRenderer to fill; a count of 0 makes
    /// UpdateRenderers return at once.
    /// </summary>
    public void ClearRenderers(int count) => m_VFX.MeshRenderers = new MeshRenderer?[count];

    void SetAnimatorBool(string name, bool value)
    {
        if (m_Animator != null && m_Animator.HasController && m_Animator.HasParameter(name)) m_Animator.SetBool(name, value);
    }

    // Animation events ------------------------------------------------------------------------------

    public void HurtBegin() => m_Status.CanAttack = false;
    public void HurtEnd() => m_Status.CanAttack = true;

    public void FootStep(AudioClip? clip)
    {
        if (m_Audio != null && clip != null) m_Audio.PlayOneShot(clip);
    }

    public void MeleeBegin() => m_Status.CanAttack = false;

    /// <summary>
    /// Reads the target when the event fires, so it may differ from the one Attack checked, or be
    /// null.
    /// </summary>
    public void MeleeEvent() => m_WeaponSetting.ActualWeapon?.Attack(this, m_Target);

    public void MeleeEnd()
    {
        m_WeaponSetting.ActualWeapon?.AttackEnd();
        m_Status.CanAttack = true;
    }

    public void OnAnimatorAppear() => AppearOver();

    public void OnAnimatorMove() => AnimatorMove();
}
