/*
 * Runs a tower's gun as a small state machine that hands the moment of firing to the tower's
 * animation. UpdateTarget supplies the enemy; UpdateLogic, run each frame while the game is
 * running, drops it when it dies or leaves range, turns the turret part and starts the attack
 * animation. The animation's events then call back into AttackBegin, Attack and AttackEnd, and
 * AttackOver returns to idle with a cool-down. The derived spray turret replaces the single volley
 * by sprays that stay on between the begin and end events. Nothing moves until the build-over
 * signal has arrived, which is awaited afresh after each enable.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon.Weapon;

/// <summary>
/// The gun of a tower: turns its "Turret" part toward the target its structure offers, fires a volley from every
/// fire point when the tower's attack animation says so, cools down, and wears its own tower one point a volley.
/// </summary>
public class VdWTurret : Behaviour
{
    /// <summary>
    /// The cycle is Idle, AimTarget, Attacking and back to Idle. AimTarget also falls back to Idle
    /// when the target is lost, but Attacking ends only through AttackOver, GiveUpAttack or a new
    /// enable.
    /// </summary>
    public enum TurretState
    {
        Idle = 0,
        AimTarget = 1,
        Attacking = 2,
    }

    /// <summary>Seconds an attack may wait for its animation's attack event before the turret gives it up.</summary>
    public const float AttackTimeout = 3f;
    /// <summary>
    /// Degrees of yaw the turret may turn in one frame and still count as aimed; see the test in
    /// UpdateLogic.
    /// </summary>
    const float AimGate = 3f;
    public const string TurretName = "Turret";
    public const string TextTemplate = "3DText";

    public TurretState m_State = TurretState.Idle;
    public MeshRenderer? m_AreaMesh;
    public AudioClip? m_AttackSound;
    public float m_AttackDistance = 10f;
    public float m_AttackDelay = 1f;
    /// <summary>
    /// Multiplied by the rate that comes with the animation's attack event, so 12 at a rate of 0.5
    /// deals 6.
    /// </summary>
    public float m_Damage = 1f;
    public float m_BlastRange;
    /// <summary>
    /// A share of the remaining angle per second, not degrees per second: at 15 and a 0.02 s frame
    /// the turret covers 0.3 of what is left.
    /// </summary>
    public float m_AimSpeed = 15f;
    /// <summary>
    /// Degrees per second, applied in the part's own space while it idles level.
    /// </summary>
    public Vector3 m_IdleRotation = new(0, 30, 0);
    public float m_RotationLimit = 180f;
    public Vector3 m_AimOffset = new(0, -0.2f, 0);
    public VFX m_VFX = new();
    public List<string> m_FireNames = new();
    public LayerMask m_AttackLayer;
    /// <summary>
    /// Seconds of cool-down left. It counts down in all three states and may end slightly below
    /// zero, so readiness is tested with &lt;= 0.
    /// </summary>
    public float m_AttackTiming;
    public Collider? m_IgnorCollider;
    public Transform? m_TurretObject;
    public int m_Team;
    public List<Transform> m_FirePoints = new();

    [NonSerialized] protected CharacterBase? m_TargetToAttack;
    /// <summary>
    /// Where the target stood when the attack began, refreshed at the volley if there is still a
    /// target; parabolic shots land by it.
    /// </summary>
    [NonSerialized] protected Vector3 m_TargetPosition;
    [NonSerialized] protected CharacterBase? m_Character;
    [NonSerialized] protected VdBuildAnimation? m_Animation;
    [NonSerialized] protected AudioSource? m_Audio;
    [NonSerialized] protected bool m_bBuildOver;
    [NonSerialized] protected readonly DamageData m_DamageData = new() { Damage = 1f };
    [NonSerialized] protected WorldText? m_Show;
    [NonSerialized] protected Quaternion m_ShowRotation = Quaternion.Identity;
    /// <summary>
    /// Seconds spent in Attacking since the last sign of life from the animation; reaching
    /// AttackTimeout abandons the attack.
    /// </summary>
    [NonSerialized] float m_AttackWait;
    [NonSerialized] bool m_Subscribed;
    [NonSerialized] readonly Action<float> m_OnAttack;
    [NonSerialized] readonly Action m_OnAttackBegin, m_OnAttackEnd, m_OnBuildOver;

    public VdWTurret()
    {
        // The delegates are made once and reused for subscribing and unsubscribing. Attack,
        // AttackBegin and AttackEnd are virtual, so the events reach a derived turret's overrides
        // even though they are bound here.
        m_OnAttack = Attack;
        m_OnAttackBegin = AttackBegin;
        m_OnAttackEnd = AttackEnd;
        m_OnBuildOver = OnBuildOver;
    }

    public bool BuildOver => m_bBuildOver;
    public WorldText? ShowTextMesh => m_Show;

    protected override void Awake()
    {
        m_Character = GetComponent<CharacterBase>();
        if (m_AreaMesh != null) m_AreaMesh.Enabled = true;
        // The list is rebuilt from the names in their order; a name without a matching child is
        // skipped, so the list can be shorter than m_FireNames.
        m_FirePoints.Clear();
        foreach (var name in m_FireNames)
        {
            var point = Transform.FindChildByName(name);
            if (point != null) m_FirePoints.Add(point);
        }
        m_TurretObject = Transform.FindChildByName(TurretName);
        // The team is read once here; without a character the value already in the field stands.
        m_Team = m_Character != null ? m_Character.GetTeam() : m_Team;
        m_Animation = GetComponentInChildren<VdBuildAnimation>(true);
        m_Audio = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        m_AttackTiming = 0f;
        // The build counts as unfinished again on each enable, which keeps UpdateLogic idle until
        // OnBuildOver is called.
        m_bBuildOver = false;
        // A copy coming back from the pool starts clean: no target, no attack waiting for its event.
        m_State = TurretState.Idle;
        m_TargetToAttack = null;
        m_AttackWait = 0f;
        Subscribe(true);
    }

    protected override void OnDisable()
    {
        m_TargetToAttack = null;
        Subscribe(false);
    }

    void Subscribe(bool on)
    {
        // The flag keeps the handlers attached at most once. A second subscription would make one
        // attack event fire two volleys and wear the tower twice.
        if (m_Animation == null || on == m_Subscribed) return;
        m_Subscribed = on;
        if (on)
        {
            m_Animation.OnAttack += m_OnAttack;
            m_Animation.OnAttackBegin += m_OnAttackBegin;
            m_Animation.OnAttackEnd += m_OnAttackEnd;
            m_Animation.OnbuildOver += m_OnBuildOver;
        }
        else
        {
            m_Animation.OnAttack -= m_OnAttack;
            m_Animation.OnAttackBegin -= m_OnAttackBegin;
            m_Animation.OnAttackEnd -= m_OnAttackEnd;
            m_Animation.OnbuildOver -= m_OnBuildOver;
        }
    }

    public void OnBuildOver() => m_bBuildOver = true;

    /// <summary>Range, gap, whole damage and blast radius from the tower's values.</summary>
    public void UpdateProperty(TowerProperty? p)
    {
        // Null keeps the previous values. The fraction of the damage is cut before any rate is
        // applied, so 12.9 becomes 12.
        if (p == null) return;
        m_AttackDistance = p.AttackRange;
        m_AttackDelay = p.AttackGap;
        m_Damage = MathF.Truncate(p.Damage);
        m_BlastRange = p.BlastRange;
        UpdateArea();
    }

    public void UpdateArea()
    {
        if (m_AreaMesh == null) return;
        float d = m_AttackDistance;
        // The distance is a radius and the scale a full width, so a range of 10 gives a scale of
        // 20.
        m_AreaMesh.Transform.LocalScale = new Vector3(d, d, d) * 2f;
        m_AreaMesh.Material.SetFloat("_Angle", m_RotationLimit);
    }

    public void SetAreaMesh(MeshRenderer? area, Collider? ignore)
    {
        // Only swaps the references and shows the mesh; its size and angle are set by the next
        // UpdateArea or UpdateProperty.
        m_AreaMesh = area;
        m_IgnorCollider = ignore;
        if (m_AreaMesh != null) m_AreaMesh.Enabled = true;
    }

    public void SetAreaVisuals(bool show)
    {
        if (m_AreaMesh != null) m_AreaMesh.Enabled = show;
    }

    public void UpdateTarget(CharacterBase? target)
    {
        // Null, dead and same-team candidates leave the current target in place. OnLockTarget runs
        // only on the step from no target to one, not when one target replaces another.
        if (target == null || target.isDead() || target.GetTeam() == m_Team) return;
        if (m_TargetToAttack == null) OnLockTarget();
        m_TargetToAttack = target;
    }

    public CharacterBase? GetTarget() => m_TargetToAttack != null ? m_TargetToAttack : null;

    public float AttackDistance() => m_AttackDistance;

    public TurretState State => m_State;

    public virtual void OnLockTarget() { }
    public virtual void OnFreeTarget() { }
    public virtual void AttackBegin() { }
    public virtual void AttackEnd() { }

    public void PlaySound(AudioClip? clip)
    {
        if (m_Audio != null && clip != null) m_Audio.PlayOneShot(clip);
    }

    public void ShowText(string text)
    {
        // The label is made on first use and kept. If no template or copy is available it stays
        // null, the text is dropped, and the next call tries again.
        if (m_Show == null)
        {
            var prefabs = PrefabManager.Instance;
            var template = prefabs?.UI?.GetPrefab(TextTemplate);
            if (template != null)
            {
                // The template's own rotation is remembered because the copy is spawned unrotated;
                // Attack puts the label back to it after a volley.
                var local = template switch
                {
                    SceneObject so => so.Transform.LocalRotation,
                    Template t => t.Rotation,
                    _ => Quaternion.Identity,
                };
                var copy = ObjectPool.Spawn(template, Transform.Position, Quaternion.Identity, Transform);
                if (copy != null)
                {
                    m_ShowRotation = local;
                    copy.Transform.LocalRotation = local;
                    copy.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
                    m_Show = copy.GetComponentInChildren<WorldText>(true);
                }
            }
        }
        if (m_Show != null) m_Show.Text = text;
    }

    public void ShowText(string text, Color color)
    {
        ShowText(text);
        if (m_Show != null) m_Show.Color = color;
    }

    protected override void Update()
    {
        if (VdGameStatus.GetInstance().IsRunning()) UpdateLogic();
    }

    public virtual void UpdateLogic()
    {
        if (!m_bBuildOver || m_Character == null || m_Character.isDead() || m_TurretObject == null) return;
        float dt = Time.DeltaTime;
        var target = GetTarget();
        // The range is measured between the two transforms' positions, without body radii.
        // OnFreeTarget runs before the field is cleared, so an override can still read the target.
        if (target != null && (target.isDead() || Vector3.Distance(target.Transform.Position, Transform.Position) > m_AttackDistance))
        {
            OnFreeTarget();
            m_TargetToAttack = null;
            target = null;
        }
        if (m_AttackTiming > 0f) m_AttackTiming -= dt;
        // Taken before any turning: the slerps start from it, and the aim test compares the new
        // rotation with it.
        var r0 = m_TurretObject.Rotation;
        switch (m_State)
        {
            case TurretState.Attacking:
                RotateToTaget(r0);
                // An attack whose animation never calls back must not hold the turret for ever.
                m_AttackWait += dt;
                if (m_AttackWait >= AttackTimeout) GiveUpAttack();
                break;
            case TurretState.AimTarget:
                RotateToTaget(r0);
                if (target != null)
                {
                    // This is the yaw turned in this frame, not the angle still missing. Since
                    // each frame covers a share of the rest, a small step means a small rest: with
                    // a share of 0.25, a level turn of under 3 degrees means less than 12 were
                    // left before it.
                    float step = MathUtil.DeltaAngle(MathUtil.ToEuler(r0).Y, MathUtil.ToEuler(m_TurretObject.Rotation).Y);
                    if (m_AttackTiming <= 0f && MathF.Abs(step) < AimGate && m_Animation != null)
                    {
                        // State, wait and position are set before the animation is started, so a
                        // callback raised from within SetAttack would not have its results
                        // overwritten.
                        m_State = TurretState.Attacking;
                        m_AttackWait = 0f;
                        m_TargetPosition = target.Transform.Position;
                        m_Animation.SetAttack();
                        PlaySound(m_AttackSound);
                    }
                }
                else m_State = TurretState.Idle;
                break;
            default:
                // A turret left tilted by aiming first eases back to level at its present yaw, and
                // only then resumes its idle spin. A target found here is aimed at from the next
                // frame on.
                var e = MathUtil.ToEuler(r0);
                var level = MathUtil.Euler(0f, e.Y, 0f);
                if (MathUtil.Angle(r0, level) < 1e-3f)
                    m_TurretObject.Rotate(m_IdleRotation * dt, Space.Self);
                else
                    m_TurretObject.Rotation = Quaternion.Normalize(Quaternion.Slerp(r0, level, MathUtil.Clamp01(m_AimSpeed * dt)));
                if (target != null) m_State = TurretState.AimTarget;
                break;
        }
    }

    protected void ResetAttackWait() => m_AttackWait = 0f;

    /// <summary>Back to idle with the cool-down; no volley, no wear.</summary>
    protected virtual void GiveUpAttack()
    {
        m_State = TurretState.Idle;
        m_AttackTiming = m_AttackDelay;
        m_AttackWait = 0f;
    }

    /// <summary>Turns the turret part from <paramref name="r0"/> toward the target's aim point.</summary>
    protected void RotateToTaget(Quaternion r0)
    {
        var target = GetTarget();
        if (target == null || m_TurretObject == null) return;
        var to = target.AimPosition() + m_AimOffset - m_TurretObject.Position;
        // A target point practically on the pivot has no direction; normalizing it could yield NaN
        // and spoil the rotation for good.
        if (to.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(to));
        // The share is clamped to 1, so a long frame (1/15 s or more at speed 15) lands on the
        // target direction instead of overshooting.
        m_TurretObject.Rotation = Quaternion.Normalize(Quaternion.Slerp(r0, look, MathUtil.Clamp01(m_AimSpeed * Time.DeltaTime)));
    }

    /// <summary>The volley: one projectile from every fire point, then the cool-down and the wear.</summary>
    public virtual void Attack(float rate)
    {
        m_AttackWait = 0f;
        var template = m_VFX.BulletPrefab;
        if (template != null)
        {
            var target = GetTarget();
            // With the target gone, the position saved at the start of the attack is used, so the
            // volley is still fired.
            if (target != null) m_TargetPosition = target.Transform.Position;
            for (int i = 0; i < m_FirePoints.Count; i++)
            {
                var point = m_FirePoints[i];
                if (point == null) continue;
                var shot = ObjectPool.Spawn(template, point.Position, point.Rotation);
                var ammo = shot?.GetComponent<VdAmmoBase>();
                if (ammo == null) continue;
                ammo.IgnoreCollider(m_IgnorCollider);
                if (ammo is VdAmmoParabolic)
                    ammo.Emitter(m_Character, m_Team, m_Damage * rate, m_BlastRange, m_TargetPosition);
                else
                    ammo.Emitter(m_Character, m_Team, m_Damage * rate, m_BlastRange);
            }
        }
        // Runs even when nothing was spawned, so the cool-down and the wear follow the event and
        // not the number of projectiles.
        AttackOver();
        if (m_Show != null) m_Show.Transform.LocalRotation = m_ShowRotation;
    }

    protected void AttackOver()
    {
        m_State = TurretState.Idle;
        m_AttackTiming = m_AttackDelay;
        m_AttackWait = 0f;
        if (m_Character != null)
        {
            // The one damage record is refilled for each use. The blow has no attacker, as the
            // tower is worn by its own firing.
            m_DamageData.Set(1f, Transform.Position, false, null, false, false);
            m_Character.ApplyDamage(m_DamageData);
        }
    }
}

/// <summary>
/// The continuous turret (flame, gas): its spray objects stay on for the length of an attack while the animation
/// loops, and its cool-down floats above it as a yellow countdown.
/// </summary>
public class VdWTurretTrigger : VdWTurret
{
    /// <summary>
    /// Chooses who ends the loop. Above zero, each attack loops for this many seconds; at zero or
    /// below, the loop lasts from locking a target to freeing it.
    /// </summary>
    public float m_ContinusTime = 1f;
    public List<VdAmmoBase> m_AmmoList = new();
    public float m_ContinusTiming;

    /// <summary>
    /// The last countdown value written, with -1 for a cleared label. The start value -2 matches
    /// neither, so the first pass without a cool-down writes the empty text.
    /// </summary>
    [NonSerialized] int m_ShownHundredths = -2;

    public override void AttackBegin()
    {
        if (m_ContinusTime > 0f)
        {
            m_ContinusTiming = m_ContinusTime;
            m_Animation?.SetLoop(true);
        }
        // Sprays are spawned once, parented to their fire points so that they turn with the gun,
        // and then only switched on and off. A list that already has entries is used as it is.
        if (m_AmmoList.Count == 0 && m_VFX.BulletPrefab != null)
        {
            for (int i = 0; i < m_FirePoints.Count; i++)
            {
                var point = m_FirePoints[i];
                if (point == null) continue;
                var copy = ObjectPool.Spawn(m_VFX.BulletPrefab, point.Position, point.Rotation, point);
                var ammo = copy?.GetComponent<VdAmmoBase>();
                if (ammo != null) m_AmmoList.Add(ammo);
            }
        }
        SetSprays(true);
    }

    public override void Attack(float rate)
    {
        for (int i = 0; i < m_AmmoList.Count; i++)
        {
            var ammo = m_AmmoList[i];
            if (ammo == null) continue;
            ammo.IgnoreCollider(m_IgnorCollider);
            ammo.Emitter(m_Character, m_Team, m_Damage * rate, m_BlastRange);
        }
        // Each attack event renews the timeout, so a long spray is given up only after
        // AttackTimeout seconds without one. State and wear are left to AttackEnd.
        ResetAttackWait();
    }

    public override void AttackEnd()
    {
        SetSprays(false);
        // The cool-down and the one point of wear come once per spray, however many attack events
        // it had.
        AttackOver();
    }

    protected override void GiveUpAttack()
    {
        // AttackEnd has not come in this case, so the sprays and the loop have to be stopped here
        // before the base goes idle.
        SetSprays(false);
        m_Animation?.SetLoop(false);
        base.GiveUpAttack();
    }

    protected override void OnDisable()
    {
        SetSprays(false);
        base.OnDisable();
    }

    void SetSprays(bool on)
    {
        for (int i = 0; i < m_AmmoList.Count; i++)
        {
            var ammo = m_AmmoList[i];
            if (ammo != null && ammo.SceneObject.ActiveSelf != on) ammo.SceneObject.SetActive(on);
        }
    }

    public bool SpraysOn => m_AmmoList.Count > 0 && m_AmmoList[0] != null && m_AmmoList[0].SceneObject.ActiveSelf;

    public override void OnLockTarget()
    {
        if (m_ContinusTime <= 0f && m_Animation != null) m_Animation.SetLoop(true);
    }

    public override void OnFreeTarget()
    {
        if (m_ContinusTime <= 0f && m_Animation != null) m_Animation.SetLoop(false);
    }

    public override void UpdateLogic()
    {
        base.UpdateLogic();
        // This part runs even when the base returned early. The timer keeps falling past zero, so
        // the loop is switched off again each frame until the next AttackBegin refills it.
        if (m_ContinusTime > 0f)
        {
            m_ContinusTiming -= Time.DeltaTime;
            if (m_ContinusTiming < 0f) m_Animation?.SetLoop(false);
        }
        if (m_AttackTiming > 0f)
        {
            // The label is rewritten only when the shown hundredth changes: 1.234 s and 1.231 s
            // both give 123 and cost one update.
            int hundredths = (int)MathF.Round(m_AttackTiming * 100f);
            if (hundredths != m_ShownHundredths)
            {
                m_ShownHundredths = hundredths;
                ShowText(CoolDownText(hundredths), Color.Yellow);
            }
        }
        else if (m_ShownHundredths != -1)
        {
            m_ShownHundredths = -1;
            ShowText("");
        }
    }

    /// <summary>
    /// Shared by all spray turrets and never emptied; it grows by one entry per distinct hundredth
    /// shown.
    /// </summary>
    static readonly Dictionary<int, string> s_CoolDownTexts = new();

    /// <summary>"{0:N2}s" of a cool-down in hundredths of a second, made once per value.</summary>
    public static string CoolDownText(int hundredths)
    {
        if (!s_CoolDownTexts.TryGetValue(hundredths, out var text))
        {
            // The invariant culture fixes the decimal point, so 123 reads "1.23s" under any system
            // language.
            text = string.Format(CultureInfo.InvariantCulture, "{0:N2}s", hundredths / 100f);
            s_CoolDownTexts[hundredths] = text;
        }
        return text;
    }
}
