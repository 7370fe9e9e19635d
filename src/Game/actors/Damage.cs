using System.Numerics;
using Engine;
using Vardon.Weapon;

namespace Vardon;

/// <summary>
/// One hit. Every attacker keeps one and refills it per hit; a receiver reads it only inside
/// <see cref="CharacterBase.ApplyDamage"/> and never keeps it.
/// </summary>
public class DamageData
{
    /// <summary>Seconds a hit actor counts as freshly damaged and flashes.</summary>
    public static float DamageTimer = 2f;

    public float Damage;
    public Vector3 Position;
    public bool Explosion;
    public CharacterBase? Attacker;
    public bool HitBack;
    public bool SneakAttack;

    public void Set(float damage, Vector3 position, bool explosion, CharacterBase? attacker, bool hitBack, bool sneakAttack)
    {
        Damage = damage;
        Position = position;
        Explosion = explosion;
        Attacker = attacker;
        HitBack = hitBack;
        SneakAttack = sneakAttack;
    }

    /// <summary>An attacker is set and alive.</summary>
    public bool CanFightBack() => Attacker != null && !Attacker.isDead();
}

/// <summary>The attack values an emitter hands to its projectiles.</summary>
[Serializable]
public class AttackProperty
{
    public int Team;
    public float AttackDistance = 10f;
    public float Damage = 10f;
    public float BlastRange;
}

/// <summary>An event with (int, position, bool) arguments.</summary>
public class ApplyDamage
{
    event Action<int, Vector3, bool>? m_Listeners;

    public void AddListener(Action<int, Vector3, bool> listener) => m_Listeners += listener;
    public void RemoveListener(Action<int, Vector3, bool> listener) => m_Listeners -= listener;
    public void Invoke(int value, Vector3 position, bool flag) => m_Listeners?.Invoke(value, position, flag);
}

/// <summary>The health of a structure; no clamping anywhere.</summary>
public class VdHealth : Behaviour
{
    public float m_MaxHealth = 100f;

    [NonSerialized] float m_Health;
    [NonSerialized] VdDestroyHandler? m_DestroyHandler;

    protected override void Awake()
    {
        m_Health = m_MaxHealth;
        m_DestroyHandler = GetComponent<VdDestroyHandler>();
    }

    public float Health { get => m_Health; set => m_Health = value; }
    public float MaxHealth { get => m_MaxHealth; set => m_MaxHealth = value; }

    public float HealthRate
    {
        get => m_Health / m_MaxHealth;
        set => m_Health = m_MaxHealth * value;
    }

    public bool IsDead() => m_Health <= 0f;

    public void Reset() => m_Health = m_MaxHealth;

    /// <summary>A new maximum keeping the health ratio; from a maximum of 0 or less the health becomes the new maximum.</summary>
    public void ChangeMaxHealth(float hp)
    {
        m_Health = m_MaxHealth > 0f ? m_Health * hp / m_MaxHealth : hp;
        m_MaxHealth = hp;
    }

    /// <summary>Health to 0, then the destroy handler is told.</summary>
    public void DeathEvent()
    {
        m_Health = 0f;
        m_DestroyHandler?.OnDestroyEvent();
    }
}

/// <summary>
/// A structure that takes hits until its health runs out: then it drops its loot once, dies and spawns its
/// destruction effect. A hit flashes its renderer; an optional turret on it is fed targets.
/// </summary>
public class VdDestroyableActor : CharacterBase
{
    public EngineObject? DestroyFX;
    public Vector3 DestroyFXOffset;
    public float m_SearchTimer = 0.3f;
    public int m_Team;
    public MeshRenderer? m_Render;

    [NonSerialized] bool m_IsDamaged;
    [NonSerialized] float m_DamageLevel;
    [NonSerialized] float m_SearchTiming;
    [NonSerialized] Material? m_SharedMaterial;
    [NonSerialized] VdWTurret? m_Turret;
    [NonSerialized] VdHealth? m_Health;
    [NonSerialized] readonly MaterialPropertyBlock m_Block = new();

    /// <summary>A hit flash is running.</summary>
    public bool m_Damaged { get => m_IsDamaged; set => m_IsDamaged = value; }

    /// <summary>The flash level; it starts at <see cref="DamageData.DamageTimer"/> and falls to 0.</summary>
    public float m_DamagedTimer { get => m_DamageLevel; set => m_DamageLevel = value; }

    public VdHealth? Health => m_Health;

    protected override void Awake()
    {
        base.Awake();
        m_Health = GetComponent<VdHealth>();
        m_Turret = GetComponent<VdWTurret>();
    }

    protected override void Start()
    {
        base.Start();
        if (m_Render != null) m_SharedMaterial = m_Render.Material;
    }

    public override void OnSafeEnable()
    {
        base.OnSafeEnable();
        InitializeNameBar("");
        if (m_Health != null) UpdateHPBar(m_Health.Health, m_Health.MaxHealth);
    }

    public override bool isDead() => m_Health!.IsDead();
    public override int GetTeam() => m_Team;
    public override float FindAngle() => 180f;

    public override void ApplyDamage(DamageData damage)
    {
        if (isDead()) return;
        var health = m_Health!;
        health.Health -= damage.Damage;
        if (isDead())
        {
            OnDeadAction();
            DestroyActor();
        }
        m_IsDamaged = true;
        m_DamageLevel = DamageData.DamageTimer;
        UpdateHPBar(health.Health, health.MaxHealth);
    }

    /// <summary>Destroys the structure at once: its health dies and its effect is spawned; the object stays.</summary>
    public void DestroyActor()
    {
        m_Health!.DeathEvent();
        if (DestroyFX != null) ObjectPool.Spawn(DestroyFX, Transform.Position + DestroyFXOffset, Quaternion.Identity);
    }

    /// <summary>Shows the bar with a name.</summary>
    public void SetNameBar(string name) => InitializeNameBar(name);

    public override CharacterBase? GetEnemy(float distance, float angle)
    {
        if (m_SearchTimer > m_SearchTiming) return null;
        m_SearchTiming = 0f;
        return base.GetEnemy(distance, angle);
    }

    public override void UpdateRenderers() => UpdateFlash(true);

    public override void UpdateLogic()
    {
        base.UpdateLogic();
        m_SearchTiming += Time.DeltaTime;
        // The flash decays here too: twice a frame while the game runs. Its level is written by the UpdateRenderers
        // that follows in the same Update, which would overwrite this write before anything draws it.
        UpdateFlash(false);
        if (m_Turret != null && m_Turret.IsActiveAndEnabled && m_Turret.GetTarget() == null)
            m_Turret.UpdateTarget(GetEnemy(m_Turret.AttackDistance(), 180f));
    }

    // write: whether a running flash writes its level into the renderer (an ended one always restores the look).
    void UpdateFlash(bool write)
    {
        if (!m_IsDamaged || m_Render == null) return;
        m_DamageLevel = MathUtil.Lerp(m_DamageLevel, 0f, Time.DeltaTime * 15f);
        if (ActorMath.Approximately(m_DamageLevel, 0f))
        {
            m_DamageLevel = 0f;
            m_IsDamaged = false;
        }
        if (!m_IsDamaged)
        {
            // Back to the plain material: the flash lives only in this renderer's property block.
            m_Render.SetPropertyBlock(null);
            if (m_SharedMaterial != null) m_Render.Material = m_SharedMaterial;
            return;
        }
        if (!write) return;
        if (m_Render.Material.HasFloat(Engine.MaterialLook.HitFlashName))
        {
            // The renderer keeps its own copy of the block: write the level there once it holds one.
            var stored = m_Render.GetPropertyBlock();
            if (stored != null && stored.HasFloat(Engine.MaterialLook.HitFlashName))
                stored.SetFloat(Engine.MaterialLook.HitFlashName, m_DamageLevel);
            else
            {
                m_Block.SetFloat(Engine.MaterialLook.HitFlashName, m_DamageLevel);
                m_Render.SetPropertyBlock(m_Block);
            }
        }
    }
}

/// <summary>The copter: when its health falls to 0 the chapter is lost, once.</summary>
public class VdCopter : CharacterBase
{
    public int m_MaxHealth = 100;
    public int m_Team = 1;

    [NonSerialized] float m_Health;

    public float Health => m_Health;

    protected override void Awake()
    {
        SceneObject.Layer = LayerManager.Character;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        m_ID = 1;
    }

    public override void OnSafeEnable()
    {
        m_Health = m_MaxHealth;
        UpdateHPBar(m_MaxHealth, m_MaxHealth);
    }

    public override bool isDead() => m_Health <= 0f;
    public override int GetTeam() => m_Team;

    public override void ApplyDamage(DamageData damage)
    {
        if (m_Health > 0f)
        {
            m_Health -= damage.Damage;
            if (m_Health <= 0f) EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
        }
        UpdateHPBar(m_Health, m_MaxHealth);
    }
}

/// <summary>A body-part collider: a projectile of another team that first collides with it hits its character.</summary>
public class VdDamageReceiver : Behaviour, ICollisionHandler
{
    public bool m_Aiming;

    [NonSerialized] CharacterBase? m_Character;
    [NonSerialized] readonly DamageData m_DamageData = new();

    protected override void Awake()
    {
        m_Character = GetComponentInParent<CharacterBase>();
        if (m_Character != null && m_Aiming) m_Character.SetAimTransform(Transform);
        SceneObject.Tag = m_Aiming ? "AimHelp" : SceneObject.Untagged;
        SceneObject.Layer = LayerManager.Limbs;
    }

    public CharacterBase? GetCharacter() => m_Character != null ? m_Character : null;

    public bool Aiming() => m_Aiming;

    public void OnCollisionEnter(Collision collision)
    {
        var character = GetCharacter();
        if (character == null) return;
        var ammo = collision.SceneObject.GetComponent<VdAmmoBase>();
        // A shot hurts only at its first contact, and never its own side (it still ends here).
        if (ammo == null || !ammo.TrySpend(collision.ThisCollider) || ammo.Propery.Team == character.GetTeam()) return;
        m_DamageData.Set(ammo.Propery.Damage, ammo.Transform.Position, false, ammo.Attacker, ammo.Hitback(), false);
        character.ApplyDamage(m_DamageData);
    }
}

/// <summary>
/// A trigger volume that kills every enemy entering it; the enemy that uses up its count loses the chapter.
/// </summary>
public class VdKillEnemy : Behaviour, ITriggerHandler
{
    public int m_CanKill = 20;

    public void OnTriggerEnter(Collider other)
    {
        var enemy = other.SceneObject.GetComponent<CharacterBase>();
        if (enemy == null || enemy.GetCharacterType() != CharacterType.TeamEnemy) return;
        enemy.Kill();
        m_CanKill -= 1;
        if (m_CanKill == 0) EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
    }
}

/// <summary>Returns its object to the pool once it has been enabled for longer than <see cref="DestroyTime"/>.</summary>
public class VdDestroyTimer : TimerBehaviour
{
    public VdDestroyTimer() => DestroyTime = 1f;

    public float DestroyTime { get => Limit; set => Limit = value; }
    public float Timer { get => Elapsed; set => Elapsed = value; }

    protected override void OnEnable() => Timer = 0f;

    protected override void OnTimeUp() => DestroyThis();

    /// <summary>Back to the pool at once, without a log line.</summary>
    public void DestroyThis() => ObjectPool.Destroy(SceneObject, true);
}
