using Engine;

namespace Vardon.Enemy;

/// <summary>The decision states of a monster.</summary>
public enum AIState
{
    None = 0,
    Patrol = 1,
    Wander = 2,
    ChasingPlayer = 3,
    AimingPlayer = 4,
    Attacking = 5,
    Dead = 6,
    CheckingSound = 7,
    Appear = 8,
}

/// <summary>Health and its regeneration after a quiet spell.</summary>
[Serializable]
public class EnemyProperty
{
    public int MaxHealth = 100;
    public float HealthRegen = 1f;
    public float RegenTimer = 5f;
    public float Timing;

    public float Health { get; set; }

    public void Reset() => Health = MaxHealth;

    public void OnDamage(float damage)
    {
        Timing = RegenTimer;
        Health -= damage;
    }

    /// <summary>Counts the quiet spell down and heals once it is over; true when health changed.</summary>
    public bool Update(float dt)
    {
        if (Timing > 0f) Timing -= dt;
        if (Health < MaxHealth && Health > 0f && Timing <= 0f)
        {
            Health = MathF.Min(Health + HealthRegen * dt, MaxHealth);
            return true;
        }
        return false;
    }
}

/// <summary>Team, animation speed scales and the decision state.</summary>
[Serializable]
public class EnemyAIProperty
{
    public int Team = 1;
    public float WalkScale = 1f;
    public float RunScale = 1f;

    public float SpeedScale { get; set; } = 1f;
    public AIState State;

    public void Reset()
    {
        SpeedScale = WalkScale;
        State = AIState.None;
    }
}

/// <summary>Sight, hearing and attack distances (world units) and the sight cone (degrees).</summary>
[Serializable]
public class EnemyAISensor
{
    public float WarnDistance = 20f;
    public float AimDistance = 15f;
    public float ViewDistance = 10f;
    public float AttackDistance = 3f;
    public float LookAngle = 20f;
    public float HearingDistance = 6f;
    public float SearchTimer = 0.1f;
    public float SearchTiming;

    public float FindDistance { get; set; } = 10f;

    public void Reset()
    {
        SearchTiming = 0f;
        FindDistance = ViewDistance;
    }
}

/// <summary>Timers and flags of one life of a monster.</summary>
[Serializable]
public class Status
{
    public float DestroyTimer = 10f;
    public int RouterIndex;

    float m_DestroyTiming;
    // Set while its monster lies at rest: the update walk holds the count to the pool then.
    [NonSerialized] internal VdCharacterEnemy? RestingOwner;

    public bool CanAttack { get; set; } = true;
    bool m_Damaged;

    public bool Damaged
    {
        get => m_Damaged;
        set
        {
            // A flash to fade is work for the update again.
            if (value) RestingOwner?.WakeBody();
            m_Damaged = value;
        }
    }
    public float DamagedTimer { get; set; }

    public float DestroyTiming
    {
        get => RestingOwner != null ? RestingOwner.RestCount : m_DestroyTiming;
        set
        {
            RestingOwner?.WakeBody();
            m_DestroyTiming = value;
        }
    }

    public void Reset()
    {
        DestroyTiming = 0f;
        CanAttack = true;
        RouterIndex = 0;
    }
}

/// <summary>The monster's hit flash, hit variants, blood and explosion.</summary>
[Serializable]
public class VFX
{
    public MeshRenderer?[] MeshRenderers = Array.Empty<MeshRenderer?>();
    public int MaxHitType = 2;
    public int HitType;
    public EngineObject? Blood;
    public EngineObject? Explosion;
    public EngineObject? DamageFX;

    [NonSerialized] MaterialPropertyBlock? m_Block;
    // The array whose renderers were last shown the block.
    [NonSerialized] MeshRenderer?[]? m_ShownTo;
    [NonSerialized] Transform? m_Owner;
    [NonSerialized] SceneObject? m_Splat;

    public int BloodSplats { get; private set; }

    public void UpdateMaterialPropertyBlock() => m_Block ??= new MaterialPropertyBlock();

    public void Reset(Transform owner)
    {
        m_Owner = owner;
        HitType = 0;
        SetMaterailFloat(MaterialLook.HitFlashName, 0f);
    }

    /// <summary>Picks the next hit variant and splats blood at the owner when a template is set.</summary>
    public void Splat()
    {
        HitType = MaxHitType > 0 ? GameRandom.Range(0, MaxHitType) : 0;
        if (Blood == null || m_Owner == null) return;
        BloodSplats++;
        if (SplatLive()) m_Splat!.Transform.Position = m_Owner.Position;
        else m_Splat = ObjectPool.Spawn(Blood, m_Owner.Position, System.Numerics.Quaternion.Identity, m_Owner);
    }

    /// <summary>Detaches the blood splat still showing and gives it back to the pool.</summary>
    public void Clear()
    {
        if (SplatLive())
        {
            m_Splat!.Transform.SetParent(null);
            ObjectPool.Destroy(m_Splat, true);
        }
        m_Splat = null;
    }

    // The splat goes back to the pool by itself when its life ends; from then on it is no longer this owner's
    // to move or to give back (a second return would destroy the pooled copy).
    bool SplatLive() =>
        m_Splat != null && !m_Splat.IsDestroyed && m_Splat.ActiveSelf && ReferenceEquals(m_Splat.Transform.Parent, m_Owner)
        && ObjectPool.SpawnedWithPool(m_Splat);

    /// <summary>Replaces one of the flashing renderers.</summary>
    public void SetRenderer(int index, MeshRenderer? renderer)
    {
        if (index < 0 || index >= MeshRenderers.Length) return;
        // The renderers draw the block through the array they were shown it with: an edit goes to a copy, which
        // the next write shows.
        if (ReferenceEquals(MeshRenderers, m_ShownTo)) MeshRenderers = (MeshRenderer?[])MeshRenderers.Clone();
        MeshRenderers[index] = renderer;
    }

    /// <summary>
    /// Starts loading what the next flash write reads (a hint only): stage 0 the block, once this record is at hand;
    /// stage 1 its float names and values, once the block is.
    /// </summary>
    public void LoadAhead(int stage)
    {
        if (stage == 0) CacheHint.Prefetch(m_Block);
        else m_Block?.LoadFloatsAhead();
    }

    public void SetMaterailFloat(string name, float value)
    {
        m_Block ??= new MaterialPropertyBlock();
        if (!ReferenceEquals(m_ShownTo, MeshRenderers))
        {
            // Renderers shown the block through an earlier array keep the values they drew (their own copy), as
            // they would had each write been copied into them; those still in the array are shown it again below.
            if (m_ShownTo != null)
                foreach (var r in m_ShownTo)
                    if (r != null) r.GetPropertyBlock();
            m_ShownTo = MeshRenderers;
        }
        m_Block.SetFloat(name, value);
        // The renderers draw the block itself: a write here is all a flash frame costs.
        MeshRenderer.ShowPropertyBlock(MeshRenderers, m_Block);
    }
}

/// <summary>The monster's hit and death sounds.</summary>
[Serializable]
public class SFX
{
    public AudioClip? Hited;
    public AudioClip? Dead;

    public void Reset() { }
}
