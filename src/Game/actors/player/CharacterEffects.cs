/*
 * Gives a character its hit feedback: shader floats on its renderers, blood marks on nearby
 * surfaces, and a pulsing, tinted ring. VFX pairs renderers with property blocks by index, so
 * UpdateMaterialPropertyBlock has to run after MeshRenderers is set and before SetMaterailFloat
 * can show anything. VFX.Reset spawns a pooled VdBloodSplatter under the owner, whose Splat throws
 * the marks; Clear detaches it and starts its delayed return to the pool. ObjectScaleLoop works
 * alone, driven by Update, and callers only change its ends and colour.
 */
using System.Numerics;
using Engine;

namespace Vardon
{
    /// <summary>A character's renderers with their hit-flash blocks, its hit variant and its blood splatter.</summary>
    [Serializable]
    public class VFX
    {
        public EngineObject? Damage;
        public EngineObject? Explosion;
        public EngineObject? DamageSplat;
        public int MaxHitType = 1;

        public MeshRenderer?[]? MeshRenderers { get; set; }
        public MaterialPropertyBlock?[]? MaterialProp { get; set; }
        public int HitType { get; set; }
        public VdBloodSplatter? Splatter { get; set; }

        /// <summary>Draws the hit variants; tests may set a seeded source.</summary>
        [NonSerialized] public Random Random = Random.Shared;

        /// <summary>
        /// Rebuilds the blocks from scratch, one per renderer slot, so floats set earlier are gone
        /// from them. A null renderer list gives an empty array.
        /// </summary>
        public void UpdateMaterialPropertyBlock()
        {
            var renderers = MeshRenderers ?? Array.Empty<MeshRenderer?>();
            var blocks = new MaterialPropertyBlock?[renderers.Length];
            for (int i = 0; i < blocks.Length; i++) blocks[i] = new MaterialPropertyBlock();
            MaterialProp = blocks;
        }

        public void SetMaterailFloat(string name, float value)
        {
            var renderers = MeshRenderers;
            var blocks = MaterialProp;
            if (renderers == null || blocks == null) return;
            // The shorter length guards the case where MeshRenderers was replaced and the blocks
            // were not rebuilt yet.
            int n = Math.Min(renderers.Length, blocks.Length);
            for (int i = 0; i < n; i++)
            {
                var block = blocks[i];
                var renderer = renderers[i];
                if (block == null || renderer == null) continue;
                block.SetFloat(name, value);
                renderer.SetPropertyBlock(block);
            }
        }

        /// <summary>Spawns the splatter once under the owner, and draws the hit variant anew.</summary>
        public void Reset(Transform? owner)
        {
            if (Splatter == null && DamageSplat != null && owner != null)
            {
                var copy = ObjectPool.Spawn(DamageSplat, owner.Position, owner.Rotation, owner);
                Splatter = copy?.GetComponent<VdBloodSplatter>();
            }
            // The upper bound is exclusive: 3 draws 0, 1 or 2. Max turns zero and negative
            // settings into 1, which draws 0, where a negative bound would make Next throw.
            HitType = Random.Next(0, Math.Max(MaxHitType, 1));
        }

        /// <summary>Leaves the splatter where it lies and returns it to the pool later.</summary>
        public void Clear()
        {
            if (Splatter == null) return;
            // Detaching comes first and keeps the world pose, so the splatter no longer moves with
            // the owner while the recycle delay runs.
            Splatter.Transform.SetParent(null, true);
            Splatter.Recycle();
            Splatter = null;
        }
    }

    /// <summary>A character's hit, death and footstep clips.</summary>
    [Serializable]
    public class SFX
    {
        public AudioClip? Hited;
        public AudioClip? Dead;
        public AudioClip? FootStep;

        public void Reset() { }
    }
}

/// <summary>Throws blood marks onto the surfaces around a hit character.</summary>
public class VdBloodSplatter : Behaviour
{
    public float m_RecycleTime = 10f;
    public Vector3 m_Top = new(0, 1, 0);
    public Vector3 m_Down = new(0, -1, 0);
    public float directionRandom = 5f;
    public LayerMask m_Layer = 1;
    public int splatNumber = 5;

    [NonSerialized] public ParticleSystem? particles;
    [NonSerialized] public Vector3 m_TargetPositon;
    [NonSerialized] public RaycastHit hit;
    [NonSerialized] public Random Random = Random.Shared;
    [NonSerialized] readonly Action m_RecycleInternal;

    public VdBloodSplatter() => m_RecycleInternal = RecycleInternal;

    protected override void Awake()
    {
        particles = GetComponentInChildren<ParticleSystem>(true);
        if (particles == null) return;
        particles.Emit(1);
        particles.Clear();
    }

    /// <summary>
    /// A splatter taken from the pool again starts without the marks of its last use.
    /// </summary>
    protected override void OnEnable() => particles?.Clear();

    public void RandomRotation()
    {
        // NextDouble lies in [0, 1), so each offset runs from -directionRandom up to just below
        // it: -5 to 5 by default, over a square and not a disc.
        float x = (float)(Random.NextDouble() * 2 - 1) * directionRandom;
        float z = (float)(Random.NextDouble() * 2 - 1) * directionRandom;
        m_TargetPositon = Transform.Position + m_Down + new Vector3(x, 0, z);
    }

    public void Splat()
    {
        if (splatNumber <= 0 || particles == null) return;
        var pt = particles.Transform;
        for (int i = 0; i < splatNumber; i++)
        {
            RandomRotation();
            var start = Transform.Position + m_Top;
            // A line that meets no surface is skipped and not retried, so a call leaves at most
            // splatNumber marks. By default it runs from 1 above the splatter to a point 1 below.
            if (!Physics.Linecast(start, m_TargetPositon, out hit, m_Layer, QueryTriggerInteraction.Ignore)) continue;
            pt.Rotation = FacingAlong(hit.Normal);
            var at = hit.Point + pt.Forward * 0.025f;
            pt.Position = at;
            float lift = 0.01f + (float)Random.NextDouble() * 0.02f;
            var p = new ParticleEmitParams
            {
                Position = at + Vector3.UnitY * lift,
                Rotation3D = pt.EulerAngles,
            };
            particles.Emit(p, 1);
        }
    }

    /// <summary>The rotation that turns the forward axis onto <paramref name="normal"/>.</summary>
    static Quaternion FacingAlong(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitZ, n);
        // Near-parallel vectors have a cross product close to zero, which cannot be normalized
        // into a reliable axis, so both ends are answered directly. An upward normal takes the
        // general path: dot 0, axis (-1, 0, 0), a turn of 90 degrees.
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    public void Recycle() => Invoke(m_RecycleInternal, m_RecycleTime);

    public void RecycleInternal() => ObjectPool.Destroy(SceneObject);
}

namespace Vardon.Effects
{
    /// <summary>A ring that eases its scale between two ends and tints itself.</summary>
    public class ObjectScaleLoop : Behaviour
    {
        public float m_ScaleSpeed = 1f;
        public Vector3 m_DefaultScale;
        public float m_CurrentScale = 1f;
        public float m_TargetScale = 1f;
        public float m_StartScale = 1f;
        public float m_EndScale = 1f;

        [NonSerialized] public MaterialPropertyBlock? m_Material;
        [NonSerialized] public MeshRenderer? m_Mesh;

        protected override void Awake()
        {
            m_DefaultScale = Transform.LocalScale;
            m_Mesh = GetComponentInChildren<MeshRenderer>(true);
            if (m_Mesh != null) m_Material = new MaterialPropertyBlock();
        }

        protected override void Update()
        {
            float step = m_ScaleSpeed * Time.DeltaTime;
            bool reached;
            // The step is tested before it is clamped, so a long frame ends exactly on the target
            // without overshoot. Equal scales take the else branch and count as reached.
            if (m_CurrentScale < m_TargetScale)
            {
                float sum = m_CurrentScale + step;
                reached = sum >= m_TargetScale;
                m_CurrentScale = MathF.Min(sum, m_TargetScale);
            }
            else
            {
                float diff = m_CurrentScale - step;
                reached = diff <= m_TargetScale;
                m_CurrentScale = MathF.Max(diff, m_TargetScale);
            }
            if (reached) OnChangeTarget();
            Transform.LocalScale = m_DefaultScale * m_CurrentScale;
            if (m_Material != null && m_Mesh != null)
            {
                // SetColor writes to the same block, so each push carries both the radius and the
                // colour.
                m_Material.SetFloat("_Radius", m_CurrentScale);
                m_Mesh.SetPropertyBlock(m_Material);
            }
        }

        public void SetActionScale(float start, float end)
        {
            // The current target stays in force until it is reached. With target 2 and new ends 3
            // and 4, the scale finishes at 2, then goes to 3 and on to 4.
            m_StartScale = start;
            m_EndScale = end;
        }

        /// <summary>
        /// Equal ends stop the pulse once the scale arrives.
        /// </summary>
        public void SetActionScale(float start) => SetActionScale(start, start);

        public void SetColor(Color color, float alpha)
        {
            if (m_Material == null || m_Mesh == null) return;
            m_Material.SetColor("_MainColor", new Color(color.R, color.G, color.B, alpha));
            m_Mesh.SetPropertyBlock(m_Material);
        }

        public void OnChangeTarget() =>
            m_TargetScale = m_TargetScale.Equal(m_StartScale) ? m_EndScale : m_StartScale;
    }
}
