using Engine;

namespace Mirvel.UI
{
    /// <summary>Placed on a scene's canvas: creates the scene's screens from their templates as its children when created.</summary>
    public class UIPrefabManager : Behaviour
    {
        /// <summary>Screen templates, in creation order; missing entries are skipped.</summary>
        public List<EngineObject?> m_List = new();

        protected override void Awake()
        {
            foreach (var template in m_List)
            {
                if (template == null || template.IsDestroyed) continue;
                SceneObject.Instantiate(template, Transform);
            }
        }
    }
}

namespace Game.UI
{
    /// <summary>A named template with the parent its copies go under.</summary>
    [Serializable]
    public class PrefabItem
    {
        public string ItemName = "";
        public EngineObject? Prefab;
        public Transform? Parent;

        /// <summary>A new copy of the template under the parent; null when the record, the template or the parent is missing.</summary>
        public static SceneObject? Create(PrefabItem? item)
        {
            if (item == null || item.Prefab == null || item.Prefab.IsDestroyed || item.Parent == null || item.Parent.IsDestroyed) return null;
            return SceneObject.Instantiate(item.Prefab, item.Parent);
        }
    }
}
