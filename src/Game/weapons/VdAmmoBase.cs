using System.Numerics;
using Engine;

namespace Vardon.Weapon;

/// <summary>The launch of every projectile: who fired it, for which team, with what damage and blast range.</summary>
public interface VdAmmoEmitter
{
    void Emitter(CharacterBase? attacker, int team, float damage, float blastRange);
    void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target);
}

/// <summary>The hit values a projectile carries.</summary>
[Serializable]
public class AmmoPropery
{
    public float BalstRange;
    /// <summary>What the spray stream reacts to.</summary>
    public LayerMask TargetLayer = LayerMask.Everything;
    public int Team;
    public float Damage;
}

/// <summary>The effects of a projectile: at the muzzle and where it ends.</summary>
[Serializable]
public class AmmoVFX
{
    public EngineObject? Muzzle;
    public EngineObject? Impact;
    public EngineObject? Decal;
}

[Serializable]
public class AmmoMovement
{
    public float Speed = 20f;
    public float Accelerate;
}

[Serializable]
public class AmmoLife
{
    public float Time = 2f;
    public float Timer;

    public void Reset() => Timer = 0f;
}

/// <summary>
/// A projectile: its hit values, its shooter, its own colliders and its effects. A shot ends once: the first
/// collider it touches spends it, and it and every receiver ignore it afterwards.
/// </summary>
public class VdAmmoBase : Behaviour, VdAmmoEmitter
{
    public int m_ID;
    public AmmoPropery m_Property = new();
    public AmmoVFX m_VFX = new();

    [NonSerialized] protected readonly List<Collider> m_IgnoreColliders = new();
    // The first of them, which the look ahead goes from, kept among the shot's own fields: read through the list at
    // every step, it cost hundreds of flying shots two loads from memory each.
    [NonSerialized] Collider? m_AheadCollider;
    // Every pair this shot was told to ignore, given back to the physics when it is pooled.
    // Room for a few pairs from the start: the first shot a tower fires from a copy adds one.
    [NonSerialized] readonly List<(Collider Own, Collider Other)> m_Ignored = new(4);
    [NonSerialized] protected CharacterBase? m_Attacker;
    [NonSerialized] Collider? m_SpentOn;
    [NonSerialized] bool m_Spent;
    [NonSerialized] protected bool m_Ended;
    [NonSerialized] readonly DamageData m_OreHit = new();

    public AmmoPropery Propery => m_Property;
    public CharacterBase? Attacker => m_Attacker != null ? m_Attacker : null;
    public int GetID() => m_ID;
    public bool Spent => m_Spent;

    /// <summary>A projectile hit never knocks back.</summary>
    public bool Hitback() => false;

    protected override void Awake()
    {
        m_IgnoreColliders.Clear();
        m_IgnoreColliders.AddRange(GetComponents<Collider>());
        m_AheadCollider = m_IgnoreColliders.Count > 0 ? m_IgnoreColliders[0] : null;
    }

    protected override void OnEnable()
    {
        m_Spent = false;
        m_SpentOn = null;
        m_Ended = false;
    }

    /// <summary>
    /// Claims the shot for its first contact: true for the first collider offered and for that collider again
    /// (its receiver and the projectile both see that one contact), false for any other.
    /// </summary>
    public bool TrySpend(Collider on)
    {
        if (!m_Spent)
        {
            m_Spent = true;
            m_SpentOn = on;
            return true;
        }
        return ReferenceEquals(m_SpentOn, on);
    }

    /// <summary>Every own collider stops colliding with <paramref name="collider"/>; nothing for none.</summary>
    public void IgnoreCollider(Collider? collider)
    {
        if (collider == null) return;
        for (int i = 0; i < m_IgnoreColliders.Count; i++)
        {
            CollisionManager.IgnoreCollision(m_IgnoreColliders[i], collider);
            m_Ignored.Add((m_IgnoreColliders[i], collider));
        }
    }

    public void SetProperty(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        m_Property.Team = team;
        m_Property.Damage = damage;
        m_Property.BalstRange = blastRange;
        m_Attacker = attacker;
    }

    public virtual void Emitter(CharacterBase? attacker, int team, float damage, float blastRange) =>
        SetProperty(attacker, team, damage, blastRange);

    public virtual void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target) =>
        SetProperty(attacker, team, damage, blastRange);

    public void ShowMuzzle(Transform at)
    {
        if (m_VFX.Muzzle != null) ObjectPool.Spawn(m_VFX.Muzzle, at.Position, at.Rotation, at);
    }

    /// <summary>The impact effect at a point; with a blast radius an explosion it carries goes off at once.</summary>
    public virtual void ShowImpact(Vector3 position, Quaternion rotation) =>
        ImpactAt(m_VFX.Impact, position, rotation, m_Attacker, m_Property.Team, m_Property.Damage, m_Property.BalstRange);

    internal static void ImpactAt(EngineObject? impact, Vector3 position, Quaternion rotation, CharacterBase? attacker, int team, float damage, float blast)
    {
        // A live object of the scene (a beam's own hit glow) is moved, never copied.
        if (impact == null || impact is SceneObject { ActiveInHierarchy: true }) return;
        var fx = ObjectPool.Spawn(impact, position, rotation);
        if (fx == null || blast <= 0f) return;
        var explosion = fx.GetComponent<VdExplosion>();
        explosion?.SetProperty(attacker, team, damage, blast);
    }

    public virtual void OnDestroyObject(SceneObject? target, Vector3 hitPosition, Vector3 hitNormal)
    {
        ShowImpact(hitPosition, Transform.Rotation);
        OnAmmoDestroy();
    }

    /// <summary>
    /// A frame of a flight that ends the shot once <paramref name="flown"/> reaches <paramref name="flightTime"/>.
    /// Hundreds fly at once: from the next frame the update walk counts the rest of the flight in its own entry and
    /// ends it in <see cref="OnTimeUp"/>. Its test is count > limit, so the limit is the float just below the flight
    /// time (count >= flight time, as here).
    /// </summary>
    protected void Fly(ref float flown, float flightTime)
    {
        flown += Time.DeltaTime;
        if (flown >= flightTime && !m_Ended) OnAmmoDestroy();
        else CountInsteadOfUpdate(flown, MathF.BitDecrement(flightTime));
    }

    // The end of a flight counted by the update walk (see Fly).
    protected override void OnTimeUp()
    {
        if (!m_Ended) OnAmmoDestroy();
    }

    /// <summary>Gives back the ignored collisions and returns to the pool.</summary>
    public virtual void OnAmmoDestroy()
    {
        m_Ended = true;
        for (int i = 0; i < m_IgnoreColliders.Count; i++) CollisionManager.RevertCollision(m_IgnoreColliders[i]);
        // A pair whose partner was inactive is left ignored by the revert: no pair outlives the shot.
        for (int i = 0; i < m_Ignored.Count; i++)
        {
            var (own, other) = m_Ignored[i];
            if (own == null || other == null) continue;
            if (Physics.GetIgnoreCollision(own, other)) Physics.IgnoreCollision(own, other, false);
            // The partner's list would otherwise keep this shot for good.
            CollisionManager.Forget(own, other);
        }
        m_Ignored.Clear();
        ObjectPool.Destroy(SceneObject, true);
    }

    /// <summary>
    /// Continuous collision for a fast shot: casts along the coming physics step and, when the shot would pass
    /// something it collides with, brings it up to that surface so that the step makes the contact.
    /// </summary>
    protected void SweepAhead(Rigidbody body, float radius)
    {
        var v = body.Velocity;
        float speed = v.Length();
        float travel = speed * Time.DeltaTime;
        var self = m_AheadCollider;
        if (m_Ended || travel <= radius || self is null) return;
        var from = body.Position;
        var dir = v / speed;
        if (Physics.NearestSolidAhead(self, from, dir, travel + radius, Physics.GetLayerCollisionMask(SceneObject.Layer), out float nearest))
            body.Position = from + dir * MathF.Max(nearest - radius * 0.5f, 0f);
    }

    /// <summary>
    /// A launch starts from rest, turning too: a shot taken again from the pool would otherwise keep the spin its last
    /// contact gave it, and meet things otherwise than a new one.
    /// </summary>
    protected static void Still(Rigidbody body)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The first contact ends a flying shot, at its first contact point.</summary>
    protected void EndOnContact(Collision collision)
    {
        if (m_Ended || !TrySpend(collision.Collider)) return;
        m_Ended = true;
        // An ore has no body parts to take a shot: the shot that meets it hits it.
        if (collision.SceneObject.GetComponent<VdOre>() is { } ore && ore.GetTeam() != m_Property.Team)
        {
            m_OreHit.Set(m_Property.Damage, Transform.Position, false, Attacker, Hitback(), false);
            ore.ApplyDamage(m_OreHit);
        }
        var point = Transform.Position;
        var normal = -Transform.Forward;
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            point = contact.Point;
            normal = contact.Normal;
        }
        OnDestroyObject(collision.SceneObject, point, normal);
    }
}

/// <summary>A straight shot at a set speed; ends at its first contact or, meeting nothing, after its flight life.</summary>
public class VdAmmoSpeed : VdAmmoBase, ICollisionHandler
{
    public AmmoMovement m_Movement = new();
    /// <summary>Seconds a shot that meets nothing flies before it goes back to the pool.</summary>
    public float m_FlightTime = 3f;

    [NonSerialized] protected Rigidbody? m_Rigid;
    [NonSerialized] protected float m_Radius;
    [NonSerialized] float m_Flown;

    protected override void Awake()
    {
        base.Awake();
        m_Rigid = GetComponent<Rigidbody>();
        // The shot sweeps ahead itself each physics step, which costs far less than the engine's swept bodies.
        if (m_Rigid != null)
        {
            m_Rigid.CollisionDetection = CollisionDetectionMode.Discrete;
            // Hundreds fly at once: their look ahead keeps them out of the broad phase's per-step work.
            m_Rigid.SweepsItself = true;
        }
        m_Radius = GetComponent<SphereCollider>()?.Radius ?? 0.05f;
    }

    protected override void FixedUpdate()
    {
        Push();
        if (m_Rigid != null) SweepAhead(m_Rigid, m_Radius);
    }

    // Hundreds fly at once, each step reading its body through a chain of objects: the links load a few shots ahead.
    protected override void PrepareFixedUpdate(int stage)
    {
        if (stage == 0)
        {
            CacheHint.PrefetchTwo(m_Rigid);
            // Its layer picks the look ahead's mask.
            CacheHint.PrefetchTwo(SceneObject);
        }
        else if (m_Rigid is { } body) body.LoadAhead(stage - 1);
    }

    /// <summary>The kind's own push in each physics step.</summary>
    protected virtual void Push() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Flown = 0f;
    }

    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        SetProperty(attacker, team, damage, blastRange);
        if (m_Rigid == null) return;
        Still(m_Rigid);
        m_Rigid.AddForce(Transform.Forward * m_Movement.Speed, ForceMode.VelocityChange);
    }

    protected override void Update() => Fly(ref m_Flown, m_FlightTime);

    public void OnCollisionEnter(Collision collision) => EndOnContact(collision);
}

/// <summary>A straight shot pushed harder every physics step.</summary>
public class VdAmmoAccelerate : VdAmmoSpeed
{
    protected override void Push()
    {
        if (m_Rigid == null || m_Movement.Accelerate <= 0f) return;
        m_Rigid.AddForce(Transform.Forward * m_Movement.Accelerate * Time.DeltaTime, ForceMode.Impulse);
    }
}

/// <summary>A ballistic shell launched at the speed that makes its arc pass through the target.</summary>
public class VdAmmoParabolic : VdAmmoBase, ICollisionHandler
{
    public Transform? m_Shell;
    public Vector3 m_Gravity = new(0, -9.81f, 0);
    public float m_FlightTime = 3f;

    [NonSerialized] Rigidbody? m_Rigid;
    [NonSerialized] float m_Radius;
    [NonSerialized] float m_Flown;

    protected override void Awake()
    {
        base.Awake();
        m_Rigid = GetComponent<Rigidbody>();
        m_Radius = GetComponent<SphereCollider>()?.Radius ?? 0.05f;
        if (m_Rigid == null) return;
        m_Rigid.CollisionDetection = CollisionDetectionMode.Discrete;
        m_Rigid.UseGravity = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Flown = 0f;
    }

    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target)
    {
        SetProperty(attacker, team, damage, blastRange);
        if (m_Rigid == null) return;
        Still(m_Rigid);
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Debug.LogError("shell without a usable target: " + SceneObject.Name);
            return;
        }
        var forward = Transform.Forward;
        float v = VdUtility.CaculateParabolic(forward, Transform.Right, Transform.Position, target, m_Gravity);
        m_Rigid.AddForce(forward * v, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (m_Shell == null || m_Rigid == null) return;
        var velocity = m_Rigid.Velocity;
        if (velocity.LengthSquared() > 1e-6f) m_Shell.LookAt(Transform.Position + velocity * 10f);
        m_Rigid.AddForce(m_Gravity, ForceMode.Acceleration);
        SweepAhead(m_Rigid, m_Radius);
    }

    protected override void Update() => Fly(ref m_Flown, m_FlightTime);

    public void OnCollisionEnter(Collision collision) => EndOnContact(collision);
}

/// <summary>A thrown grenade: flies, rests, and ends where it lies when its life runs out.</summary>
public class VdAmmoThrow : VdAmmoBase
{
    /// <summary>Elevation of a throw without a target.</summary>
    public const float ThrowPitch = 35f;

    public AmmoLife m_Life = new();
    /// <summary>Launch speed of a throw without a target.</summary>
    public float m_ThrowSpeed = 9f;

    [NonSerialized] Rigidbody? m_Rigid;

    protected override void Awake()
    {
        base.Awake();
        m_Rigid = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Life.Reset();
    }

    /// <summary>Thrown along the facing, raised <see cref="ThrowPitch"/> degrees, at the throw speed.</summary>
    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        SetProperty(attacker, team, damage, blastRange);
        if (m_Rigid == null) return;
        Still(m_Rigid);
        var flat = Transform.Forward;
        flat.Y = 0f;
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float pitch = ThrowPitch * 0.017453292f;
        var direction = flat * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        m_Rigid.AddForce(direction * m_ThrowSpeed, ForceMode.VelocityChange);
    }

    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange, Vector3 target)
    {
        SetProperty(attacker, team, damage, blastRange);
        if (m_Rigid == null) return;
        Still(m_Rigid);
        float distance = Vector3.Distance(Transform.Position, target);
        if (!float.IsFinite(distance) || m_Life.Time <= 0f)
        {
            Debug.LogError("throw without a usable target: " + SceneObject.Name);
            return;
        }
        m_Rigid.AddForce(Transform.Forward * (distance / m_Life.Time), ForceMode.VelocityChange);
    }

    protected override void Update()
    {
        if (m_Ended) return;
        m_Life.Timer += Time.DeltaTime;
        if (m_Life.Timer < m_Life.Time) return;
        m_Ended = true;
        OnDestroyObject(null, Transform.Position, Vector3.UnitY);
    }
}

/// <summary>The spray stream of a spray weapon: remembers the characters its particles touched and hurts each once a shot.</summary>
public class VdAmmoTrigger : VdAmmoBase
{
    /// <summary>Characters a shot's touches are kept room for ahead, so a crowd met for the first time makes no garbage.</summary>
    public const int TargetRoom = 64;

    [NonSerialized] readonly List<CharacterBase> m_TargetList = new(TargetRoom);
    [NonSerialized] readonly DamageData m_DamageData = new();
    [NonSerialized] ParticleSystem? m_Particles;
    [NonSerialized] Action<ParticleSystem, SceneObject>? m_OnCollided;

    public IReadOnlyList<CharacterBase> Targets => m_TargetList;

    protected override void Awake()
    {
        base.Awake();
        m_Particles = GetComponentInChildren<ParticleSystem>(true);
        m_OnCollided = OnParticleTouched;
        if (m_Particles != null) m_Particles.Collided += m_OnCollided;
    }

    protected override void OnDestroy()
    {
        if (m_Particles != null && m_OnCollided != null) m_Particles.Collided -= m_OnCollided;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_TargetList.Clear();
    }

    void OnParticleTouched(ParticleSystem system, SceneObject other)
    {
        if (!m_Property.TargetLayer.Contains(other.Layer)) return;
        var character = other.GetComponentInParent<CharacterBase>();
        if (character != null && !m_TargetList.Contains(character)) m_TargetList.Add(character);
    }

    /// <summary>Hurts every character of another team touched since the last shot, once, and forgets them.</summary>
    public override void Emitter(CharacterBase? attacker, int team, float damage, float blastRange)
    {
        SetProperty(attacker, team, damage, blastRange);
        for (int i = 0; i < m_TargetList.Count; i++)
        {
            var character = m_TargetList[i];
            if (character == null || character.GetTeam() == m_Property.Team) continue;
            m_DamageData.Set(damage, Transform.Position, false, Attacker, false, false);
            character.ApplyDamage(m_DamageData);
        }
        m_TargetList.Clear();
    }
}
