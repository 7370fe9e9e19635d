using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using StaticData;

namespace Vardon;

/// <summary>An object lying in the world that holds goods for the player; recycled through the pool.</summary>
public class VdPickupObject : VdPlayerSelect
{
    public int m_ID = -1;

    public int ID => m_ID;

    protected override void Awake() => SceneObject.Layer = LayerManager.ActionVirtual;

    public override void StartAction(CharacterBase character)
    {
        if (character != null) character.StartAnimatorAction("Pickup");
    }

    public override void EndAction(CharacterBase character) => Recycle();

    /// <summary>Puts <paramref name="count"/> of item <paramref name="id"/> into the pick-up; nothing here.</summary>
    public virtual void AddItem(int id, int count) { }

    /// <summary>Forgets what the pick-up holds; nothing here.</summary>
    public virtual void Clear() { }

    /// <summary>Back to the pool.</summary>
    public void Recycle() => ObjectPool.Destroy(SceneObject, true);
}

/// <summary>A pick-up of items; its label shows the first item's name.</summary>
public class VdPickupItem : VdPickupObject
{
    public WorldText? m_TextMesh;
    public List<VdItem> m_Items = new();

    [NonSerialized] readonly List<VdItem> m_TempList = new();

    /// <summary>What still lies here.</summary>
    public IReadOnlyList<VdItem> Contents => m_TempList;

    protected override void OnEnable()
    {
        m_TempList.Clear();
        foreach (var item in m_Items) AddItem(item.ID, item.Count);
    }

    protected override void OnDisable() => m_TempList.Clear();

    public override void AddItem(int id, int count)
    {
        if (m_TempList.Count == 0 && m_TextMesh != null)
        {
            var cfg = ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(id);
            if (cfg != null) m_TextMesh.Text = cfg.GetName();
        }
        m_TempList.Add(new VdItem(id, count));
    }

    public override void Clear() => m_TempList.Clear();
}

/// <summary>The scene's pick-up templates.</summary>
public class VdPickupList : EngineObject
{
    public VdPickupObject?[] items;

    public VdPickupList(string name = "VdPickupList", params VdPickupObject?[] items) : base(name)
    {
        this.items = items ?? Array.Empty<VdPickupObject?>();
    }

    /// <summary>A pick-up from the pool at the position: the template of that id, else the first; null for an empty list.</summary>
    public VdPickupObject? GetItem(int id, Vector3 position)
    {
        VdPickupObject? template = null;
        foreach (var t in items)
        {
            if (t == null) continue;
            template ??= t;
            if (t.m_ID == id) { template = t; break; }
        }
        if (template == null) return null;
        return ObjectPool.Spawn(template, position, Quaternion.Identity)?.GetComponent<VdPickupObject>();
    }
}

/// <summary>Holds the scene's pick-up list.</summary>
public class VdResource : Behaviour
{
    static VdResource? s_Instance;

    public global::Vardon.VdPickupList? m_PickList;

    public static VdResource? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>The scene's pick-up list, or null without a holder.</summary>
    public static global::Vardon.VdPickupList? VdPickupList() => Instance?.m_PickList;
}
