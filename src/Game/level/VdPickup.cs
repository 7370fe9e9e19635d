using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon;

/// <summary>
/// An object lying in the world that holds goods for the player; taken with the pick-up animation, it recycles
/// itself through the pool when nobody takes it within <see cref="m_Time"/> seconds.
/// </summary>
public class VdPickupObject : VdPlayerSelect
{
    public WorldText? m_TextMesh;
    public int m_ID = -1;
    public float m_Time = 180f;
    public AudioClip? m_Sound;
    public AudioSource? m_Audio;

    [NonSerialized] readonly Action m_Recycle;

    public VdPickupObject() => m_Recycle = Recycle;

    public int ID => m_ID;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.Layer = LayerManager.ActionVirtual;
    }

    protected override void OnEnable()
    {
        if (m_Time > 0f) Invoke(m_Recycle, m_Time);
    }

    // A copy pooled by another path must not carry its expiry into its next life.
    protected override void OnDisable() => CancelInvoke(m_Recycle);

    public override void StartAction(CharacterBase character)
    {
        if (character != null) character.StartAnimatorAction("Pickup");
    }

    public override void EndAction(CharacterBase character) => Recycle();

    /// <summary>Puts <paramref name="count"/> of item <paramref name="id"/> into the pick-up; nothing here.</summary>
    public virtual void AddItem(int id, int count) { }

    /// <summary>Forgets what the pick-up holds; nothing here.</summary>
    public virtual void Clear() { }

    public void PlayOneShot()
    {
        if (m_Sound != null && m_Audio != null && !m_Audio.IsDestroyed) m_Audio.PlayOneShot(m_Sound);
    }

    public void SetAudioSource(AudioSource? source) => m_Audio = source;

    /// <summary>Back to the pool; the spot that released it starts counting again.</summary>
    public void Recycle()
    {
        var parent = Transform.Parent;
        var spot = parent != null ? parent.SceneObject.GetComponent<VdPickUpBirth>() : null;
        if (spot != null) spot.ReBirth();
        CancelInvoke(m_Recycle);
        if (!IsDestroyed) ObjectPool.Destroy(SceneObject, true);
    }
}

/// <summary>A pick-up of items; its label shows the first item's name.</summary>
public class VdPickupItem : VdPickupObject
{
    public List<VdItem> m_Items = new();

    [NonSerialized] readonly List<VdItem> m_TempList = new(4);
    // Entries taken or cleared wait here for the next fill, so a reused pick-up makes none.
    [NonSerialized] readonly List<VdItem> m_Spare = new(4);
    [NonSerialized] readonly MissionEventParam m_MissonEventParam = new(MType.Collect, false);

    /// <summary>What still lies here.</summary>
    public IReadOnlyList<VdItem> Contents => m_TempList;

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
        foreach (var item in m_Items) AddItem(item.ID, item.Count);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    public override void AddItem(int id, int count)
    {
        if (m_TempList.Count == 0 && m_TextMesh != null)
        {
            var name = ItemNames.Get(id);
            if (name != null) m_TextMesh.Text = name;
        }
        VdItem entry;
        if (m_Spare.Count > 0)
        {
            entry = m_Spare[^1];
            m_Spare.RemoveAt(m_Spare.Count - 1);
            entry.ID = id;
            entry.Count = count;
        }
        else entry = new VdItem(id, count);
        m_TempList.Add(entry);
    }

    public override void Clear()
    {
        m_Spare.AddRange(m_TempList);
        m_TempList.Clear();
    }

    /// <summary>The end of the pick-up animation: as much as the bag takes by weight, last entry first.</summary>
    public override void EndAction(CharacterBase character)
    {
        if (character is VdCharacterInventory player)
        {
            for (int i = m_TempList.Count - 1; i >= 0; i--)
            {
                var entry = m_TempList[i];
                int n = player.CanAddCount(entry.ID);
                if (n <= 0) continue;
                n = Math.Min(n, entry.Count);
                if (!player.PickupItem(entry.ID, n, true)) continue;
                m_MissonEventParam.Update(entry.ID, n);
                EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissonEventParam);
                EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
                entry.Count -= n;
                if (entry.Count <= 0)
                {
                    m_TempList.RemoveAt(i);
                    m_Spare.Add(entry);
                }
            }
        }
        PlayOneShot();
        if (m_TempList.Count == 0) Recycle();
    }
}

/// <summary>The localised item names of the labels, read once per id from the configuration in use.</summary>
static class ItemNames
{
    static readonly Dictionary<int, string?> s_Names = new();
    static ManagerConfig? s_Source;
    static ConfigLanguage s_Language;

    public static string? Get(int id)
    {
        var config = ManagerConfig.GetInstance();
        if (!ReferenceEquals(config, s_Source) || s_Language != ConfigDefine.LNG)
        {
            s_Names.Clear();
            s_Source = config;
            s_Language = ConfigDefine.LNG;
        }
        if (!s_Names.TryGetValue(id, out var name))
        {
            name = config.GetConfig<cfg_Item_original>(id)?.GetName();
            s_Names[id] = name;
        }
        return name;
    }
}

/// <summary>A pick-up of weapons: each id is one weapon, mounted in a free slot or put in the bag.</summary>
public class VdPickupWeapon : VdPickupObject
{
    public List<int> m_Items = new();

    protected override void OnDisable()
    {
        base.OnDisable();
        m_Items.Clear();
    }

    public override void AddItem(int id, int count)
    {
        if (m_Items.Count == 0 && m_TextMesh != null)
        {
            var cfg = ManagerConfig.GetInstance().GetConfig<cfg_equip_original>(id);
            if (cfg != null) m_TextMesh.Text = cfg.GetName();
        }
        m_Items.Add(id);
    }

    public override void Clear() => m_Items.Clear();

    public override void EndAction(CharacterBase character)
    {
        if (character is not VdCharacterInventory player) return;
        foreach (var id in m_Items) player.PickupWeapon(id, WeaponLocation.Auto, 0, int.MaxValue);
        m_Items.Clear();
        PlayOneShot();
        Recycle();
    }
}

/// <summary>A spot that releases its pick-up, and the next one <see cref="m_BirthTime"/> seconds after it is gone.</summary>
public class VdPickUpBirth : Behaviour
{
    public VdPickupObject? m_BirthItem;
    public float m_BirthTime = 100f;
    public float m_Timing;
    public VdPickupObject? m_Current;

    [NonSerialized] AudioSource? m_Audio;

    protected override void Awake() => m_Audio = GetComponent<AudioSource>();

    protected override void Start() => m_Timing = m_BirthTime;

    protected override void Update()
    {
        // A pick-up pooled by another path is gone as well.
        if (m_Current != null && (m_Current.IsDestroyed || !m_Current.SceneObject.ActiveSelf)) ReBirth();
        if (m_Timing < m_BirthTime) m_Timing += Time.DeltaTime;
        if (m_Timing >= m_BirthTime && m_Current == null) BirthNew();
    }

    public void BirthNew()
    {
        if (m_BirthItem == null) return;
        var copy = ObjectPool.Spawn(m_BirthItem, Transform.Position, Transform.Rotation, Transform);
        m_Current = copy?.GetComponent<VdPickupObject>();
        if (m_Current != null) m_Current.m_Audio = m_Audio;
    }

    public void ReBirth()
    {
        m_Timing = 0f;
        m_Current = null;
    }
}

/// <summary>The scene's pick-up templates.</summary>
public class VdPickupList : EngineObject
{
    public string m_Path = "";
    public VdPickupObject?[] items;
    public VdPickupObject?[] weapons;

    public VdPickupList(string name = "VdPickupList", params VdPickupObject?[] items) : base(name)
    {
        this.items = items ?? Array.Empty<VdPickupObject?>();
        weapons = Array.Empty<VdPickupObject?>();
    }

    /// <summary>A pick-up from the pool at the position: the template of that id, else the first; null for an empty list.</summary>
    public VdPickupObject? GetItem(int id, Vector3 position) => Spawn(items, id, position);

    /// <summary>The same over the weapon templates.</summary>
    public VdPickupObject? GetWeapon(int id, Vector3 position) => Spawn(weapons, id, position);

    static VdPickupObject? Spawn(VdPickupObject?[] list, int id, Vector3 position)
    {
        VdPickupObject? template = null;
        foreach (var t in list)
        {
            if (t == null) continue;
            template ??= t;
            if (t.m_ID == id) { template = t; break; }
        }
        if (template == null) return null;
        return ObjectPool.Spawn(template, position, Quaternion.Identity)?.GetComponent<VdPickupObject>();
    }

    public string GetAssetsPath() => m_Path;

    public void ReSize(int n) => items = new VdPickupObject?[Math.Max(0, n)];

    public void SetPrefab(int index, VdPickupObject? template)
    {
        if (index >= 0 && index < items.Length) items[index] = template;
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
