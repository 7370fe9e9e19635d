/*
 * Moves the gameplay camera and clears its view of the target. VdTopDownCamera eases the rig
 * toward its target in Update, and VdAttachCamera then sets the arm's length in LateUpdate and
 * copies its pose to the main camera; CameraSync does a plain copy for other objects. Separately,
 * VdCameraCheck casts a ray to its target at intervals and drives the material switches of what it
 * hits, through VdISwitchMaterail. The rig passes lock-on state and extra distance to the arm
 * through m_Attach.
 */
using System.Collections;
using System.Numerics;
using Engine;

/// <summary>The gameplay camera rig: follows a target, turns toward a wanted rotation, and carries a pivot that kicks and springs back.</summary>
public class VdTopDownCamera : Behaviour, Vardon.Building.ICameraFollow
{
    public Vector3 m_ShackFactor = Vector3.One;
    public float m_RotationSpeed = 1f;
    public float m_FollowSpeed = 4f;
    public float m_RecoverSpeed = 4f;
    public Transform? TargetToFollow;
    public Transform? CameraPivot;
    public VdAttachCamera? m_Attach;

    /// <summary>
    /// Where SetTargetFollow returns to when given null. Awake copies it from TargetToFollow, so a
    /// rig that gets its target later needs SetDefaultFollow.
    /// </summary>
    [NonSerialized] Transform? m_DefaultFollow;
    /// <summary>
    /// False until someone sets TargetRotation. Before that the wanted rotation is all zeros, which
    /// is no valid rotation, so Update must not turn toward it.
    /// </summary>
    [NonSerialized] bool m_HasRotation;
    [NonSerialized] Quaternion m_TargetRotation = new(0, 0, 0, 0);

    public static VdTopDownCamera? Instance { get; private set; }

    public Quaternion TargetRotation
    {
        get => m_TargetRotation;
        set { m_TargetRotation = value; m_HasRotation = true; }
    }

    public bool FindEnemy
    {
        // Without an arm this reads false and a written value is dropped; CameraOffsetDistance
        // behaves the same way with 0.
        get => m_Attach != null && m_Attach.FindEnemy;
        set { if (m_Attach != null) m_Attach.FindEnemy = value; }
    }

    public float CameraOffsetDistance
    {
        get => m_Attach != null ? m_Attach.OffsetDistance : 0f;
        set { if (m_Attach != null) m_Attach.OffsetDistance = value; }
    }

    protected override void Awake()
    {
        // The rig that woke last becomes the shared instance.
        Instance = this;
        m_DefaultFollow = TargetToFollow;
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it is still this rig, so destroying an old rig can't
        // remove a newer one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Sets the default follow target too (for rigs built in code after they woke).</summary>
    public void SetDefaultFollow(Transform? target)
    {
        TargetToFollow = target;
        m_DefaultFollow = target;
    }

    public void SetTargetFollow(Transform? trans) => TargetToFollow = trans ?? m_DefaultFollow;

    protected override void Update()
    {
        // Without a live target the whole step is skipped: the rig stops turning as well, and a
        // kicked pivot stays where it is.
        if (TargetToFollow == null || TargetToFollow.IsDestroyed) return;
        try
        {
            float dt = Time.DeltaTime;
            if (m_HasRotation)
                Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, m_TargetRotation, MathF.Min(m_RotationSpeed * dt, 1f)));
            // Covers a share of the remaining gap each frame: speed 4 at 0.016 s moves 6.4% of it.
            // The cap at 1 makes a long frame land on the target instead of passing it: 4 at 0.5 s
            // would be 2. Rotation and pivot use the same cap.
            Transform.Position = Vector3.Lerp(Transform.Position, TargetToFollow.Position, MathF.Min(m_FollowSpeed * dt, 1f));
            if (CameraPivot != null)
                CameraPivot.LocalPosition = Vector3.Lerp(CameraPivot.LocalPosition, Vector3.Zero, MathF.Min(dt * m_RecoverSpeed, 1f));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    public void Shake(float factor, float duration)
    {
        // Factor 1 pushes the pivot 0.2 back along its local Z. Kicks add up, and Update eases the
        // sum back to zero at m_RecoverSpeed.
        if (CameraPivot != null) CameraPivot.LocalPosition += new Vector3(0, 0, -0.2f * factor);
    }

    public void ExplosionShake(float factor, float duration)
    {
        if (CameraPivot != null) CameraPivot.LocalPosition -= CalculateRandomShake(factor);
    }

    /// <summary>
    /// Gives the same result for the same input: factor 2 with the default m_ShackFactor yields (2,
    /// 2, 2), which ExplosionShake subtracts from the pivot.
    /// </summary>
    public Vector3 CalculateRandomShake(float shakeFac) => shakeFac * m_ShackFactor;

    public void FastFollow()
    {
        // Jumps to the target without easing and cancels any kick left in the pivot; the rotation
        // is not changed.
        if (TargetToFollow != null) Transform.Position = TargetToFollow.Position;
        if (CameraPivot != null) CameraPivot.LocalPosition = Vector3.Zero;
    }
}

/// <summary>The camera arm: holds the main camera at a distance along the arm's pitch, shorter while an enemy is locked.</summary>
public class VdAttachCamera : Behaviour
{
    public float m_Distance = 15f;
    public float m_FieldOfView = 35f;
    public float m_FollowSpeed = 4f;
    public Vector3 m_Position;

    public float OffsetDistance { get; set; }
    public bool FindEnemy { get; set; }

    protected override void OnEnable()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // The field of view is written here, on enabling, while LateUpdate refreshes just position
        // and rotation.
        cam.FieldOfView = m_FieldOfView;
        cam.Transform.Rotation = Transform.Rotation;
    }

    /// <summary>Where the arm's end is headed for its length and pitch.</summary>
    public Vector3 TargetPosition()
    {
        // The lock shortens the offset too, as it scales the sum. With distance 15, offset 0 and a
        // locked enemy the length is 12; at a pitch of 30 degrees that gives (0, 6, -10.39), above
        // and behind the arm's parent origin.
        float length = m_Distance + OffsetDistance;
        if (FindEnemy) length *= 0.8f;
        float angle = Transform.LocalEulerAngles.X / 180f * MathF.PI;
        return new Vector3(0, length * MathF.Sin(angle), -length * MathF.Cos(angle));
    }

    protected override void LateUpdate()
    {
        // Recomputed each frame, so changes to pitch, offset or lock are eased in rather than
        // jumped to.
        m_Position = TargetPosition();
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, m_Position, MathF.Min(Time.DeltaTime * m_FollowSpeed, 1f));
        var cam = Camera.Main;
        if (cam == null) return;
        cam.Transform.Position = Transform.Position;
        cam.Transform.Rotation = Transform.Rotation;
    }
}

namespace Vardon
{
    /// <summary>Makes the main camera copy this object's pose.</summary>
    public class CameraSync : Behaviour
    {
        public float m_FieldOfView = 60f;
        [NonSerialized] Transform? m_Camera;

        protected override void LateUpdate()
        {
            // Looks for the main camera until one exists, then keeps it and sets its field of view
            // that one time.
            if (m_Camera == null)
            {
                var cam = Camera.Main;
                if (cam != null)
                {
                    cam.FieldOfView = m_FieldOfView;
                    m_Camera = cam.Transform;
                }
            }
            if (m_Camera == null) return;
            m_Camera.Position = Transform.Position;
            m_Camera.Rotation = Transform.Rotation;
        }
    }
}

/// <summary>Keeps its object facing the screen.</summary>
public class VdLookToCamera : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.Main;
        // Copies the camera's rotation instead of aiming at its position, so objects at the
        // screen's edge stay parallel to the view as well.
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
    }
}

namespace Vardon.Effects
{
    /// <summary>A see-through switch of an occluder's materials.</summary>
    public interface VdISwitchMaterail
    {
        /// <summary>
        /// Must tolerate repeated calls, because VdCameraCheck calls it again at each check for an
        /// object that still blocks the view.
        /// </summary>
        void Special();
        void Default();
    }

    /// <summary>Swaps one renderer between its normal and its see-through materials.</summary>
    public class VdSwitchMaterail : Behaviour, VdISwitchMaterail
    {
        public Material[] m_Specials = Array.Empty<Material>();

        [NonSerialized] public MeshRenderer? m_Render;
        [NonSerialized] public Material[] m_Defaults = Array.Empty<Material>();
        [NonSerialized] public bool m_IsDefualt = true;

        protected override void Awake()
        {
            m_Render = GetComponent<MeshRenderer>();
            // Remembers the material present at Awake; this is the one Default puts back.
            if (m_Render != null) m_Defaults = new[] { m_Render.Material };
        }

        public void Special()
        {
            // The flag makes a repeated call do nothing. It flips even when there is no special
            // material, which keeps Special and Default paired.
            if (!m_IsDefualt) return;
            m_IsDefualt = false;
            if (m_Render != null && m_Specials.Length > 0) m_Render.Material = m_Specials[0];
        }

        public void Default()
        {
            if (m_IsDefualt) return;
            m_IsDefualt = true;
            if (m_Render != null && m_Defaults.Length > 0) m_Render.Material = m_Defaults[0];
        }
    }

    /// <summary>Switches every renderer switch of an object together.</summary>
    public class VdSwitchMaterailList : Behaviour, VdISwitchMaterail
    {
        public VdSwitchMaterail?[] m_Switches = Array.Empty<VdSwitchMaterail?>();
        public bool m_AutoCheck = true;

        protected override void Awake()
        {
            // Replaces any assigned list with the switches found below this object. With
            // m_AutoCheck off the assigned array stays and may hold null entries, hence the null
            // checks in the loops.
            if (m_AutoCheck) m_Switches = SceneObject.GetComponentsInChildren<VdSwitchMaterail>(true).ToArray();
        }

        public void Special()
        {
            foreach (var s in m_Switches) s?.Special();
        }

        public void Default()
        {
            foreach (var s in m_Switches) s?.Default();
        }
    }

    /// <summary>Every interval, turns see-through whatever stands between the camera and its target, and restores what no longer does.</summary>
    public class VdCameraCheck : Behaviour
    {
        public Transform? m_Target;
        public float m_Interval = 0.1f;

        /// <summary>
        /// Holds what is switched now, while m_NewSwitchList collects the current check's hits. The
        /// two are swapped after each check, so no new dictionary is needed.
        /// </summary>
        [NonSerialized] Dictionary<Transform, VdISwitchMaterail> m_SwitchList = new();
        [NonSerialized] Dictionary<Transform, VdISwitchMaterail> m_NewSwitchList = new();
        [NonSerialized] WaitForSeconds? m_Wait;
        /// <summary>
        /// Reused for each ray; at most 50 hits are looked at per check.
        /// </summary>
        [NonSerialized] readonly RaycastHit[] m_Hits = new RaycastHit[50];

        /// <summary>The occluders switched now.</summary>
        public IReadOnlyDictionary<Transform, VdISwitchMaterail> Switched => m_SwitchList;

        protected override void Awake()
        {
            // Built once from m_Interval, so a later change of the interval does not reach the
            // running routine.
            m_Wait = new WaitForSeconds(m_Interval);
            StartRoutine(CheckRoutine());
        }

        IEnumerator CheckRoutine()
        {
            while (true)
            {
                yield return m_Wait;
                UpdateMaterails();
            }
        }

        public void UpdateMaterails()
        {
            if (m_Target == null) return;
            var from = Transform.Position;
            var to = m_Target.Position - from;
            float length = to.Length();
            // At zero distance there is no direction to divide out, so the ray is skipped and what
            // was switched is restored below.
            if (length > 0f)
            {
                int n = Physics.RaycastNonAlloc(from, to / length, m_Hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
                for (int i = 0; i < n; i++)
                {
                    var t = m_Hits[i].Collider?.Transform;
                    if (t == null) continue;
                    // Moving a known occluder out of the old list leaves there just those no
                    // longer hit. If A and B were switched and the ray now hits B and C, A remains
                    // and gets Default, while B and C get Special. The ContainsKey test covers
                    // several hits on one transform.
                    if (m_SwitchList.Remove(t, out var kept)) m_NewSwitchList[t] = kept;
                    else if (!m_NewSwitchList.ContainsKey(t) && t.SceneObject.GetComponent<VdISwitchMaterail>() is { } sw)
                        m_NewSwitchList[t] = sw;
                }
            }
            foreach (var (_, sw) in m_SwitchList) sw.Default();
            m_SwitchList.Clear();
            // Swaps after the clear, so m_NewSwitchList starts the next check empty.
            global::Extensions.Swap(ref m_SwitchList, ref m_NewSwitchList);
            foreach (var (_, sw) in m_SwitchList) sw.Special();
        }
    }
}
