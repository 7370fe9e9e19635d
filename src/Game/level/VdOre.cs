using Engine;

namespace Vardon;

/// <summary>The tool an ore is meant for.</summary>
public enum OreType
{
    Axe = 0,
    Pickaxe = 1,
}

/// <summary>An ore's sounds: a hit and the break.</summary>
[Serializable]
public class OreSFX
{
    public AudioClip? Damaged;
    public AudioClip? Death;
}

/// <summary>An ore's effect templates: a hit and the break.</summary>
[Serializable]
public class OreVFX
{
    public SceneObject? Damaged;
    public SceneObject? Death;
}

/// <summary>
/// A gatherable ore: weapons hit it like any target, but it belongs to no team and is never registered. Hits give
/// loot straight to the player; it breaks when its health is gone and grows back <see cref="m_ReliveTime"/>
/// seconds later.
/// </summary>
public class VdOre : CharacterBase
{
    public OreType m_OreType = OreType.Pickaxe;
    public int m_Team = -1;
    public int m_MaxHealth = 100;
    public float m_ReliveTime = 30f;
    public MeshRenderer? m_Render;
    public Collider? m_Collider;
    public bool m_DropPerDamage = true;
    public OreSFX m_SFX = new();
    public OreVFX m_VFX = new();

    [NonSerialized] public float m_Health;
    [NonSerialized] public bool m_Damaged;
    [NonSerialized] public float m_DamagedTimer;
    [NonSerialized] Material? m_SharedMaterial;
    [NonSerialized] AudioSource? m_AudioSource;
    [NonSerialized] NavMeshObstacle? m_NavMeshObstacle;
    [NonSerialized] public float m_Timing;
    [NonSerialized] readonly MaterialPropertyBlock m_Block = new();

    public OreType OreType { get => m_OreType; set => m_OreType = value; }

    /// <summary>The health left (0 while broken).</summary>
    public float Health => m_Health;

    protected override void Awake()
    {
        m_Type = CharacterType.None;
        SetAnimator(GetComponentInChildren<Animator>(true));
        m_AudioSource = GetComponent<AudioSource>();
        m_NavMeshObstacle = GetComponent<NavMeshObstacle>();
        base.Awake();
        SceneObject.Tag = Vardon.Enemy.VdObjectTag.AimHelp;
        SceneObject.Layer = LayerManager.ActionEntity;
        if (m_Render != null) m_SharedMaterial = m_Render.Material;
    }

    protected override void Start()
    {
        base.Start();
        m_Timing = m_ReliveTime;
        m_Health = m_MaxHealth;
        KeepBreakEffect();
    }

    // Each ore puts one break effect in the pool when it starts, so that an ore breaking in the middle of a fight
    // takes a copy instead of making one.
    void KeepBreakEffect()
    {
        if (m_VFX.Death != null) ObjectPool.Prewarm(m_VFX.Death, 1);
    }

    public override void OnSafeEnable() => m_Health = m_MaxHealth;

    public override void OnSafeDisable() { }

    public override bool isDead() => m_Health <= 0f;

    public override int GetTeam() => m_Team;

    public override SceneObject? DamageFX() => m_VFX.Damaged;

    public override void ApplyDamage(DamageData damageData)
    {
        if (isDead() || damageData == null) return;
        m_Health -= damageData.Damage;
        if (m_Drop != null && m_DropPerDamage) m_Drop.Drop();
        AudioClip? clip;
        if (isDead())
        {
            OnDeadAction();
            if (m_VFX.Death != null) ObjectPool.Spawn(m_VFX.Death, Transform.Position, Transform.Rotation);
            clip = m_SFX.Death;
        }
        else
        {
            m_Animator?.SetTrigger("Hit");
            clip = m_SFX.Damaged;
        }
        PlayOneShot(clip);
        m_Damaged = true;
        m_DamagedTimer = DamageData.DamageTimer;
    }

    /// <summary>Breaks: the "Death" animation, or the renderer hidden; collider and obstacle off.</summary>
    public override void OnDeadAction()
    {
        if (m_Animator != null) m_Animator.SetTrigger("Death");
        else if (m_Render != null) m_Render.Enabled = false;
        if (m_Collider != null) m_Collider.Enabled = false;
        if (m_NavMeshObstacle != null) m_NavMeshObstacle.Enabled = false;
        m_Damaged = false;
        m_DamagedTimer = 0f;
        m_Timing = 0f;
        m_Health = 0f;
        if (m_Render != null) m_Render.SetPropertyBlock(null);
    }

    /// <summary>Whole again with full health.</summary>
    public void OnLive()
    {
        if (m_Render != null) m_Render.Enabled = true;
        if (m_NavMeshObstacle != null) m_NavMeshObstacle.Enabled = true;
        m_Health = m_MaxHealth;
        m_Animator?.SetTrigger("Recover");
        if (m_Collider != null) m_Collider.Enabled = true;
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null && m_AudioSource != null) m_AudioSource.PlayOneShot(clip);
    }

    public override void UpdateLogic()
    {
        base.UpdateLogic();
        if (m_Timing < m_ReliveTime)
        {
            m_Timing += Time.DeltaTime;
            if (m_Timing >= m_ReliveTime) OnLive();
        }
    }

    // The flash goes through this renderer's own values: the material stays shared and nothing is copied.
    public override void UpdateRenderers()
    {
        if (!m_Damaged || m_Render == null) return;
        m_DamagedTimer = m_DamagedTimer + (0f - m_DamagedTimer) * Math.Clamp(Time.DeltaTime * 15f, 0f, 1f);
        if (MathF.Abs(m_DamagedTimer) < 1e-4f)
        {
            m_DamagedTimer = 0f;
            m_Damaged = false;
        }
        var material = m_SharedMaterial ?? m_Render.Material;
        if (material.HasProperty(MaterialLook.HitFlashName))
        {
            m_Block.SetFloat(MaterialLook.HitFlashName, m_DamagedTimer);
            m_Render.SetPropertyBlock(m_Block);
        }
        if (!m_Damaged) m_Render.SetPropertyBlock(null);
    }

    public override void InitializeNameBar(string name) { }
}

/// <summary>Lets the player's trigger select the ore on the same object.</summary>
public class VdOreSelect : VdPlayerSelect
{
    [NonSerialized] public VdOre? m_Ore;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Ore = GetComponent<VdOre>();
    }

    public override void Select(CharacterBase character) => base.Select(character);
}
