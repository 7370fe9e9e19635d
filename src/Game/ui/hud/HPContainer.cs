using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirvel
{
    /// <summary>A health slider that follows a target on the screen.</summary>
    public class HPIndicator : Behaviour
    {
        public Transform? Target;
        public Slider? m_Slider;

        public void UpdateHP(float current, float max)
        {
            if (m_Slider == null) return;
            m_Slider.MaxValue = max;
            m_Slider.Value = current;
        }
    }
}

namespace Mirvel.UI
{
    /// <summary>
    /// A pool of health indicators over their targets: each frame they are placed at the screen point of the target
    /// plus <see cref="m_Offset"/>, shrunk with distance, and hidden while the target is behind the camera.
    /// </summary>
    public class HPContainer : Behaviour
    {
        public static HPContainer? Instance { get; private set; }

        /// <summary>The indicator template: a <see cref="Template"/> or a scene object carrying an <see cref="HPIndicator"/>.</summary>
        public EngineObject? m_Prefab;
        public float m_Scale = 0.1f;
        public Vector3 m_Offset;

        [NonSerialized] public readonly List<HPIndicator> m_list = new();
        [NonSerialized] public readonly Queue<HPIndicator> m_free = new();

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>An indicator following <paramref name="target"/>: an idle one when queued, else a new copy; none without a template.</summary>
        public HPIndicator? AddIndicator(Transform target)
        {
            HPIndicator? indicator = null;
            while (indicator == null && m_free.Count > 0) indicator = m_free.Dequeue();
            if (indicator != null)
            {
                indicator.SceneObject.SetActive(true);
            }
            else
            {
                if (m_Prefab == null) return null;
                var copy = SceneObject.Instantiate(m_Prefab, Transform);
                indicator = copy.GetComponent<HPIndicator>();
                if (indicator == null)
                {
                    Debug.LogError("HPIndicator template " + m_Prefab.Name + " has no HPIndicator");
                    Destroy(copy);
                    return null;
                }
            }
            indicator.Target = target;
            m_list.Add(indicator);
            return indicator;
        }

        /// <summary>Takes the indicator out of the live list, queues it for reuse and hides it.</summary>
        public void RemoveIndicator(HPIndicator indicator)
        {
            if (indicator == null || !m_list.Remove(indicator)) return;
            indicator.Target = null;
            m_free.Enqueue(indicator);
            indicator.SceneObject.SetActive(false);
        }

        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            for (int i = 0; i < m_list.Count; i++)
            {
                var indicator = m_list[i];
                if (indicator == null) continue;
                var target = indicator.Target;
                var obj = indicator.SceneObject;
                if (cam == null || target == null)
                {
                    if (obj.ActiveSelf) obj.SetActive(false);
                    continue;
                }
                var offset = target.Position - cam.Transform.Position;
                bool behind = Vector3.Dot(offset, cam.Transform.Forward) < 0f;
                if (obj.ActiveSelf == behind) obj.SetActive(!behind);
                if (behind) continue;
                var screen = cam.WorldToScreenPoint(target.Position + m_Offset);
                indicator.GetComponent<RectTransform>()?.SetScreenPosition(new Vector2(screen.X, screen.Y));
                float scale = 1f / MathF.Max(1f, offset.Length() * m_Scale);
                indicator.Transform.LocalScale = new Vector3(scale, scale, scale);
            }
        }
    }
}
