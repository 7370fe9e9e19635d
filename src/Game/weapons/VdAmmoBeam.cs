using System.Numerics;
using Engine;

namespace Vardon.Weapon;

/// <summary>
/// The ray of a beam weapon: after each frame it casts along its forward axis, stretches its lines to the hit
/// (or to full length) and moves its glow there; a shot hurts the character the last ray hit.
/// </summary>
public class VdAmmoBeam : VdAmmoBase
{
    public bool m_Loop = true;
    public LayerMask m_CheckLayer = LayerMask.Everything;
    public VdAmmoBeamAction[] m_Actions = Array.Empty<VdAmmoBeamAction>();
    public float m_MaxLength = 10f;

    [NonSerialized] RaycastHit m_HitPoint;
    [NonSerialized] bool m_Hit;
    [NonSerialized] Vector3 m_End;
    [NonSerialized] readonly DamageData m_Damage = new();

    /// <summary>The collider the last ray hit, or null after a miss.</summary>
    public Collider? HitCollider => m_Hit ? m_HitPoint.Collider : null;
    public Vector3 End => m_End;

    protected override void Awake()
    {
        base.Awake();
        // A copy's glow is its own child of that name, not the template's.
        if (m_VFX.Impact is SceneObject glow && !glow.Transform.IsChildOf(Transform))
        {
            var own = Transform.FindDeep(glow.Name);
            if (own != null) m_VFX.Impact = own.SceneObject;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        for (int i = 0; i < m_Actions.Length; i++)
            if (m_Actions[i] != null) m_Actions[i].SetLoop(m_Loop);
    }

    protected override void LateUpdate() => Raycast();

    void Raycast()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        m_Hit = Physics.Raycast(origin, forward, out m_HitPoint, m_MaxLength, m_CheckLayer, QueryTriggerInteraction.Ignore);
        float length = m_Hit ? m_HitPoint.Distance : m_MaxLength;
        m_End = new Vector3(0, 0, length);
        if (m_VFX.Impact is SceneObject glow && glow.ActiveInHierarchy)
            glow.Transform.Position = m_Hit ? m_HitPoint.Point : origin + forward * m_MaxLength;
        float dt = Time.DeltaTime;
        for (int i = 0; i < m_Actions.Length; i++)
            if (m_Actions[i] != null) m_Actions[i].UpdateAction(dt, m_End);
    }

    public bool IsLoop() => m_Loop;

    /// <summary>Hurts the character of another team that the last ray hit.</summary>
    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        SetProperty(attacker, team, damage, blastRange);
        if (m_Hit && m_HitPoint.Collider != null)
        {
            var character = m_HitPoint.Collider.SceneObject.GetComponentInParent<CharacterBase>();
            if (character != null && character.GetTeam() != m_Property.Team)
            {
                m_Damage.Set(damage, Transform.Position, false, Attacker, false, false);
                character.ApplyDamage(m_Damage);
            }
        }
        if (m_Loop) return;
        for (int i = 0; i < m_Actions.Length; i++)
            if (m_Actions[i] != null) m_Actions[i].ResetFrame();
    }

    public void ApplyForce(float force)
    {
        var body = m_Hit ? m_HitPoint.Collider?.AttachedRigidbody : null;
        body?.AddForceAtPosition(Transform.Forward * force, m_HitPoint.Point, ForceMode.VelocityChange);
    }

    /// <summary>The beam's glow is its own live child: nothing is spawned.</summary>
    public override void ShowImpact(Vector3 position, Quaternion rotation) { }
}

/// <summary>One line of a beam: flips through texture frames or scrolls its texture, and ends where the ray ends.</summary>
public class VdAmmoBeamAction : Behaviour
{
    public bool m_AnimateUV;
    public Texture?[] m_BeamFrames = Array.Empty<Texture?>();
    public float m_FrameStep = 0.1f;
    public float m_UVSpeed = 1f;

    [NonSerialized] LineRenderer? m_LineRenderer;
    [NonSerialized] float m_InitalUVOffset;
    [NonSerialized] int m_FrameNo;
    [NonSerialized] readonly VdTimer m_Timer = new();
    [NonSerialized] bool m_Loop;

    public int FrameNo => m_FrameNo;
    public LineRenderer? Line => m_LineRenderer;

    protected override void Awake()
    {
        m_LineRenderer = GetComponent<LineRenderer>();
        if (!m_AnimateUV && m_BeamFrames.Length > 0 && m_LineRenderer != null) m_LineRenderer.Material.MainTexture = m_BeamFrames[0];
        m_InitalUVOffset = GameRandom.Range(0f, 5f);
        if (m_AnimateUV)
        {
            m_Timer.Step = 1f;
            m_Timer.Action = AnimateUV;
            m_Timer.EveryFrame = true;
        }
        else
        {
            m_Timer.Step = m_FrameStep;
            m_Timer.Action = Animate;
        }
    }

    public void UpdateAction(float dt, Vector3 end)
    {
        m_Timer.Update(dt);
        m_LineRenderer?.SetPosition(1, end);
    }

    void Animate(float t)
    {
        if (m_BeamFrames.Length > 1) OnFrameStep();
    }

    void OnFrameStep()
    {
        if (m_LineRenderer != null) m_LineRenderer.Material.MainTexture = m_BeamFrames[m_FrameNo];
        m_FrameNo++;
        if (m_FrameNo >= m_BeamFrames.Length) m_FrameNo = m_Loop ? 0 : m_BeamFrames.Length - 1;
    }

    void AnimateUV(float t)
    {
        if (m_LineRenderer != null) m_LineRenderer.Material.MainTextureOffset = new Vector2(m_UVSpeed * t + m_InitalUVOffset, 0f);
    }

    public void SetLoop(bool loop) => m_Loop = loop;
    public void ResetFrame() => m_FrameNo = 0;
}

/// <summary>The explosion an impact effect carries: every live monster of another team within the radius takes the full damage.</summary>
public class VdExplosion : Behaviour
{
    public ExplosionPropery m_Property = new();

    [NonSerialized] CharacterBase? m_Attacker;
    [NonSerialized] readonly DamageData m_DamageData = new();
    // Snapshots of the enemy list kept for the next blasts, one per blast under way (a blast's kill can set off
    // another): every copy of every explosion reuses them instead of growing a list of its own.
    [ThreadStatic] static List<List<CharacterBase>>? t_Snapshots;

    public void SetProperty(CharacterBase? attacker, int team, float damage, float range)
    {
        m_Attacker = attacker;
        m_Property.Team = team;
        m_Property.Damage = damage;
        m_Property.Radius = range;
        Explosion();
    }

    public void Explosion()
    {
        var spare = t_Snapshots ??= new List<List<CharacterBase>>();
        List<CharacterBase> snapshot;
        if (spare.Count > 0)
        {
            snapshot = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else snapshot = new List<CharacterBase>();
        try
        {
            var list = VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy);
            if (list != null) snapshot.AddRange(list);
            var at = Transform.Position;
            float radiusSq = m_Property.Radius * m_Property.Radius;
            var attacker = m_Attacker != null ? m_Attacker : null;
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c == null || c.isDead() || c.GetTeam() == m_Property.Team) continue;
                if (Vector3.DistanceSquared(c.Transform.Position, at) > radiusSq) continue;
                m_DamageData.Set(m_Property.Damage, at, true, attacker, false, false);
                c.ApplyDamage(m_DamageData);
            }
        }
        finally
        {
            snapshot.Clear();
            spare.Add(snapshot);
        }
        var rig = VdTopDownCamera.Instance;
        if (rig != null && m_Property.CameraShakeDuration > 0f) rig.ExplosionShake(m_Property.CameraShakeFactor, m_Property.CameraShakeDuration);
    }
}

[Serializable]
public class ExplosionPropery
{
    public float Radius = 5f;
    public float CameraShakeFactor;
    public float CameraShakeDuration;
    public int Team;
    public float Damage;
}
