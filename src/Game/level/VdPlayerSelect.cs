using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>
/// Base of the objects the player can use. The nearest one in reach is selected by a character: its marker
/// grows, its icon goes on the use button; using it begins with <see cref="StartAction"/> and completes with
/// <see cref="EndAction"/>.
/// </summary>
public class VdPlayerSelect : Behaviour
{
    const int PulseSteps = 10;

    public MeshRenderer? MeshSelector;
    public Sprite? m_Icon;

    [NonSerialized] public Vector3 m_DefaultScale = Vector3.One;
    [NonSerialized] protected readonly WaitForSeconds m_Wait = new(0.01f);
    [NonSerialized] readonly Action<CharacterBase> m_OnCharacterDead;
    [NonSerialized] Routine? m_Pulse;
    [NonSerialized] SceneObject? m_Owner;

    public VdPlayerSelect() => m_OnCharacterDead = OnCharacterDead;

    /// <summary>The character that has selected the object; null when none has.</summary>
    public CharacterBase? Player { get; private set; }

    protected override void Awake() => OnCreate();

    /// <summary>The creation step: takes the marker's scale.</summary>
    protected virtual void OnCreate()
    {
        if (MeshSelector != null) m_DefaultScale = MeshSelector.Transform.LocalScale;
    }

    protected override void OnDestroy()
    {
        // A destroyed object leaves no handler behind on its character.
        if (m_Owner != null) EventHandler.UnregisterEvent(m_Owner, EventName.OnCharacterDead, m_OnCharacterDead);
        m_Owner = null;
        Player = null;
    }

    public virtual void Select(CharacterBase character)
    {
        if (Player != null || character == null) return;
        Player = character;
        EventHandler.ExecuteEvent(EventName.OnChangeActionUI, m_Icon);
        m_Owner = character.SceneObject;
        EventHandler.RegisterEvent(m_Owner, EventName.OnCharacterDead, m_OnCharacterDead);
        if (CanPulse()) Pulse(true);
    }

    public virtual void UnSelect(CharacterBase character)
    {
        if (character == null || !ReferenceEquals(character, Player)) return;
        if (m_Owner != null) EventHandler.UnregisterEvent(m_Owner, EventName.OnCharacterDead, m_OnCharacterDead);
        m_Owner = null;
        Player = null;
        EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, null);
        if (CanPulse()) Pulse(false);
    }

    public virtual void StartAction(CharacterBase character) { }

    public virtual void EndAction(CharacterBase character) { }

    public void OnCharacterDead(CharacterBase character) => UnSelect(character);

    bool CanPulse() => MeshSelector != null && !MeshSelector.IsDestroyed && MeshSelector.Enabled && SceneObject.ActiveInHierarchy;

    // A new pulse stops the running one, so overlapping pulses never leave a stray scale.
    void Pulse(bool grow)
    {
        if (m_Pulse != null) StopRoutine(m_Pulse);
        m_Pulse = StartRoutine(grow ? Grow() : Shrink());
    }

    IEnumerator Grow()
    {
        for (int i = 0; i < PulseSteps; i++)
        {
            SetMarkerScale(1f + 0.02f * i);
            yield return m_Wait;
        }
        m_Pulse = null;
    }

    IEnumerator Shrink()
    {
        for (int i = 0; i < PulseSteps; i++)
        {
            SetMarkerScale(1.2f - 0.02f * i);
            yield return m_Wait;
        }
        SetMarkerScale(1f);
        m_Pulse = null;
    }

    void SetMarkerScale(float factor)
    {
        if (MeshSelector != null && !MeshSelector.IsDestroyed) MeshSelector.Transform.LocalScale = m_DefaultScale * factor;
    }
}

/// <summary>
/// The trigger volume under the player character: keeps the nearest selectable object in reach selected and
/// makes it the player's action object.
/// </summary>
public class VdPlayerTrigger : Behaviour, ITriggerHandler
{
    public LayerMask m_ActiveLayerMask = (1 << LayerManager.ActionEntity) | (1 << LayerManager.ActionVirtual);

    [NonSerialized] VdCharacterInventory? m_Character;
    [NonSerialized] readonly NearObject m_NearObject = new();

    /// <summary>The object kept as the nearest; null when none.</summary>
    public SceneObject? NearObject => m_NearObject.Target;

    protected override void Awake()
    {
        m_Character = SceneObject.GetComponentInParent<VdCharacterInventory>(true);
        SceneObject.Layer = LayerManager.PlayerTrigger;
    }

    public bool isActiveLayer(SceneObject obj) => (m_ActiveLayerMask.Value & (1 << (obj.Layer & 31))) != 0;

    public void OnTriggerEnter(Collider other) => Offer(other);

    public void OnTriggerStay(Collider other) => Offer(other);

    void Offer(Collider other)
    {
        if (other == null || other.IsDestroyed) return;
        var obj = other.SceneObject;
        if (!isActiveLayer(obj)) return;
        var before = m_NearObject.Update(obj, Vector3.DistanceSquared(other.Transform.Position, Transform.Position));
        var now = m_NearObject.Target;
        if (ReferenceEquals(before, now))
        {
            // The end of a use clears the action object; what is still kept here stays usable (the rest of a pick-up).
            if (m_Character != null && m_Character.ActionObject is null && now is not null && now.ActiveSelf)
            {
                m_Character.ActionObject = now;
                var select = now.GetComponent<VdPlayerSelect>();
                if (select != null) EventHandler.ExecuteEvent(EventName.OnChangeActionUI, select.m_Icon);
            }
            return;
        }
        DisableGameObject(before);
        EnableGameObject(now);
        if (m_Character != null) m_Character.ActionObject = now;
    }

    protected override void FixedUpdate()
    {
        var kept = m_NearObject.Target;
        // A destroyed object compares equal to null but is still kept.
        if (kept is null) return;
        bool destroyed = kept.IsDestroyed;
        if (!destroyed && VdUtility.IsActive(kept)) return;
        m_NearObject.Update(null, 0f);
        if (m_Character != null) m_Character.ActionObject = null;
        DisableGameObject(kept);
        // A destroyed object cannot take its icon away itself.
        if (destroyed) EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, null);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        var obj = other.IsDestroyed ? null : other.SceneObject;
        if (obj == null || !ReferenceEquals(obj, m_NearObject.Target)) return;
        DisableGameObject(obj);
        m_NearObject.Update(null, 0f);
        if (m_Character != null) m_Character.ActionObject = null;
        EventHandler.ExecuteEvent<Sprite?>(EventName.OnChangeActionUI, null);
    }

    public void EnableGameObject(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || m_Character == null) return;
        obj.GetComponent<VdPlayerSelect>()?.Select(m_Character);
    }

    public void DisableGameObject(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || m_Character == null) return;
        obj.GetComponent<VdPlayerSelect>()?.UnSelect(m_Character);
    }

    /// <summary>Adds the trigger, a sphere of <paramref name="radius"/> at waist height, under a player character.</summary>
    public static VdPlayerTrigger AddTo(SceneObject player, float radius = 1.6f)
    {
        var o = new SceneObject("PlayerTrigger", player.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // A moving body: static selectables are found only by a trigger that is not static itself.
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        return o.AddComponent<VdPlayerTrigger>();
    }
}

/// <summary>A hold-to-use device: after <see cref="UseDelay"/> seconds of use it sends its message to its target.</summary>
public class VdUsableDevice : VdPlayerSelect
{
    public bool IsEnabled = true;
    public SceneObject? AffectedTarget;
    public string MessageToSend = "Action";
    public float UseDelay = 1f;
    public bool InUse;
    public float InUseTimer;
    public SceneObject? User;
    public Color UseBaseColor = Color.White;
    public Label? UseText;
    public Mesh? InteractIcon;

    public override void Select(CharacterBase character) => base.Select(character);

    public override void UnSelect(CharacterBase character) => base.UnSelect(character);

    protected override void Start()
    {
        if (MeshSelector != null) UseText = MeshSelector.GetComponentInChildren<Label>(true);
    }

    protected override void Update()
    {
        bool target = AffectedTarget != null && !AffectedTarget.IsDestroyed;
        if (IsEnabled && target && InUse)
        {
            if (InUseTimer >= UseDelay) ResetUse();
            else
            {
                InUseTimer += Time.DeltaTime;
                EventHandler.ExecuteEvent(EventName.ProgressInfo, InUseTimer / UseDelay, UseBaseColor);
            }
        }
        if (!target && IsEnabled) IsEnabled = false;
    }

    public void Use()
    {
        if (IsEnabled && !InUse) InUse = true;
        InUseTimer = 0f;
    }

    public void CancelUse()
    {
        InUse = false;
        InUseTimer = 0f;
        StopUser();
    }

    public void ResetUse()
    {
        InUse = false;
        InUseTimer = 0f;
        if (AffectedTarget != null && !AffectedTarget.IsDestroyed) AffectedTarget.SendMessage(MessageToSend);
        StopUser();
    }

    void StopUser()
    {
        if (User != null && !User.IsDestroyed) EventHandler.ExecuteEvent(User, EventName.StopUse);
        User = null;
        EventHandler.ExecuteEvent(EventName.ProgressInfo, 0f, UseBaseColor);
    }
}
