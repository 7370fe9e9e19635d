using System.Numerics;
using Engine;
using Engine.Tweening;
using Mirvel;
using StaticData;
using Vardon.Building;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Trap;

public enum VdColliderType
{
    Entity = 0,
    Virtual = 1,
}

/// <summary>
/// A level piece switched by number on the "TrapActive" channel that the player can also use: walk up, press use,
/// pay its price, play the use animation, and at its end it toggles.
/// </summary>
public class VdTrapBase : VdPlayerSelect
{
    public int m_ID = -1;
    public bool m_bActive = true;
    public bool m_Once = true;
    public VdColliderType m_ColliderType = VdColliderType.Entity;
    public Collider? m_Collider;

    [NonSerialized] protected VdTrapUseItems? m_ItemsToUse;
    [NonSerialized] protected AudioSource? m_Audio;
    [NonSerialized] readonly Action<int, bool> m_OnTrapActive;

    public VdTrapBase() => m_OnTrapActive = OnTrapActive;

    public bool Active => m_bActive;

    protected override void Awake()
    {
        SceneObject.Layer = m_ColliderType == VdColliderType.Entity ? LayerManager.ActionEntity : LayerManager.ActionVirtual;
        m_ItemsToUse = GetComponent<VdTrapUseItems>();
        m_Audio = GetComponent<AudioSource>();
        if (m_Audio != null)
        {
            m_Audio.PlayOnAwake = false;
            m_Audio.Loop = false;
        }
        m_Collider ??= GetComponent<Collider>();
    }

    protected override void Start() => OnFirstFrame();

    /// <summary>The first-frame hook: the state is applied once.</summary>
    protected virtual void OnFirstFrame() => UpdateTrapStatus();

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.TrapActive, m_OnTrapActive);

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.TrapActive, m_OnTrapActive);

    public void OnTrapActive(int id, bool active)
    {
        if (id == m_ID) SetTrapActive(active);
    }

    public void SetTrapActive(bool active)
    {
        m_bActive = active;
        UpdateTrapStatus();
        if (m_Collider != null && m_Once) m_Collider.Enabled = active;
    }

    public virtual bool CanAttack(CharacterBase character) => false;

    public virtual void UpdateTrapStatus() { }

    public override void StartAction(CharacterBase character)
    {
        if (character == null || m_ItemsToUse == null || !m_ItemsToUse.HasItems(character)) return;
        character.StartAnimatorAction("Use");
    }

    public override void EndAction(CharacterBase character)
    {
        if (character == null || m_ItemsToUse == null) return;
        if (!m_ItemsToUse.HasItems(character) || !m_ItemsToUse.UseItems(character)) return;
        SetTrapActive(!m_bActive);
        m_Audio?.Play();
    }
}

/// <summary>The price of one use of the trap beside it.</summary>
public class VdTrapUseItems : Behaviour
{
    public const string Missing = "缺少";

    public List<VdItem> m_DefaultItems = new();

    static IBuildingPlayer? PlayerOf(CharacterBase? character) => character as IBuildingPlayer;

    /// <summary>
    /// True when the player carries the whole price (an id listed twice needs both counts); otherwise the first
    /// entry short is named in the tip "缺少：name".
    /// </summary>
    public bool HasItems(CharacterBase character)
    {
        var player = PlayerOf(character);
        if (player == null) return false;
        var bag = player.Inventory;
        for (int i = 0; i < m_DefaultItems.Count; i++)
        {
            var entry = m_DefaultItems[i];
            long need = 0;
            for (int j = 0; j < m_DefaultItems.Count; j++)
                if (m_DefaultItems[j].ID == entry.ID) need += m_DefaultItems[j].Count;
            if (need < 0 || need > int.MaxValue || !bag.HasItem(entry.ID, (int)need))
            {
                var name = entry.GetConfig()?.GetName() ?? "";
                EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(Missing) + "：" + name);
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes the whole price from the bag, or nothing: false when it is not all there.</summary>
    public bool UseItems(CharacterBase character)
    {
        var player = PlayerOf(character);
        if (player == null) return false;
        var price = new List<Mirvel.Configs.ParseItem>(m_DefaultItems.Count);
        foreach (var entry in m_DefaultItems) price.Add(new Mirvel.Configs.ParseItem(entry.ID, entry.Count));
        return player.Inventory.UseItems(price);
    }
}

/// <summary>A door played by its animator: active means closed. Each change is reported to the chapter missions.</summary>
public class VdTrapDoor : VdTrapBase
{
    public Animator? m_Animator;
    public MissionEventParam m_MissonEventParam = new(MType.OpenDoor);

    [NonSerialized] bool m_WasClosed = true;

    protected override void Awake()
    {
        base.Awake();
        m_Animator ??= GetComponent<Animator>();
        m_WasClosed = m_bActive;
    }

    /// <summary>No status update at start: the door keeps the state it was placed in.</summary>
    protected override void OnFirstFrame() { }

    public override void UpdateTrapStatus()
    {
        m_Animator?.SetBool("Closed", m_bActive);
        bool opened = m_WasClosed && !m_bActive;
        m_WasClosed = m_bActive;
        // Only a change from closed to open counts as opening the door.
        if (!opened) return;
        m_MissonEventParam.Update(MType.OpenDoor, m_ID, 1, false);
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissonEventParam);
    }
}

/// <summary>A door whose one leaf stands open where it was placed while active, and slides by the offset to close.</summary>
public class VdTrapDoorOneSide : VdTrapBase
{
    public const float SlideTime = 0.5f;

    public Transform? m_DoorSide;
    public Vector3 m_Offset;
    public MissionEventParam m_MissonEventParam = new(MType.OpenDoor);
    public Vector3 m_ClosePosition;
    public Vector3 m_OpenPosition;

    [NonSerialized] Tween? m_Slide;
    [NonSerialized] bool m_Started;
    [NonSerialized] bool m_WasOpen;

    protected override void Awake()
    {
        base.Awake();
        if (m_DoorSide != null)
        {
            m_OpenPosition = m_DoorSide.LocalPosition;
            m_ClosePosition = m_OpenPosition + m_Offset;
        }
        m_WasOpen = m_bActive;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Started = true;
    }

    public override void UpdateTrapStatus()
    {
        if (m_DoorSide != null)
        {
            m_Slide?.Kill();
            m_Slide = m_DoorSide.TweenLocalMove(m_bActive ? m_OpenPosition : m_ClosePosition, SlideTime);
        }
        // Active, the leaf stands where it was placed, its open position.
        bool opened = !m_WasOpen && m_bActive;
        m_WasOpen = m_bActive;
        // Neither the first frame nor a closing counts as opening the door.
        if (!m_Started || !opened) return;
        m_MissonEventParam.Update(MType.OpenDoor, m_ID, 1, false);
        EventHandler.ExecuteEvent(EventName.UpdateMission, m_MissonEventParam);
    }
}

/// <summary>A switch: broadcasts its state to the piece it names, at the first frame and after every use.</summary>
public class VdTrapSwitch : VdTrapBase
{
    public int m_AffectID = -1;

    public override void UpdateTrapStatus()
    {
        if (m_AffectID > 0) EventHandler.ExecuteEvent(EventName.TrapActive, m_AffectID, m_bActive);
    }
}

/// <summary>A group of scene objects that appear and disappear together by number.</summary>
public class VdTrapOnly : Behaviour
{
    public int m_ID = -1;
    public List<SceneObject?> m_Objects = new();

    [NonSerialized] readonly Action<int, bool> m_OnTrapActive;

    public VdTrapOnly() => m_OnTrapActive = OnTrapActive;

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.TrapActive, m_OnTrapActive);

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.TrapActive, m_OnTrapActive);

    public void OnTrapActive(int id, bool active)
    {
        if (id == m_ID) SetTrapActive(active);
    }

    public void SetTrapActive(bool active)
    {
        foreach (var o in m_Objects)
            if (o != null && !o.IsDestroyed) o.SetActive(active);
    }
}
