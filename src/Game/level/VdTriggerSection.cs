using Engine;

namespace Vardon
{
    /// <summary>
    /// A room or indoor section: while the player is inside, the top-down camera comes closer and the listed
    /// roofs and walls are hidden. The player counts as inside from its first collider in to its last one out.
    /// </summary>
    public class VdTriggerSection : Behaviour, ITriggerHandler
    {
        public const string PlayerTag = "Player";

        public float CameraHeight = 1f;
        public List<SceneObject?> m_HideObjects = new();
        public bool m_UseExit = true;
        public float m_CameraHeight;
        public int m_EnterCount;

        protected override void Awake() => UpdateHideObjects(true);

        public void UpdateHideObjects(bool active)
        {
            foreach (var o in m_HideObjects)
                if (o != null && !o.IsDestroyed) o.SetActive(active);
        }

        public virtual void OnEnterSection(Collider collider) { }

        public void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject == null || !other.SceneObject.CompareTag(PlayerTag)) return;
            m_EnterCount++;
            OnEnterSection(other);
            CheckStatusEnter();
        }

        public void OnTriggerExit(Collider other)
        {
            if (other?.SceneObject == null || !other.SceneObject.CompareTag(PlayerTag)) return;
            m_EnterCount--;
            if (m_UseExit) CheckStatusExit();
        }

        void CheckStatusEnter()
        {
            var camera = VdTopDownCamera.Instance;
            if (m_EnterCount != 1 || camera == null) return;
            m_CameraHeight = camera.CameraOffsetDistance;
            camera.CameraOffsetDistance = CameraHeight;
            UpdateHideObjects(false);
        }

        void CheckStatusExit()
        {
            var camera = VdTopDownCamera.Instance;
            if (m_EnterCount != 0 || camera == null) return;
            camera.CameraOffsetDistance = m_CameraHeight;
            UpdateHideObjects(true);
        }
    }

    /// <summary>The section of the home base.</summary>
    public class VdTriggerHome : VdTriggerSection
    {
        public override void OnEnterSection(Collider collider) { }
    }

    /// <summary>Turns the camera to a fixed yaw when the player walks in.</summary>
    public class VdTriggerCameraDirection : Behaviour, ITriggerHandler
    {
        public float m_RotationY;

        protected override void Awake()
        {
            foreach (var c in GetComponents<Collider>()) c.IsTrigger = true;
        }

        public void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject == null || !other.SceneObject.CompareTag(VdTriggerSection.PlayerTag)) return;
            var camera = VdTopDownCamera.Instance;
            if (camera != null) camera.TargetRotation = MathUtil.Euler(0f, m_RotationY, 0f);
        }
    }
}
