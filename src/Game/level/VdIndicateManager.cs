using System.Globalization;
using Engine;

namespace Vardon
{
    /// <summary>The kinds of place a mission can point the home arrow to (a mission row's <c>relatedType</c>).</summary>
    public enum VdIndicateType
    {
        None = 0,
        City = 1,
        Outside = 2,
        Mine = 3,
        Resource = 4,
        Defense = 5,
        Workbench = 101,
        Kitchen = 102,
        MedicalKit = 103,
        Dynamo = 104,
        Laboratory = 105,
        Bed = 106,
    }

    /// <summary>The scene's indicator places by type.</summary>
    public class VdIndicateManager : InstacneBase<VdIndicateManager>
    {
        readonly Dictionary<int, Transform> m_TargetDict = new();

        /// <summary>Registers a place; types of 0 or below are ignored and a registered type keeps its first place.</summary>
        public void AddEnter(int tp, Transform t)
        {
            if (tp <= 0) return;
            if (m_TargetDict.ContainsKey(tp))
            {
                Debug.LogError("重复的类型:" + tp.ToString(CultureInfo.InvariantCulture));
                return;
            }
            m_TargetDict.Add(tp, t);
        }

        public void RemoveEnter(int tp) => m_TargetDict.Remove(tp);

        /// <summary>The place of the type, null when none (or once its object is gone).</summary>
        public Transform? GetTransform(int tp) =>
            m_TargetDict.TryGetValue(tp, out var t) && t != null && !t.IsDestroyed ? t : null;
    }

    /// <summary>A place of one indicator type: registers its own transform when it is created.</summary>
    public class VdIndicateItem : Behaviour
    {
        public VdIndicateType m_IndicateType;

        protected override void Awake() => VdIndicateManager.GetInstance().AddEnter((int)m_IndicateType, Transform);
    }

    /// <summary>A fallback place of the home arrow while it is enabled.</summary>
    public class VdIndicateHere : Behaviour
    {
        protected override void Start() => HomeDirection.AddDefaultTarget(Transform);

        protected override void OnDisable() => HomeDirection.RemoveDefaultTarget(Transform);
    }
}

namespace Mirvel
{
    /// <summary>In the first fight only, makes its object a fallback place of the home arrow.</summary>
    public class ShowDefaultLine : Behaviour
    {
        public Vardon.VdIndicateHere? m_here;

        protected override void Start()
        {
            if (Vardon.VdChapterManager.GetChapterID() == Vardon.VdChapterManager.TutorialChapter)
                SceneObject.AddComponent<Vardon.VdIndicateHere>();
        }
    }
}
