using System.Numerics;
using Engine;
using Mirvel;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Enemy;

/// <summary>Tags the game gives its objects.</summary>
public static class VdObjectTag
{
    public const string Player = "Player";
    public const string AimHelp = "AimHelp";
    public const string Enemy = "Enemy";
}

/// <summary>
/// A monster's decision machine: patrol a route, hear noises, see targets in a cone, chase, aim, attack, die and go
/// back to the pool. Its navigation agent only plans; root motion from the animator moves it.
/// </summary>
public class VdCharacterEnemy : CharacterBase
{
    public const float m_WalkSpeed = 10f;
    public const float m_RunSpeed = 20f;
    public const float WarnSpeed = 15f;
    const float WanderTime = 3f;
    const float RepathDistance = 0.5f;
    /// <summary>The animator state a monster lies in once dead: a plain clip, left by no transition.</summary>
    public const string DeathState = "Die";
    static readonly Vector3 s_Up = new(0, 1, 0);

    public EnemyProperty m_Property = new();
    public EnemyAIProperty m_AIProperty = new();
    public EnemyAISensor m_AISensor = new();
    public WeaponSetting m_WeaponSetting = new();
    public VFX m_VFX = new();
    public SFX m_SFX = new();
    [NonSerialized] protected VdWaypointsRoute? m_WaypointRoute;
    [NonSerialized] protected CharacterBase? m_Target;
    public Status m_Status = new();
    [NonSerialized] protected MissionEventParam m_MissonEventParam = new(MType.Kill);
    [NonSerialized] protected NavMeshAgent? m_Agent;
    [NonSerialized] protected CapsuleCollider[] m_Capsules = Array.Empty<CapsuleCollider>();
    [NonSerialized] protected AudioSource? m_Audio;
    [NonSerialized] protected CharacterController? m_Controller;
    [NonSerialized] protected FindIndicate? m_FindIndicate;
    [NonSerialized] protected VisionField? m_VisionField;
    [NonSerialized] protected Vector3 m_GravitySpeed;
    [NonSerialized] protected float m_Timing;
    [NonSerialized] protected NavMeshObstacle? m_NavObstacle;
    [NonSerialized] AnimationEventRelay? m_Relay;
    // Dead and lying in the death clip, which reads neither "Speed" nor "MoveSpeed": damping them on (the speed
    // only ever nears 0) would change nothing anyone sees, so the animator is left alone until the next life.
    [NonSerialized] bool m_FloatsIdle;
    // Lying still with the death clip over: the animator is switched off (see RestAnimator) until anything that
    // ends the idle floats, or the monster's leaving the scene, switches it on again.
    [NonSerialized] bool m_AnimatorRests;
    // A corpse at rest (see Rest): the update walk counts its time to the pool in its entry instead of calling it.
    [NonSerialized] bool m_Resting;
    [NonSerialized] int m_RestPlace = -1;
    // At rest while the death clip plays on (see WaitOutClip): the walk counts until just before its end.
    [NonSerialized] bool m_WaitsClip;
    // Waiting with its flash still fading, the flash is written by CorpseFlashes: the frame this update last ran, the
    // count it had at that writer's last look, and the frame a wake found the walk had counted it meanwhile.
    [NonSerialized] bool m_FlashListed;
    [NonSerialized] int m_UpdatedFrame = -1, m_OwedFlashFrame = -1;
    [NonSerialized] float m_SeenCount;
    public float m_DampTime = 0.3f;

    // The corpses at rest, woken all at once when the game stops running (their count to the pool stops then).
    static readonly List<VdCharacterEnemy> s_Resting = new();
    static bool s_WatchesStatus;

    [NonSerialized] Action<Vector3, int, float>? m_NoiseHandler;

    public VdCharacterEnemy() => m_Type = CharacterType.TeamEnemy;

    public AIState State => m_AIProperty.State;
    public CharacterBase? Target => GetTarget();
    public NavMeshAgent? Agent => m_Agent;
    public NavMeshObstacle? NavObstacle => m_NavObstacle;
    public FindIndicate? Indicate => m_FindIndicate;
    public VisionField? Vision => m_VisionField;
    public float WanderTiming => m_Timing;
    public VdWaypointsRoute? Route => m_WaypointRoute;

    // Lifecycle -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        SceneObject.Layer = LayerManager.Character;
        SceneObject.Tag = VdObjectTag.Enemy;
        base.Awake();
        Initialize();
    }

    protected override void Start()
    {
        var prefabs = PrefabManager.Instance;
        if (prefabs != null)
        {
            if (prefabs.FindIndicate != null && m_FindIndicate == null)
            {
                var mark = ObjectPool.Spawn(prefabs.FindIndicate, AimPosition() + s_Up * 0.5f, Quaternion.Identity, Transform);
                m_FindIndicate = mark != null ? mark.GetComponent<FindIndicate>() : null;
                if (m_FindIndicate != null)
                {
                    m_FindIndicate.m_Status = FindIndicate.FindStatus.None;
                    m_FindIndicate.UpdateStatus();
                }
            }
            if (prefabs.VisionField != null && m_VisionField == null)
            {
                var cone = ObjectPool.Spawn(prefabs.VisionField, Transform.Position + s_Up * 0.1f, Quaternion.Identity, Transform);
                if (cone != null)
                {
                    cone.Transform.LocalRotation = Quaternion.Identity;
                    m_VisionField = cone.GetComponent<VisionField>();
                }
            }
        }
        base.Start();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Heard from the first enable until destroyed: leaving and joining the noise chain on every trip
        // through the pool copies the chain of every monster, and a disabled monster ignores noise anyway.
        ShowMotionTaker();
        if (m_NoiseHandler != null) return;
        m_NoiseHandler = OnNoise;
        EventHandler.RegisterEvent(EventName.NoisePosition, m_NoiseHandler);
    }

    protected override void OnDisable()
    {
        // Going back to the pool, the figure is already off: the animator is switched on without running and
        // starts afresh when the figure comes back, as it always did.
        WakeAnimator();
        base.OnDisable();
        // Switched off, this no longer takes the figure's root motion: the relay passes it on as it would.
        if (m_Relay != null) m_Relay.PassesMotion = true;
    }

    protected override void OnDestroy()
    {
        if (m_NoiseHandler != null) EventHandler.UnregisterEvent(EventName.NoisePosition, m_NoiseHandler);
        m_NoiseHandler = null;
        base.OnDestroy();
    }

    void OnNoise(Vector3 pos, int team, float volume)
    {
        if (IsActiveAndEnabled) NoisePosition(pos, team, volume);
    }

    public virtual void Initialize()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        if (m_Agent != null) m_Agent.Enabled = false;
        m_Animator = GetComponentInChildren<Animator>(true);
        m_Relay = m_Animator != null ? m_Animator.GetComponent<AnimationEventRelay>() : null;
        m_Capsules = GetComponentsInChildren<CapsuleCollider>(true);
        m_Audio = GetComponent<AudioSource>();
        m_NavObstacle = SceneObject.AddComponent<NavMeshObstacle>();
        m_Controller = GetComponent<CharacterController>();
        if (m_Agent != null)
        {
            m_Agent.UpdatePosition = false;
            m_Agent.StoppingDistance = 0.5f;
            m_Agent.Acceleration = 360f;
            m_Agent.AngularSpeed = 360f;
            m_Agent.AutoRepath = true;
            if (m_Controller != null)
            {
                m_Agent.Radius = m_Controller.Radius;
                m_Agent.Height = m_Controller.Height;
            }
        }
        m_NavObstacle.Carving = true;
        m_NavObstacle.Enabled = false;
        m_NavObstacle.Shape = NavMeshObstacleShape.Capsule;
        m_NavObstacle.CarvingTimeToStationary = 0.1f;
        if (m_Controller != null)
        {
            m_NavObstacle.Radius = m_Controller.Radius;
            m_NavObstacle.Height = m_Controller.Height;
            m_NavObstacle.Center = m_Controller.Center;
        }
        var renderers = m_Animator != null ? m_Animator.GetComponentsInChildren<MeshRenderer>(true) : Array.Empty<MeshRenderer>();
        m_VFX.MeshRenderers = renderers;
        m_VFX.UpdateMaterialPropertyBlock();
    }

    public override void OnSafeEnable()
    {
        WakeAnimator();
        m_FloatsIdle = false;
        m_GravitySpeed = Vector3.Zero;
        m_Property.Reset();
        m_AISensor.Reset();
        m_AIProperty.Reset();
        m_Status.Reset();
        m_VFX.Reset(Transform);
        m_SFX.Reset();
        AppearBefore();
        UpdateVisionField();
        UpdateHPBar(m_Property.Health, m_Property.MaxHealth);
    }

    public override void OnSafeDisable() => m_Target = null;

    // Character operations --------------------------------------------------------------------------

    public override float GetHeight() => m_Controller != null ? m_Controller.Height : 2f;
    public override CharacterBase? GetTarget()
    {
        // At rest the update no longer lets a dead or stranded target go: that is done when it is asked for.
        if (m_Resting) DropLostTarget();
        return m_Target;
    }

    void DropLostTarget()
    {
        if (m_Target != null && (m_Target.isDead() || !m_Target.isOnNavigation())) m_Target = null;
    }
    public override bool isDead() => m_Property.Health <= 0f;
    public override bool isOnNavigation() => m_Agent != null && m_Agent.Enabled && m_Agent.IsOnNavMesh;
    public override int GetTeam() => m_AIProperty.Team;
    public override bool Aggressive() => m_AISensor.ViewDistance > 0f;
    public override SceneObject? DamageFX() => m_VFX.DamageFX as SceneObject;

    public override void Kill()
    {
        var hit = new DamageData { Damage = m_Property.MaxHealth };
        ApplyDamage(hit);
    }

    /// <summary>The sight search, at most once per <see cref="EnemyAISensor.SearchTimer"/>.</summary>
    public override CharacterBase? GetEnemy(float distance, float angle)
    {
        if (m_AISensor.SearchTiming < m_AISensor.SearchTimer) return null;
        m_AISensor.SearchTiming = 0f;
        return base.GetEnemy(distance, angle);
    }

    public override void SetNameColor(FindIndicate.FindStatus status)
    {
        base.SetNameColor(status);
        if (m_FindIndicate != null) m_FindIndicate.SetStatus(status);
    }

    // A step reads all of these, each a cache miss of its own for one of hundreds of monsters: their loads start
    // together a few monsters before this one's update instead of one after another in it.
    protected override void PrepareUpdate()
    {
        CacheHint.Prefetch(SceneObject);
        CacheHint.Prefetch(m_AIProperty);
        CacheHint.Prefetch(m_AISensor);
        CacheHint.Prefetch(m_Status);
        CacheHint.Prefetch(m_Property);
        // Their Enabled flags lie past the first line.
        CacheHint.PrefetchTwo(m_Agent);
        CacheHint.PrefetchTwo(m_Controller);
        // Read while it damps the floats, and while dying until the clip is over.
        if (!m_AnimatorRests) Animator.LoadAhead(m_Animator, 0, false);
        CacheHint.Prefetch(m_NameBar);
        CacheHint.Prefetch(m_VFX);
    }

    // What the objects loaded above point to: the animator's parameter arrays (and its layers while dying), the
    // transform, the bar's own object, fill and text (a hidden bar checks them each frame), and a flashing figure's
    // property block.
    protected override void PrepareUpdateNear()
    {
        bool dead = m_AIProperty.State == AIState.Dead;
        if (!m_AnimatorRests) Animator.LoadAhead(m_Animator, 1, m_FloatsIdle || dead);
        // A live one reads its position for the agent, the bar and the target's distance.
        if (!dead) CacheHint.PrefetchTwo(SceneObject.Transform);
        var bar = m_NameBar;
        if (!BarRests && bar != null)
        {
            CacheHint.Prefetch(bar.SceneObject);
            CacheHint.Prefetch(bar.m_HP);
            CacheHint.Prefetch(bar.m_HpText);
        }
        // The flash writes the block the renderers draw by reference: the renderer array is walked only when
        // the block is shown to it again, the block and its floats each frame.
        if (m_Status.Damaged) m_VFX?.LoadAhead(0);
    }

    public override void UpdateLogic()
    {
        base.UpdateLogic();
        float dt = Time.DeltaTime;
        if (m_Agent != null && m_Agent.Enabled) m_Agent.NextPosition = Transform.Position;
        ChangeStatus(dt);
        if (!m_FloatsIdle && m_Animator != null && m_Animator.HasController)
        {
            float speed = m_Agent != null && m_Agent.Enabled ? m_Agent.Velocity.Length() * 0.1f : 0f;
            m_Animator.SetFloat("Speed", speed, m_DampTime, dt);
            m_Animator.SetFloat("MoveSpeed", m_AIProperty.SpeedScale, m_DampTime, dt);
            m_FloatsIdle = LiesDead(m_Animator);
        }
        // Not once this step sent it back to the pool: the animator is to start afresh when it comes back.
        else if (m_FloatsIdle && !m_AnimatorRests && IsActiveAndEnabled && m_Animator != null && DeathOver(m_Animator)) RestAnimator();
        if (m_Property.Update(dt)) ShowHealthRate();
        // The fall speed grows only while the capsule is on: one switched off (appearing, dying, pooled) falls
        // nowhere, and kept growing it would drop metres in its first move once it is switched on again.
        if (m_Controller != null && m_Controller.Enabled) m_GravitySpeed += Physics.Gravity * dt;
        else m_GravitySpeed = Vector3.Zero;
    }

    protected override void Update()
    {
        m_UpdatedFrame = Time.FrameCount;
        // The flash is written last in the update: its floats load meanwhile.
        if (m_Status.Damaged) m_VFX?.LoadAhead(1);
        base.Update();
        if (m_Resting) return;
        if (m_AnimatorRests) Rest();
        else if (m_FloatsIdle) WaitOutClip();
    }

    /// <summary>
    /// A corpse with its animator at rest, its bar parked, its hit flash over, its agent and capsule off and not
    /// falling: each update from here on only counts its time to the pool (and timers nothing reads before the next
    /// life resets them), while the game runs. The walk counts that time in this behaviour's entry, at its place, so
    /// the corpse goes back to the pool in the same frame and at the same place in it as before. Anything that would
    /// make its update do more wakes it first (<see cref="WakeBody"/>).
    /// </summary>
    void Rest()
    {
        if (!Still() || m_Status.Damaged) return;
        if (!CountInsteadOfUpdate(m_Status.DestroyTiming, m_Status.DestroyTimer)) return;
        StartResting();
    }

    /// <summary>Dead, with nothing left to do in its update but count, fade its flash and wait for its clip: see <see cref="Rest"/>.</summary>
    bool Still()
    {
        if (!IsActiveAndEnabled || m_AIProperty.State != AIState.Dead || !isDead() || !BarRests) return false;
        if (m_Agent != null && m_Agent.Enabled) return false;
        if (m_Controller != null && m_Controller.Enabled || m_GravitySpeed != Vector3.Zero) return false;
        return VdGameStatus.GetInstance().IsRunning();
    }

    /// <summary>Frames of the clip kept out of the wait: the update looks at the clip's end itself from there on.</summary>
    const int ClipEndMargin = 3;

    /// <summary>
    /// A still corpse in its death clip, with the floats idle: until the clip's end its update only counts its time
    /// to the pool (and timers nothing reads), as at rest. The clip plays at a speed nothing changes meanwhile
    /// (anything that would wakes the corpse first), so the walk counts for it until a few frames before the end is
    /// due, and its update looks at the end again from there. The wait ends no later than the time to the pool. A
    /// flash still fading is written meanwhile by <see cref="CorpseFlashes"/>, after the walk.
    /// </summary>
    void WaitOutClip()
    {
        var a = m_Animator;
        if (!Still() || a == null || !a.IsActiveAndEnabled || a.UpdateMode != AnimatorUpdateMode.Normal || a.LayerCount != 1 || !LiesDead(a)) return;
        float dt = Time.DeltaTime;
        var info = a.GetCurrentAnimatorStateInfo(0);
        float rate = MathF.Abs(a.Speed);
        if (info.Loop || !(dt > 0f) || !(rate > 0f) || !float.IsFinite(info.Length) || !(info.NormalizedTime <= 1f)) return;
        float left = (1f - info.NormalizedTime) * info.Length / rate - ClipEndMargin * dt;
        if (!(left > 2f * dt)) return;
        float timing = m_Status.DestroyTiming;
        if (!CountInsteadOfUpdate(timing, MathF.Min(timing + left, m_Status.DestroyTimer))) return;
        m_WaitsClip = true;
        StartResting();
        m_SeenCount = timing;
        if (!m_Status.Damaged || m_FlashListed) return;
        m_FlashListed = true;
        Runtime.Require().GetOrAddSystem<CorpseFlashes>().Add(this);
    }

    /// <summary>Starts loading what <see cref="WriteOwedFlash"/> reads (a hint only), one stage through the one before.</summary>
    internal void LoadFlashAhead(int stage)
    {
        if (stage == 0)
        {
            CacheHint.Prefetch(m_Status);
            CacheHint.Prefetch(m_VFX);
        }
        else m_VFX?.LoadAhead(stage - 1);
    }

    /// <summary>
    /// For <see cref="CorpseFlashes"/>, after the update walk: writes the flash this frame's update would have written,
    /// where the walk counted instead of calling it. False once there is nothing more to write for it.
    /// </summary>
    internal bool WriteOwedFlash(int frame)
    {
        bool waits = m_Resting && m_WaitsClip;
        if (waits ? m_UpdatedFrame != frame : m_OwedFlashFrame == frame) UpdateRenderers();
        if (waits && m_Status.Damaged)
        {
            m_SeenCount = UpdateCount;
            return true;
        }
        m_FlashListed = false;
        return false;
    }

    void StartResting()
    {
        m_Resting = true;
        m_Status.RestingOwner = this;
        if (!s_WatchesStatus)
        {
            s_WatchesStatus = true;
            VdGameStatus.LeftRunning += WakeAllResting;
        }
        m_RestPlace = s_Resting.Count;
        s_Resting.Add(this);
    }

    /// <summary>The count to the pool while at rest.</summary>
    internal float RestCount => UpdateCount;

    /// <summary>Whether the corpse lies at rest, out of the update walk's calls.</summary>
    public bool Rests => m_Resting && !m_WaitsClip;

    /// <summary>Whether the corpse waits for its death clip's end out of the update walk's calls.</summary>
    public bool WaitsOutClip => m_Resting && m_WaitsClip;

    /// <summary>Back to the full update where it lies, with the count to the pool the walk has made.</summary>
    internal void WakeBody()
    {
        if (!m_Resting) return;
        m_Resting = false;
        m_Status.RestingOwner = null;
        float count = ResumeUpdate();
        // Woken after the walk counted it this frame: this frame's flash is still to be written.
        if (m_WaitsClip && m_FlashListed && count != m_SeenCount) m_OwedFlashFrame = Time.FrameCount;
        m_WaitsClip = false;
        m_Status.DestroyTiming = count;
        int at = m_RestPlace;
        var last = s_Resting[^1];
        s_Resting[at] = last;
        last.m_RestPlace = at;
        s_Resting.RemoveAt(s_Resting.Count - 1);
        m_RestPlace = -1;
    }

    static void WakeAllResting()
    {
        for (int i = s_Resting.Count - 1; i >= 0; i--) s_Resting[i].WakeBody();
    }

    /// <summary>The corpse's time is up: what its update did in that frame, the rest of which changes nothing at rest.</summary>
    protected override void OnTimeUp()
    {
        bool clip = m_WaitsClip;
        WakeBody();
        // The clip's wait over before the time to the pool: the update goes on from the next frame, this one's
        // count taken (the clip is not over yet).
        if (clip && !(m_Status.DestroyTiming > m_Status.DestroyTimer)) return;
        ObjectPool.Destroy(SceneObject, true);
    }

    protected override void OnBarChanged() => WakeBody();

    /// <summary>Dead, with the blend into the death clip over: from here on the animator reads none of the floats.</summary>
    bool LiesDead(Animator animator) =>
        m_AIProperty.State == AIState.Dead && animator.LayerCount > 0 && !animator.IsInTransition(0)
        && animator.GetCurrentAnimatorStateInfo(0).IsName(DeathState);

    /// <summary>
    /// Lying in the death clip with its end passed: a turn has written its last pose and delivered its events. The
    /// clip neither loops nor is left while "Dead" holds, so each turn from here on writes the same pose, delivers
    /// nothing and moves nothing, until this monster changes state or is enabled again (it wakes the animator first).
    /// </summary>
    bool DeathOver(Animator animator) => animator.LayerCount == 1 && animator.PlayedThroughOnce(0, s_DeathHash);

    static readonly int s_DeathHash = Animator.StringToHash(DeathState);

    /// <summary>Switches the finished corpse's animator off: its turns, on the main thread and the workers, cost time for nothing.</summary>
    void RestAnimator()
    {
        m_AnimatorRests = true;
        m_Animator!.Enabled = false;
    }

    /// <summary>
    /// Switches a resting animator on again where it lay, or, with its figure off (going back to the pool), so that
    /// it starts afresh when the figure comes back, as it always did.
    /// </summary>
    void WakeAnimator()
    {
        WakeBody();
        if (!m_AnimatorRests) return;
        m_AnimatorRests = false;
        var a = m_Animator!;
        bool keep = a.KeepStateOnDisable;
        a.KeepStateOnDisable = true;
        a.Enabled = true;
        a.KeepStateOnDisable = keep;
    }

    public override void SetAnimator(Animator? animator)
    {
        WakeAnimator();
        base.SetAnimator(animator);
        m_FloatsIdle = false;
    }

    // Added operations ------------------------------------------------------------------------------

    /// <summary>Hearing: a noise of another team is heard within 2, or while strength × volume / distance exceeds 1.</summary>
    public virtual void NoisePosition(Vector3 pos, int team, float volume)
    {
        if (team == m_AIProperty.Team || m_Target != null) return;
        var state = m_AIProperty.State;
        if (state != AIState.Patrol && state != AIState.Wander && state != AIState.CheckingSound) return;
        float d = Vector3.Distance(pos, Transform.Position);
        if (d <= 2f || m_AISensor.HearingDistance * volume / d > 1f)
        {
            WarnForward(pos);
            SetStatus(AIState.CheckingSound);
        }
    }

    public virtual void Attack() { }

    /// <summary>One decision step.</summary>
    public virtual void ChangeStatus(float dt)
    {
        m_AISensor.SearchTiming += dt;
        m_Timing -= dt;
        DropLostTarget();
        ResetStatus();
        var sensor = m_AISensor;
        switch (m_AIProperty.State)
        {
            case AIState.Patrol:
                if (sensor.FindDistance > 0f) m_Target = GetEnemy(sensor.FindDistance, sensor.LookAngle);
                if (m_Target != null) SetStatus(AIState.ChasingPlayer);
                else if (HasArrived())
                {
                    m_Status.RouterIndex++;
                    UpdatePatrol();
                }
                break;
            case AIState.Wander:
                if (HasArrived() || m_Timing <= 0f)
                {
                    SetStatus(AIState.Patrol);
                    UpdatePatrol();
                }
                m_Target = GetEnemy(sensor.FindDistance, sensor.LookAngle);
                if (m_Target != null) SetStatus(AIState.ChasingPlayer);
                break;
            case AIState.ChasingPlayer:
            {
                float d = GetTargetDistance();
                if (d > sensor.WarnDistance || !CanSeeTarget(m_Target)) LoseTarget();
                else if (d <= sensor.AimDistance) SetStatus(AIState.AimingPlayer);
                else RunForward(m_Target!.Transform.Position);
                break;
            }
            case AIState.AimingPlayer:
            {
                if (!CanSeeTarget(m_Target)) { LoseTarget(); break; }
                float d = GetTargetDistance();
                if (d > sensor.AimDistance) SetStatus(AIState.ChasingPlayer);
                else if (d <= sensor.AttackDistance) SetStatus(AIState.Attacking);
                else RunForward(m_Target!.Transform.Position);
                break;
            }
            case AIState.Attacking:
            {
                if (!CanSeeTarget(m_Target)) { LoseTarget(); break; }
                float d = GetTargetDistance();
                if (d > sensor.AttackDistance) SetStatus(AIState.AimingPlayer);
                else
                {
                    LookToTarget(m_Target!.Transform.Position);
                    StopMovement();
                    Attack();
                }
                break;
            }
            case AIState.Dead:
                m_Status.DestroyTiming += dt;
                if (m_Status.DestroyTiming > m_Status.DestroyTimer) ObjectPool.Destroy(SceneObject, true);
                break;
            case AIState.CheckingSound:
                if (sensor.FindDistance > 0f) m_Target = GetEnemy(sensor.FindDistance, sensor.LookAngle);
                if (m_Target != null) SetStatus(AIState.ChasingPlayer);
                else if (HasArrived())
                {
                    SetStatus(AIState.Patrol);
                    UpdatePatrol();
                }
                break;
        }
    }

    void LoseTarget()
    {
        SetStatus(AIState.Wander);
        if (m_Target != null) WalkForward(m_Target.Transform.Position);
    }

    // Plain operations ------------------------------------------------------------------------------

    public void SetWaypointsRoute(VdWaypointsRoute? route, int id)
    {
        m_WaypointRoute = route;
        m_ID = id;
        m_Status.RouterIndex = 0;
    }

    public void SetRouterIndex(int index) => m_Status.RouterIndex = index;

    public void SwitchPatrol()
    {
        SetStatus(AIState.Patrol);
        UpdatePatrol();
    }

    public void SetCanAttack(bool canAttack) => m_Status.CanAttack = canAttack;

    public void SetCapusleEnable(bool enable)
    {
        WakeBody();
        for (int i = 0; i < m_Capsules.Length; i++) m_Capsules[i].Enabled = enable;
        if (m_Controller != null) m_Controller.Enabled = enable;
        ShowMotionTaker();
    }

    /// <summary>
    /// Tells the figure's relay whether its root motion has a taker: while the controller is off,
    /// <see cref="AnimatorMove"/> would drop it at once, so the relay drops it without walking up here.
    /// </summary>
    void ShowMotionTaker()
    {
        if (m_Relay == null) return;
        bool drops = this is IAnimatorMoveHandler && m_Controller != null && !m_Controller.Enabled
            && ReferenceEquals(m_Relay.Transform.Parent, Transform);
        m_Relay.PassesMotion = !drops;
    }

    public void SetStatus(AIState state)
    {
        if (state != m_AIProperty.State) ChangeStatus(state);
        m_AIProperty.State = state;
        UpdateStatus();
    }

    /// <summary>Swaps agent and obstacle for the state being entered; the agent and the obstacle are never on together.</summary>
    public void ChangeStatus(AIState state)
    {
        WakeAnimator();
        m_FloatsIdle = false;
        switch (state)
        {
            case AIState.None: SetMovers(false, false); break;
            case AIState.Patrol:
            case AIState.ChasingPlayer:
            case AIState.AimingPlayer:
            case AIState.CheckingSound: SetMovers(true, false); break;
            case AIState.Wander:
                SetMovers(true, false);
                m_Timing = WanderTime;
                break;
            case AIState.Attacking:
            case AIState.Appear: SetMovers(false, true); break;
            case AIState.Dead: SetMovers(false, false); break;
        }
    }

    void SetMovers(bool agent, bool obstacle)
    {
        // Off first, so that the two are never on at once.
        if (!agent && m_Agent != null) m_Agent.Enabled = false;
        if (!obstacle && m_NavObstacle != null) m_NavObstacle.Enabled = false;
        if (agent && m_Agent != null) m_Agent.Enabled = true;
        if (obstacle && m_NavObstacle != null) m_NavObstacle.Enabled = true;
    }

    public void UpdateStatus()
    {
        switch (m_AIProperty.State)
        {
            case AIState.Patrol: Aware(FindIndicate.FindStatus.None, true); break;
            case AIState.Wander:
            case AIState.CheckingSound: Aware(FindIndicate.FindStatus.Heard, true); break;
            case AIState.ChasingPlayer:
            case AIState.AimingPlayer:
            case AIState.Attacking: Aware(FindIndicate.FindStatus.Saw, false); break;
            case AIState.Dead:
            case AIState.Appear: Aware(FindIndicate.FindStatus.None, false); break;
        }
    }

    void Aware(FindIndicate.FindStatus status, bool cone)
    {
        SetNameColor(status);
        if (m_VisionField != null) m_VisionField.SceneObject.SetActive(cone);
    }

    public void ResetStatus()
    {
        if (m_Target != null) return;
        var s = m_AIProperty.State;
        if (s == AIState.ChasingPlayer || s == AIState.AimingPlayer || s == AIState.Attacking) SetStatus(AIState.Wander);
    }

    public bool HasArrived() =>
        m_Agent != null && m_Agent.Enabled && m_Agent.IsOnNavMesh && !m_Agent.PathPending && m_Agent.RemainingDistance <= m_Agent.StoppingDistance;

    /// <summary>The gap between the two bodies' surfaces; the largest float without a target.</summary>
    public float GetTargetDistance()
    {
        if (m_Target == null) return float.MaxValue;
        return Vector3.Distance(Transform.Position, m_Target.Transform.Position) - m_Target.GetRadius() - m_Radius;
    }

    public void WalkForward(Vector3 goal) => MoveForward(goal, m_WalkSpeed, m_AIProperty.WalkScale);
    public void RunForward(Vector3 goal) => MoveForward(goal, m_RunSpeed, m_AIProperty.RunScale);
    public void WarnForward(Vector3 goal) => MoveForward(goal, WarnSpeed, m_AIProperty.WalkScale);

    void MoveForward(Vector3 goal, float speed, float scale)
    {
        if (m_Agent == null || !m_Agent.Enabled || !m_Agent.IsOnNavMesh) return;
        // Planning again for a goal that barely moved only costs time: the agent re-paths on its own.
        if (!(m_Agent.HasPath || m_Agent.PathPending) || Vector3.DistanceSquared(m_Agent.Destination, goal) > RepathDistance * RepathDistance)
            m_Agent.SetDestination(goal);
        m_Agent.Speed = speed;
        m_AIProperty.SpeedScale = scale;
    }

    public void StopMovement()
    {
        if (m_Agent == null) return;
        m_AIProperty.SpeedScale = 1f;
        m_Agent.Speed = 0f;
    }

    public void LookToTarget(Vector3 target)
    {
        var dir = target - Transform.Position;
        if (dir.LengthSquared() < 0.01f) return;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(dir));
        var turn = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, look, 0.1f));
        // Already turned as far as the step goes: writing the same turn again would only mark the figure moved.
        if (Stores(Transform, turn)) return;
        Transform.Rotation = turn;
    }

    /// <summary>Whether setting <paramref name="rotation"/> would leave the transform's own rotation as it is.</summary>
    static bool Stores(Transform t, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var parent = t.Parent;
        var local = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        return local == t.LocalRotation;
    }

    public void UpdatePatrol()
    {
        if (m_WaypointRoute == null) return;
        m_Status.RouterIndex = m_WaypointRoute.GetIndex(m_Status.RouterIndex);
        var point = m_WaypointRoute.GetWayPoint(m_Status.RouterIndex);
        if (point == null)
        {
            Debug.LogError("can not get way Point" + m_Status.RouterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        WalkForward(point.Position);
    }

    public void UpdateVisionField()
    {
        if (m_VisionField == null) return;
        m_AISensor.Reset();
        m_VisionField.SetRadius(m_AISensor.FindDistance + m_Radius, m_AISensor.HearingDistance);
        m_VisionField.SetAngle(m_AISensor.LookAngle);
    }

    public void ShowHealthRate() => UpdateHPBar(m_Property.Health, m_Property.MaxHealth);

    public void AppearBefore()
    {
        SetCapusleEnable(false);
        SetStatus(AIState.Appear);
        UpdatePatrol();
    }

    public void AppearOver()
    {
        SetCapusleEnable(true);
        SetStatus(AIState.Patrol);
        UpdatePatrol();
    }

    /// <summary>Root motion through the controller, scaled by slowing effects; nothing moves unless the game runs.</summary>
    public void AnimatorMove()
    {
        if (m_Animator == null || m_Controller == null || !m_Controller.Enabled) return;
        if (!VdGameStatus.GetInstance().IsRunning()) return;
        var motion = m_Animator.DeltaPosition * GetEffectSpeed();
        var from = Transform.Position;
        if (m_Controller.IsGrounded)
        {
            m_GravitySpeed = Vector3.Zero;
            m_Controller.Move(motion);
        }
        else m_Controller.Move(motion + m_GravitySpeed * Time.DeltaTime);
        // Going down or off the ground with nothing under it to land on: that is the map's edge, and it stays where
        // it stood. Pushed out of another monster across the edge, the push comes again from where it stood: it
        // stays there until the other has gone, rather than fall.
        if (!MapEdge.WentOver(m_Controller, from)) return;
        m_GravitySpeed = Vector3.Zero;
        Transform.Position = from;
        m_Controller.Move(Vector3.Zero);
        if (MapEdge.WentOver(m_Controller, from)) Transform.Position = from;
    }
}
