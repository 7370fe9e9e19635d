using System.Numerics;
using Engine;
using Mirvel;

namespace Vardon.Weapon;

/// <summary>The recoil and ammunition template of a ranged weapon.</summary>
[Serializable]
public class VFX
{
    public float ShootShakeFactor = 2f;
    /// <summary>A projectile for guns, the beam object for beam weapons, the spray object for spray weapons.</summary>
    public EngineObject? BulletPrefab;
}

/// <summary>What the ranged kinds share: aim, the delay after the first press, recoil and the haptic pulse.</summary>
public abstract class VdWRanged : VdWBase
{
    /// <summary>The stored setting that, set to 1, switches the haptic pulse off.</summary>
    public const string ShakeSetting = nameof(GameRecord.Setting.Shake);

    public SceneObject? m_Laser;
    public VFX m_VFX = new();
    public HapticKind m_Vibration = HapticKind.LightImpact;
    public Transform? ShootPosition;
    public Transform? m_LookTransform;

    [NonSerialized] protected float m_AttackReady;
    [NonSerialized] protected bool m_Touching;

    /// <summary>Seconds from the first press to the first shot.</summary>
    protected virtual float ReadyDelay => AttackDelay;

    public float AttackReady => m_AttackReady;

    public override bool NeedAim() => true;

    public override void LookAt(Transform pos)
    {
        if (m_LookTransform != null && pos != null) m_LookTransform.LookAt(pos.Position, Vector3.UnitY);
    }

    public override void LookAt()
    {
        if (m_LookTransform != null) m_LookTransform.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (m_AttackReady > 0f) m_AttackReady -= Time.DeltaTime;
    }

    public override bool CanAttack() => base.CanAttack() && m_AttackReady <= 0f;

    public override bool AttackBegin()
    {
        base.AttackBegin();
        m_Animator?.SetTrigger("Shoot");
        return false;
    }

    /// <summary>The first call of a press starts the delay; later calls let the kind switch its stream.</summary>
    public override void OnFireTouchDown()
    {
        if (!m_Touching)
        {
            m_Touching = true;
            m_AttackReady = ReadyDelay;
            return;
        }
        if (m_AttackReady <= 0f) WhileHeld();
    }

    protected virtual void WhileHeld() { }

    /// <summary>Recoil and, unless switched off, the haptic pulse of one shot.</summary>
    protected void Kick()
    {
        var rig = VdTopDownCamera.Instance;
        if (rig != null) rig.Shake(m_VFX.ShootShakeFactor, 0.1f);
        if (Prefs.GetInt(ShakeSetting, 0) == 0 && m_Vibration != HapticKind.None) Haptics.Pulse(m_Vibration);
    }
}

/// <summary>A gun: one projectile or a fan of pellets per shot, one round each.</summary>
public class VdWGun : VdWRanged
{
    [NonSerialized] Collider[] m_Colliders = Array.Empty<Collider>();

    public override void ResetEditor() { }

    public override void Enable()
    {
        base.Enable();
        m_Colliders = GetComponentsInParent<Collider>(true);
    }

    public override void OnFireTouchUp() => m_Touching = false;

    public override void OnAim(bool aim) => m_Laser?.SetActive(false);

    /// <summary>The yaw of pellet <paramref name="i"/> of <paramref name="n"/>: a fan 10·n degrees wide.</summary>
    public static float FanYaw(int i, int n) => n == 1 ? 0f : 10f * n * i / (n - 1) - 5f * n;

    public override void Attack(CharacterBase? attacker, Transform? pos)
    {
        if (pos != null) LookAt(pos);
        m_bDecreaseHP = false;
        if (m_WeaponInfo.ConsumableCount <= 0) PlayOneShot(m_SFX.Empty, false);
        else
        {
            PlayOneShot(m_SFX.Attack, false);
            if (m_VFX.BulletPrefab != null && ShootPosition != null)
            {
                int n = m_WeaponInfo.AttackCount;
                for (int i = 0; i < n; i++) Shoot(new Vector3(0, FanYaw(i, n), 0), attacker);
            }
            Kick();
            m_bDecreaseHP = true;
        }
        base.Attack(attacker, pos);
    }

    /// <summary>Fires one projectile from the muzzle turned by <paramref name="angle"/> (degrees, in its own frame).</summary>
    public void Shoot(Vector3 angle, CharacterBase? attacker)
    {
        if (m_VFX.BulletPrefab == null || ShootPosition == null) return;
        var rotation = ShootPosition.Rotation * MathUtil.Euler(angle);
        var copy = ObjectPool.Spawn(m_VFX.BulletPrefab, ShootPosition.Position, rotation);
        var ammo = copy?.GetComponent<VdAmmoBase>();
        if (ammo == null)
        {
            if (copy != null) Debug.LogError("bullet without VdAmmoBase: " + copy.Name);
            return;
        }
        for (int i = 0; i < m_Colliders.Length; i++) ammo.IgnoreCollider(m_Colliders[i]);
        ammo.Emitter(attacker, attacker != null ? attacker.GetTeam() : 0, m_Property.AttackDamage(), m_Property.BlastRange);
        ammo.ShowMuzzle(ShootPosition);
    }
}

/// <summary>A beam weapon: its ray is on while fire is held, loaded and not reloading; each shot hurts what it touches.</summary>
public class VdWBeam : VdWRanged
{
    /// <summary>Seconds from the first press until the beam lights.</summary>
    public const float BeamDelay = 0.15f;

    [NonSerialized] VdAmmoBeam? m_Beam;

    public VdAmmoBeam? Beam => m_Beam;
    protected override float ReadyDelay => BeamDelay;

    protected override void Awake()
    {
        base.Awake();
        m_Beam = SpawnStream<VdAmmoBeam>(m_VFX.BulletPrefab, ShootPosition);
        m_Laser?.SetActive(false);
    }

    internal static T? SpawnStream<T>(EngineObject? template, Transform? at) where T : class
    {
        if (template == null || at == null) return null;
        var copy = ObjectPool.Spawn(template, at.Position, at.Rotation, at);
        if (copy == null) return null;
        var stream = copy.GetComponent<T>();
        copy.SetActive(false);
        if (stream == null) Debug.LogError("weapon stream without " + typeof(T).Name + ": " + copy.Name);
        return stream;
    }

    public override void ResetEditor() { }

    protected override void WhileHeld()
    {
        if (m_Beam == null) return;
        bool on = m_WeaponInfo.ConsumableCount > 0 && !m_Reloading;
        if (m_Beam.SceneObject.ActiveSelf != on) m_Beam.SceneObject.SetActive(on);
        if (!m_Beam.IsLoop()) return;
        if (!on) PlayStopped();
        else if (!isPlaying()) PlayOneShot(m_SFX.Attack, true);
    }

    public override void OnFireTouchUp()
    {
        m_Touching = false;
        if (m_Beam == null) return;
        m_Beam.SceneObject.SetActive(false);
        if (m_Beam.IsLoop()) PlayStopped();
    }

    public override void OnAim(bool aim) { }

    public override void Attack(CharacterBase? attacker, Transform? pos)
    {
        m_bDecreaseHP = false;
        if (m_WeaponInfo.ConsumableCount <= 0) PlayOneShot(m_SFX.Empty, false);
        else
        {
            if (m_Beam != null)
            {
                m_Beam.Emitter(attacker, attacker != null ? attacker.GetTeam() : 0, m_Property.AttackDamage(), 0f);
                if (!m_Beam.IsLoop()) PlayOneShot(m_SFX.Attack, false);
            }
            Kick();
            m_bDecreaseHP = true;
        }
        base.Attack(attacker, pos);
    }
}

/// <summary>A spray weapon: its particle stream is on while fire is held and loaded; each shot hurts what the particles touched.</summary>
public class VdWTrigger : VdWRanged
{
    [NonSerialized] VdAmmoTrigger? m_Trigger;

    public VdAmmoTrigger? Stream => m_Trigger;

    protected override void Awake()
    {
        base.Awake();
        m_Trigger = VdWBeam.SpawnStream<VdAmmoTrigger>(m_VFX.BulletPrefab, ShootPosition);
        m_Laser?.SetActive(false);
    }

    public override void ResetEditor() { }

    protected override void WhileHeld()
    {
        if (m_Trigger == null) return;
        bool on = m_WeaponInfo.ConsumableCount > 0 && !m_Reloading;
        if (m_Trigger.SceneObject.ActiveSelf != on) m_Trigger.SceneObject.SetActive(on);
        if (!on) PlayStopped();
        else if (!isPlaying()) PlayOneShot(m_SFX.Attack, true);
    }

    public override void OnFireTouchUp()
    {
        m_Touching = false;
        if (m_Trigger == null) return;
        m_Trigger.SceneObject.SetActive(false);
        PlayStopped();
    }

    public override void OnAim(bool aim) { }

    public override void Attack(CharacterBase? attacker, Transform? pos)
    {
        if (m_WeaponInfo.ConsumableCount > 0)
        {
            m_Trigger?.Emitter(attacker, attacker != null ? attacker.GetTeam() : 0, m_Property.AttackDamage(), 0f);
            Kick();
        }
        base.Attack(attacker, pos);
    }
}
