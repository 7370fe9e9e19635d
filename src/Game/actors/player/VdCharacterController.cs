/*
 * Turns player input into animation and lets the animation move the body. Each FixedUpdate,
 * MoveStep reads the buttons, may start a roll or jump, turns the body and feeds damped values to
 * the animator; the resulting root motion comes back through OnAnimatorMove, which adds gravity
 * and moves the capsule. The model's animation events climb through the forwarding behaviours to
 * the controller, which passes them to the inventory. The shared m_Status.Action is set when an
 * action starts and must be cleared by that action's end event before another roll or jump can
 * begin. A non-zero m_PopupLock stops the input, and m_LockTarget steers the aim point, the ring
 * colour and the camera target.
 */
using System.Numerics;
using Engine;
using Mirvel.Net;
using StaticData;
using Vardon.Effects;
using Engine.Tweening;

namespace Vardon
{
    /// <summary>The one action the player runs at a time.</summary>
    public enum ActionStatus
    {
        /// <summary>
        /// The free state: MoveStep starts a roll or a jump from this value alone.
        /// </summary>
        None = 0,
        Roll = 1,
        Jump = 2,
        Meele = 3,
        Attack = 4,
        Interaction = 5,
    }

    /// <summary>Movement values set on the player's object.</summary>
    [Serializable]
    public class Movement
    {
        public float JumpPower = 12f;
        /// <summary>
        /// Multiplies the horizontal root motion while Action is Roll, so 1 keeps the distance of
        /// the clip and 2 doubles it.
        /// </summary>
        public float RollPower = 1f;
        public float RunRotationSpeed = 100f;
        /// <summary>
        /// Damping passed with Speed, X and Y alike, so the three animator values are smoothed by
        /// the same amount.
        /// </summary>
        public float AnimatorDampValue = 0.1f;

        /// <summary>
        /// Leaves the values as they are, so switching the controller off and on keeps the tuning
        /// set on the object.
        /// </summary>
        public void Reset() { }
    }

    /// <summary>The movement state of the player.</summary>
    [Serializable]
    public class MovementStatus
    {
        /// <summary>
        /// Holds the state of the Sprint button, whatever the name suggests. Sprinting needs it
        /// false, so the doubled speed applies by default and holding the button drops it.
        /// </summary>
        public bool ForceWalkPressed;
        public ActionStatus Action;
        /// <summary>
        /// True while the capsule is shrunk; ScaleCapsuleForCrouching uses it to skip repeated
        /// shrinking, and the animator reads it as Crouch.
        /// </summary>
        public bool Crouching;
        public bool Crouch { get; set; }

        /// <summary>
        /// Runs on each OnEnable, so an action cut short by switching the controller off does not
        /// go on blocking rolls and jumps.
        /// </summary>
        public void Reset()
        {
            ForceWalkPressed = false;
            Action = ActionStatus.None;
            Crouching = false;
            Crouch = false;
        }
    }

    /// <summary>The animation events every character's model raises.</summary>
    public interface CharacterAnimatorEvent
    {
        void HurtBegin();
        void HurtEnd();
        void FootStep(AudioClip? clip);
        void MeleeBegin();
        void MeleeEvent();
        void MeleeEnd();
        void OnAnimatorAppear();
        void OnAnimatorMove();
    }

    /// <summary>The animation events of the player's model.</summary>
    public interface PlayerAnimatorEvent
    {
        void RollSound(AudioClip? clip);
        void RollStart();
        void RollEnd();
        void OnActionEnd(string action);
        void ThrowBegin();
        void ThrowEvent();
        void ThrowEnd();
        /// <summary>
        /// Separate from ReloadEnd: this one reaches the inventory's EndReload, while ReloadEnd
        /// turns the arm IK back on.
        /// </summary>
        void EndReload();
        void OnAttackBegin();
        void OnAttack();
        void OnAttackEnd();
        void JumpStart();
        void JumpEnd();
        void ReloadStart();
        void ReloadEnd();
    }
}

/// <summary>Passes a model's character events up to the first implementer among its parents.</summary>
public class VdCharacterAnimatorEvent : Behaviour
{
    /// <summary>
    /// Found once in Start and then kept. Events raised before that, or with no implementer above,
    /// are dropped by the null checks.
    /// </summary>
    [NonSerialized] public Vardon.CharacterAnimatorEvent? m_Event;

    protected override void Start() => m_Event = FindAbove<Vardon.CharacterAnimatorEvent>(Transform);

    /// <summary>
    /// Walks up from the parent, not from t itself, so a forwarder cannot find a component on its
    /// own object. The nearest match wins, and null comes back when the root is passed without one.
    /// </summary>
    internal static T? FindAbove<T>(Transform t) where T : class
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public void HurtBegin() => m_Event?.HurtBegin();
    public void HurtEnd() => m_Event?.HurtEnd();
    public void FootStep(AudioClip? clip) => m_Event?.FootStep(clip);
    public void MeleeBegin() => m_Event?.MeleeBegin();
    public void MeleeEvent() => m_Event?.MeleeEvent();
    public void MeleeEnd() => m_Event?.MeleeEnd();
    public void OnAnimatorAppear() => m_Event?.OnAnimatorAppear();
}

/// <summary>Passes the player model's animation events and root motion up to the controller.</summary>
public class VdPlayerAnimatorEvent : Behaviour, IAnimatorMoveHandler
{
    [NonSerialized] public Vardon.PlayerAnimatorEvent? m_Event;
    /// <summary>
    /// The same object as m_Event seen through its other interface; null when the implementer found
    /// lacks that interface, and then hurt, step, melee and root motion calls go nowhere.
    /// </summary>
    [NonSerialized] Vardon.CharacterAnimatorEvent? m_Character;

    protected override void Awake()
    {
        // Needs the model to hang under the controller by now; VdCharacterController.Awake passes
        // its own Transform as the parent when it makes the skin.
        m_Event = VdCharacterAnimatorEvent.FindAbove<Vardon.PlayerAnimatorEvent>(Transform);
        m_Character = m_Event as Vardon.CharacterAnimatorEvent;
    }

    public void HurtBegin() => m_Character?.HurtBegin();
    public void HurtEnd() => m_Character?.HurtEnd();
    public void FootStep(AudioClip? clip) => m_Character?.FootStep(clip);
    public void MeleeBegin() => m_Character?.MeleeBegin();
    public void MeleeEvent() => m_Character?.MeleeEvent();
    public void MeleeEnd() => m_Character?.MeleeEnd();
    public void OnAnimatorAppear() => m_Character?.OnAnimatorAppear();
    /// <summary>
    /// The route by which root motion reaches the capsule: the controller's OnAnimatorMove does the
    /// moving, so without this call the player animates on the spot.
    /// </summary>
    public void OnAnimatorMove() => m_Character?.OnAnimatorMove();

    public void RollSound(AudioClip? clip) => m_Event?.RollSound(clip);
    public void RollStart() => m_Event?.RollStart();
    public void RollEnd() => m_Event?.RollEnd();
    public void OnActionEnd(string action) => m_Event?.OnActionEnd(action);
    public void ThrowBegin() => m_Event?.ThrowBegin();
    public void ThrowEvent() => m_Event?.ThrowEvent();
    public void ThrowEnd() => m_Event?.ThrowEnd();
    public void EndReload() => m_Event?.EndReload();
    public void OnAttackBegin() => m_Event?.OnAttackBegin();
    public void OnAttack() => m_Event?.OnAttack();
    public void OnAttackEnd() => m_Event?.OnAttackEnd();
    public void JumpStart() => m_Event?.JumpStart();
    public void JumpEnd() => m_Event?.JumpEnd();
    public void ReloadStart() => m_Event?.ReloadStart();
    public void ReloadEnd() => m_Event?.ReloadEnd();
}

/// <summary>
/// Keeps the left hand on the weapon: sets the left-hand goal to the target (weight 1), or drops it (weight 0).
/// The animator's reach step turns the arm toward the goal.
/// </summary>
public class VdCharacterIK : Behaviour, IAnimatorIKHandler
{
    [NonSerialized] public Animator? m_Animator;
    public Transform? m_LeftHandTarget;
    public Transform? m_LookTarget;

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    /// <summary>
    /// Stores the target and touches no weight; the hand follows at the next OnAnimatorIK pass, and
    /// null makes that pass let go.
    /// </summary>
    public void SetLeftHandTarget(Transform? target) => m_LeftHandTarget = target;

    // Switched off, the hand lets go.
    protected override void OnDisable()
    {
        if (m_Animator == null) return;
        m_Animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
        m_Animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (m_Animator == null) return;
        // The reference can outlive the weapon it belongs to, so a destroyed target counts as no
        // target and the hand is released.
        if (m_LeftHandTarget != null && !m_LeftHandTarget.IsDestroyed)
        {
            m_Animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            m_Animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
            m_Animator.SetIKPosition(AvatarIKGoal.LeftHand, m_LeftHandTarget.Position);
            m_Animator.SetIKRotation(AvatarIKGoal.LeftHand, m_LeftHandTarget.Rotation);
        }
        else
        {
            m_Animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            m_Animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
        }
    }
}

namespace Vardon
{
    /// <summary>
    /// Moves the player: picks the skin, turns the move axes into a camera-relative direction, drives the animator,
    /// moves the capsule by root motion and gravity, starts rolls and jumps, keeps the aim point and the ring, and
    /// stands still while a screen that locks operation is open.
    /// </summary>
    public class VdCharacterController : Behaviour, PlayerAnimatorEvent, CharacterAnimatorEvent
    {
        static readonly Color s_LockColor = new(1f, 0f, 0f, 1f);

        public EngineObject? m_WoManSkinPrefab;
        public EngineObject? m_ManSkinPrefab;
        /// <summary>Skin templates by the role row's <c>model</c>; a model without one takes the skin of the row's sex.</summary>
        public Dictionary<int, EngineObject> m_ModelSkins = new();
        public Movement m_Movement = new();
        public MovementStatus m_Status = new();
        public VdAimHelp? m_AimHelp;
        public VdEnemyFinder? m_EnemyFinder;
        public ObjectScaleLoop? m_MoveDirection;
        /// <summary>
        /// Spawned at the player's feet position for jumps as well as for rolls.
        /// </summary>
        public EngineObject? m_RollVFX;
        public LayerMask m_EnvLayer;
        public Transform? m_CameraTarget;

        /// <summary>
        /// Fall velocity built up by FixedUpdate. It goes back to zero on the ground, while the
        /// capsule is off, and when KeepOnMap puts the player back.
        /// </summary>
        [NonSerialized] public Vector3 m_GravitySpeed;
        /// <summary>
        /// The latest lock count from the popup event, stored rather than summed; any value but
        /// zero stops movement.
        /// </summary>
        [NonSerialized] public int m_PopupLock;
        [NonSerialized] VdCharacterInventory? m_Inventory;
        [NonSerialized] Vd.PlayerInput? m_PlayerInput;
        [NonSerialized] VdTopDownCamera? m_Cam;
        [NonSerialized] float m_TurnAmount, m_ForwardAmount;
        /// <summary>
        /// Standing size read in Awake, before any crouch, so the capsule can be shrunk and
        /// restored without rounding drift.
        /// </summary>
        [NonSerialized] float m_CapsuleHeight;
        [NonSerialized] Vector3 m_CapsuleCenter;
        [NonSerialized] AudioSource? m_Audio;
        /// <summary>
        /// Raw axes relative to the camera, not normalised. While a popup locks input it keeps its
        /// last value, which is why Moving, Sprinting and SpeedTarget test m_PopupLock too.
        /// </summary>
        [NonSerialized] Vector3 m_Move;
        [NonSerialized] bool m_ForceWalk;
        [NonSerialized] CharacterController? m_Controller;
        [NonSerialized] cfg_role? m_role;
        [NonSerialized] Transform? m_LockTarget;
        [NonSerialized] SceneObject? m_Skin;
        /// <summary>
        /// Kept in one field so that registering and unregistering pass the same delegate.
        /// </summary>
        [NonSerialized] readonly Action<int, int> m_OnPopUpUI;

        public VdCharacterController() => m_OnPopUpUI = OnPopUpUI;

        // Derived state -------------------------------------------------------------------------------

        public bool CanMove => m_PopupLock == 0;
        public bool ForceWalk => m_ForceWalk;
        public bool Moving => m_Move != Vector3.Zero && m_PopupLock == 0;
        /// <summary>
        /// Read by UpdateAnimator and SpeedTarget to double the speed; without an inventory it is
        /// false.
        /// </summary>
        public bool Sprinting => !m_Status.ForceWalkPressed && m_Move != Vector3.Zero && m_PopupLock == 0 && m_Inventory != null && m_Inventory.CanSprint;
        public bool Actioning => m_Status.Action != ActionStatus.None;
        /// <summary>
        /// Rolls, jumps and interactions keep the facing they began with, while melee and attacks
        /// may still turn.
        /// </summary>
        public bool CanRotate => m_Status.Action is ActionStatus.None or ActionStatus.Meele or ActionStatus.Attack;
        public Transform? AimPoint => m_AimHelp?.GetAimPoint();
        public ActionStatus Action => m_Status.Action;
        public Transform? LockTarget => m_LockTarget;
        /// <summary>The skin made for the role.</summary>
        public SceneObject? Skin => m_Skin;
        public CharacterController? Capsule => m_Controller;
        public Vector3 MoveInput => m_Move;

        bool Aiming => m_Inventory != null && m_Inventory.Aiming;
        Animator? PlayerAnimator => m_Inventory?.GetAnimator();

        // Lifecycle -----------------------------------------------------------------------------------

        protected override void Awake()
        {
            // Fetched before the skin is made, because the skin's animator is handed to the
            // inventory, and PlayerAnimator reads it from there.
            m_Inventory = GetComponent<VdCharacterInventory>();
            m_role = NetPlayer.GetInstance().GetRole().GetConfig();
            var skin = SkinFor(m_role);
            if (skin != null)
            {
                m_Skin = SceneObject.Instantiate(skin, Transform.Position, Transform.Rotation, Transform);
                if (m_Skin != null)
                {
                    // Puts the skin exactly on the player's origin and facing, so later turns and
                    // moves of the player carry it along.
                    m_Skin.Transform.LocalPosition = Vector3.Zero;
                    m_Skin.Transform.LocalRotation = Quaternion.Identity;
                    m_Inventory?.SetAnimator(m_Skin.GetComponentInChildren<Animator>(true));
                }
            }
            m_PlayerInput = GetComponent<Vd.PlayerInput>();
            m_Controller = GetComponent<CharacterController>();
            m_Audio = GetComponent<AudioSource>();
            if (m_Controller != null)
            {
                m_CapsuleHeight = m_Controller.Height;
                m_CapsuleCenter = m_Controller.Center;
            }
            if (m_MoveDirection != null && m_EnemyFinder != null) m_EnemyFinder.SetDirection(m_MoveDirection.Transform);
            if (m_EnemyFinder != null) m_EnemyFinder.SceneObject.SetActive(true);
        }

        EngineObject? SkinFor(cfg_role? role)
        {
            // A skin listed for the model wins over sex. Without one, sex 1 gets the man's skin,
            // and any other value, or a missing role, gets the woman's.
            if (role != null && m_ModelSkins.TryGetValue(role.model, out var byModel)) return byModel;
            return role != null && role.sex == 1 ? m_ManSkinPrefab : m_WoManSkinPrefab;
        }

        protected override void OnEnable()
        {
            m_Status.Reset();
            m_Movement.Reset();
            EventHandler.RegisterEvent(EventName.OnOpenPopUp, m_OnPopUpUI);
        }

        protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.OnOpenPopUp, m_OnPopUpUI);

        protected override void Start()
        {
            // MoveStep does nothing until this is set, since directions are measured from the
            // camera's yaw.
            m_Cam = VdTopDownCamera.Instance;
            // Brings ring colour and camera flag in line with the current target, which may still
            // be null.
            UpdateLookTarget(m_LockTarget);
        }

        // Operations ----------------------------------------------------------------------------------

        public void OnPopUpUI(int count, int lockCount) => m_PopupLock = lockCount;

        public void SetAutoLockDistance(float dis)
        {
            if (m_EnemyFinder != null)
            {
                // A distance of zero or less switches the finder off; the radius and the ring's
                // scale are still updated.
                m_EnemyFinder.Enabled = dis > 0f;
                m_EnemyFinder.SetFinderRadius(dis);
            }
            m_MoveDirection?.SetActionScale(dis);
        }

        public void UpdateLookTarget(Transform? target)
        {
            m_LockTarget = target;
            // Falls back to the instance because a target may be set before Start has filled
            // m_Cam.
            var cam = m_Cam ?? VdTopDownCamera.Instance;
            if (target == null)
            {
                m_MoveDirection?.SetColor(Color.White, 0.2f);
                if (cam != null) cam.FindEnemy = false;
            }
            else
            {
                m_MoveDirection?.SetColor(s_LockColor, 0.5f);
                if (cam != null) cam.FindEnemy = true;
            }
        }

        public void TurnToAttack()
        {
            if (m_LockTarget == null || !CanRotate) return;
            var p = m_LockTarget.Position;
            // Takes the target's X and Z but the player's own height, so the body turns without
            // tilting up or down.
            var at = new Vector3(p.X, Transform.Position.Y, p.Z);
            // Below a distance of 0.0001 there is no usable direction, so the present facing
            // stays.
            if (Vector3.DistanceSquared(at, Transform.Position) > 1e-8f) Transform.LookAt(at);
        }

        public void TurnToObject(Transform? target)
        {
            if (target == null || !CanRotate) return;
            var p = target.Position;
            var dir = new Vector3(p.X, 0, p.Z) - new Vector3(Transform.Position.X, 0, Transform.Position.Z);
            if (dir.LengthSquared() < 1e-8f) return;
            // Measured from +Z toward +X in degrees: a target straight along +X gives Atan2(1, 0),
            // which is 90.
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            // Goes through a tween, so the facing is not yet final when this method returns,
            // unlike TurnToAttack, which turns at once.
            Transform.TweenRotate(new Vector3(0, yaw, 0), 0.1f);
        }

        /// <summary>
        /// Frees the action slot but leaves the crouch and button flags alone.
        /// </summary>
        public void ResetStatus() => m_Status.Action = ActionStatus.None;

        public void SetStatus(ActionStatus status) => m_Status.Action = status;

        public void ScaleCapsuleForCrouching(bool crouch)
        {
            if (m_Controller == null) return;
            // Crouching needs ground contact; a crouch request in the air takes the other branch
            // and restores the standing size.
            if (m_Controller.IsGrounded && crouch)
            {
                if (m_Status.Crouching) return;
                // Height and centre shrink by the same factor, which keeps the base in place:
                // height 1.8 with centre 0.9 becomes 1.2 with 0.6, and the bottom stays at 0.
                m_Controller.Height = m_CapsuleHeight / 1.5f;
                m_Controller.Center = m_CapsuleCenter / 1.5f;
                m_Status.Crouching = true;
            }
            else
            {
                m_Controller.Height = m_CapsuleHeight;
                m_Controller.Center = m_CapsuleCenter;
                m_Status.Crouching = false;
            }
        }

        /// <summary>
        /// Feeds the given direction to the animator and does not shift the capsule itself;
        /// displacement follows from root motion. The next full MoveStep replaces both amounts with
        /// values from input.
        /// </summary>
        public void Move(Vector3 move, bool crouch, bool jump, float dt)
        {
            m_TurnAmount = move.X;
            m_ForwardAmount = move.Z;
            UpdateAnimator(move, dt);
        }

        // Physics step --------------------------------------------------------------------------------

        protected override void FixedUpdate()
        {
            // Gravity is gathered here rather than in MoveStep, so the early returns there, such
            // as for an open popup, do not stop a fall.
            float dt = Time.FixedDeltaTime;
            // The fall speed grows only while the capsule is on (not while lying dead with it off).
            if (m_Controller == null || m_Controller.Enabled) m_GravitySpeed += Physics.Gravity * dt;
            else m_GravitySpeed = Vector3.Zero;
            MoveStep(dt);
        }

        /// <summary>
        /// Order matters: actions start first, then the body turns, and the local direction is
        /// worked out last from the new facing. A dead player, or one without inventory or camera,
        /// is skipped.
        /// </summary>
        void MoveStep(float dt)
        {
            var inv = m_Inventory;
            if (inv == null || inv.isDead() || m_Cam == null) return;
            if (m_PopupLock != 0)
            {
                // Drops sprint, aim and direction, then sends zero movement so the animator
                // settles to standing instead of running on behind the open screen.
                m_Status.ForceWalkPressed = false;
                m_TurnAmount = 0f;
                m_ForwardAmount = 0f;
                inv.Aiming = false;
                UpdateAnimator(Vector3.Zero, dt);
                return;
            }
            var input = m_PlayerInput;
            m_Move = input == null ? Vector3.Zero : new Vector3(input.GetAxis(KeyButton.Horizontal), 0, input.GetAxis(KeyButton.Vertical));
            var animator = PlayerAnimator;
            // The button is read as held, so the Action test is what keeps one press from
            // triggering again each step. Checked before jump: with both held, the roll takes the
            // slot and the jump test fails.
            if (input != null && input.GetButton(KeyButton.Roll) && m_Status.Action == ActionStatus.None && inv.CanRoll)
            {
                // Turns first, because the roll's distance comes from root motion and CanRotate is
                // false once Action is Roll.
                FaceInput();
                animator?.SetTrigger("Roll");
                m_Status.Action = ActionStatus.Roll;
            }
            if (input != null && input.GetButton(KeyButton.Jump) && m_Status.Action == ActionStatus.None && inv.CanJump
                && m_Controller != null && m_Controller.IsGrounded)
            {
                // Set at the trigger, not at the clip's JumpStart event, so nothing else can start
                // in between.
                m_Status.Action = ActionStatus.Jump;
                animator?.SetTrigger("Jump");
            }
            m_ForceWalk = input != null && input.GetButton(KeyButton.Walk);
            bool aiming = Aiming;
            // While aiming the body keeps its facing, and sideways input becomes strafing through
            // LocalDirection.
            if (CanRotate && !aiming) FaceInput();
            UpdateAimHelp(aiming && CanRotate);
            // Must be stored before UpdateAnimator runs, as Sprinting reads it there.
            m_Status.ForceWalkPressed = input != null && input.GetButton(KeyButton.Sprint);
            // After a turn toward the input this is about (0, 0, 1), plain forward; while aiming
            // it may be sideways or backward.
            var local = LocalDirection();
            m_TurnAmount = local.X;
            m_ForwardAmount = local.Z;
            UpdateAnimator(local, dt);
        }

        /// <summary>The move direction in the character's own frame.</summary>
        Vector3 LocalDirection()
        {
            if (m_Move == Vector3.Zero || m_Cam == null) return Vector3.Zero;
            // Normalising gives a half-pushed stick and a diagonal the same length of 1, so pace
            // depends on the walk and sprint states.
            var dir = Vector3.Normalize(m_Move);
            // Camera yaw minus body yaw: with the camera at 90, the body at 0 and forward input,
            // (0, 0, 1) turns into (1, 0, 0), a step to the right.
            float yaw = (Yaw(m_Cam.Transform.Rotation) - Yaw(Transform.Rotation)) * MathF.PI / 180f;
            return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        }

        static float Yaw(Quaternion q)
        {
            // Flattens the forward vector, so the camera's downward tilt does not alter its
            // heading.
            var f = Vector3.Transform(Vector3.UnitZ, q);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }

        /// <summary>Turns to the input direction on the ground plane; the ring's own turn is reset in every case.</summary>
        void FaceInput()
        {
            // With hardly any input the old facing stays, rather than snapping to the direction of
            // a zero vector.
            if (m_Move.Length() >= 0.0001f && m_Cam != null)
            {
                // Turns the axes by the camera's yaw: with the camera at 90, forward input (0, 0,
                // 1) becomes world (1, 0, 0), so the body faces yaw 90.
                var world = Vector3.Transform(m_Move, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw(m_Cam.Transform.Rotation) * MathF.PI / 180f));
                world.Y = 0f;
                if (world.LengthSquared() > 1e-10f)
                    Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(world.X, world.Z));
            }
            if (m_MoveDirection != null) m_MoveDirection.Transform.LocalRotation = Quaternion.Identity;
        }

        void UpdateAnimator(Vector3 move, float dt)
        {
            var animator = PlayerAnimator;
            if (animator == null) return;
            float damp = m_Movement.AnimatorDampValue;
            animator.SetFloat("Y", m_ForwardAmount, damp, dt);
            animator.SetFloat("X", m_TurnAmount, damp, dt);
            // For a direction of length 1 this gives 0.5 when walking, 2 when sprinting and 1
            // otherwise; walking is tested first and wins over sprinting.
            float speed = move.Length();
            if (m_ForceWalk) speed *= 0.5f;
            else if (Sprinting) speed *= 2f;
            animator.SetFloat("Speed", speed, damp, dt);
            animator.SetBool("Crouch", m_Status.Crouching);
            // Holds even in the air; the jump is shown through its trigger instead.
            animator.SetBool("OnGround", true);
        }

        /// <summary>The "Speed" value the animator is heading for this step.</summary>
        public float SpeedTarget()
        {
            // Repeats the speed rule of UpdateAnimator without damping, yielding 0, 0.5, 1 or 2.
            // Change both together.
            float speed = m_Move == Vector3.Zero || m_PopupLock != 0 ? 0f : 1f;
            if (m_ForceWalk) speed *= 0.5f;
            else if (Sprinting) speed *= 2f;
            return speed;
        }

        void UpdateAimHelp(bool aiming)
        {
            if (m_AimHelp == null) return;
            m_AimHelp.SetVisualShow(aiming || m_LockTarget != null);
            float distance = 5f, height = 1f;
            if (m_LockTarget != null)
            {
                var d = m_LockTarget.Position - Transform.Position;
                // Measured on the ground plane, so offsets of 3 in X and 4 in Z give 5 whatever
                // the height. The floor of 0.3 keeps the point off the player's own centre.
                distance = MathF.Max(0.3f, new Vector2(d.X, d.Z).Length());
                height = m_LockTarget.Position.Y;
            }
            m_AimHelp.UpdatePointHeight(height);
            // When aiming, the point lies along the facing at the target's distance, not on the
            // target itself; otherwise it rests one unit ahead and one up.
            var target = aiming ? Transform.Position + Transform.Forward * distance : Transform.Position + Transform.Forward + Vector3.UnitY;
            m_AimHelp.UpdateTarget(target);
        }

        /// <summary>The aim distance of this step (5 without a target, at least 0.3 with one).</summary>
        public float AimDistance()
        {
            // Must match the distance rule in UpdateAimHelp.
            if (m_LockTarget == null) return 5f;
            var d = m_LockTarget.Position - Transform.Position;
            return MathF.Max(0.3f, new Vector2(d.X, d.Z).Length());
        }

        // Root motion and the camera target -----------------------------------------------------------

        public void OnAnimatorMove()
        {
            var animator = PlayerAnimator;
            if (animator == null) return;
            var delta = animator.DeltaPosition;
            // Height is taken out before scaling and put back after, so effect speed and RollPower
            // change the ground distance alone. With an effect speed of 0.5, (0.2, 0.1, 0) becomes
            // (0.1, 0.1, 0).
            delta.Y = 0f;
            if (m_Inventory != null) delta *= m_Inventory.GetEffectSpeed();
            var vertical = animator.DeltaPosition.Y;
            if (m_Status.Action == ActionStatus.Roll) delta *= m_Movement.RollPower;
            delta.Y = vertical;
            // With the capsule off, root motion is dropped and the body stays where it is.
            if (m_Controller == null || !m_Controller.Enabled) return;
            // Gravity has to use the same clock as the animator's delta, or falls would speed up
            // or slow down with the frame rate.
            float dt = animator.UpdateMode == AnimatorUpdateMode.AnimatePhysics ? Time.FixedDeltaTime : Time.DeltaTime;
            var from = Transform.Position;
            // A clip that lifts the body takes the other branch even on the ground, so the
            // downward push does not cancel its rise. With gravity 10 and dt 0.02 that push is
            // 0.004.
            if (m_Controller.IsGrounded && vertical <= 0f)
            {
                // One step of gravity keeps the capsule touching the ground, so it stays grounded.
                m_GravitySpeed = Vector3.Zero;
                m_Controller.Move(delta + Physics.Gravity * (dt * dt));
            }
            else m_Controller.Move(delta + m_GravitySpeed * dt);
            KeepOnMap(from);
        }

        /// <summary>
        /// After a move: one that went over the map's edge leaves the player where it stood (off a ledge onto a lower
        /// floor it falls as before). Pushed out of something across the edge, the push comes again from where it
        /// stood: it stays there rather than fall.
        /// </summary>
        void KeepOnMap(Vector3 from)
        {
            // Not null here, as OnAnimatorMove has already returned without a capsule.
            var cc = m_Controller!;
            if (!MapEdge.WentOver(cc, from)) return;
            // Clears the gathered speed, so the player does not resume from the refused move with
            // a fall under way.
            m_GravitySpeed = Vector3.Zero;
            Transform.Position = from;
            cc.Move(Vector3.Zero);
            if (MapEdge.WentOver(cc, from)) Transform.Position = from;
        }

        protected override void LateUpdate()
        {
            if (m_Inventory == null || m_Inventory.isDead() || m_CameraTarget == null) return;
            // Uses the midpoint while locked on: the player at X 0 and the target at X 6 put it at
            // 3. After death it stays at its last place.
            m_CameraTarget.Position = m_LockTarget != null
                ? (Transform.Position + m_LockTarget.Position) * 0.5f
                : Transform.Position;
        }

        // Animation events ----------------------------------------------------------------------------

        public void OnAnimatorAppear() { }
        public void HurtBegin() { }
        public void HurtEnd() { }
        public void OnAttackBegin() { }

        public void FootStep(AudioClip? clip)
        {
            // Steps are silent, and make no noise for the inventory to report, while walking or
            // once input has stopped though the clip still plays.
            if (m_Audio == null || m_ForceWalk || !Moving) return;
            m_Audio.PlayOneShot(clip ?? m_Inventory?.SFX.FootStep);
            m_Inventory?.MakeNoise(1f);
        }

        /// <summary>
        /// Overwrites whatever action was set. It blocks rolls and jumps but still lets the player
        /// turn.
        /// </summary>
        public void MeleeBegin() => m_Status.Action = ActionStatus.Meele;
        public void MeleeEvent() => m_Inventory?.MeleeEvent();

        public void MeleeEnd()
        {
            m_Inventory?.EndMelee();
            m_Status.Action = ActionStatus.None;
        }

        public void OnAttack() => m_Inventory?.OnAttack();
        public void OnAttackEnd() => m_Inventory?.OnAttackEnd();

        public void RollStart()
        {
            // Turns again when the clip begins, since input may have changed after the trigger;
            // FaceInput does not test CanRotate, so it works during the roll.
            FaceInput();
            m_Inventory?.Roll();
            SpawnDust();
        }

        public void RollSound(AudioClip? clip)
        {
            m_Audio?.PlayOneShot(clip);
            m_Inventory?.MakeNoise(1f);
        }

        /// <summary>
        /// Frees the slot taken in MoveStep. If a clip lacks this event, rolling, jumping and
        /// turning stay blocked until something else resets Action.
        /// </summary>
        public void RollEnd() => m_Status.Action = ActionStatus.None;
        public void JumpEnd() => m_Status.Action = ActionStatus.None;

        public void JumpStart()
        {
            m_Inventory?.Jump();
            SpawnDust();
        }

        void SpawnDust()
        {
            if (m_RollVFX != null) ObjectPool.Spawn(m_RollVFX, Transform.Position, Quaternion.Identity);
        }

        public void OnActionEnd(string action)
        {
            // The inventory hears of the end while Action still holds the finished action.
            m_Inventory?.OnActionEnd(action);
            m_Status.Action = ActionStatus.None;
        }

        /// <summary>
        /// Releases the left hand from the weapon so the clip can move that arm; ThrowEnd restores
        /// it, and ReloadEnd does so for a reload.
        /// </summary>
        public void ThrowBegin() => m_Inventory?.EnableArmIK(false);
        public void ReloadStart() => m_Inventory?.EnableArmIK(false);
        public void ThrowEvent() => m_Inventory?.ThrowOne();

        public void ThrowEnd()
        {
            m_Inventory?.ThrowEnd();
            m_Inventory?.EnableArmIK(true);
        }

        public void ReloadEnd() => m_Inventory?.EnableArmIK(true);
        public void EndReload() => m_Inventory?.EndReload();
    }
}
