using System.Numerics;
using Engine;
using Vardon.HUD;

namespace Vardon;

/// <summary>The registration category of an actor; None is never registered.</summary>
public enum CharacterType
{
    None = 0,
    TeamPlayer = 1,
    TeamTower = 2,
    TeamEnemy = 3,
    TeamCopter = 4,
}

/// <summary>How aware an enemy is; shown in its name colour.</summary>
public partial class FindIndicate : Behaviour
{
    public enum FindStatus
    {
        None = 0,
        Heard = 1,
        Saw = 2,
    }
}

/// <summary>The result of a target search: the actor found (null for none) and its distance between body surfaces.</summary>
public class FindCharacter
{
    public float Distance;
    public CharacterBase? Character;
}

/// <summary>
/// The root of every actor that can be targeted or damaged. It files itself in the scene's registry while
/// enabled, finds the nearest enemy by the priority of its target list, tests sight lines, owns its name
/// bar, and declares the operations through which weapons, traps, the AI and the HUD deal with any actor.
/// Its logic step runs only while the game runs; its renderer step always.
/// </summary>
public class CharacterBase : Behaviour
{
    static readonly Vector3 s_Up = new(0, 1, 0);
    static readonly Color s_Heard = new(1f, 0.9215686f, 0.0156863f, 1f);

    public CharacterType m_Type = CharacterType.TeamPlayer;
    public List<CharacterType> m_TargetList = new();
    public LayerMask m_Obstacle = 1;
    public float m_Radius = 0.5f;
    public bool m_OnNavigation = true;
    public int m_ID;
    public int m_ConfigID;
    public int m_ModelID;

    [NonSerialized] protected bool m_bStart;
    [NonSerialized] protected VdDrop? m_Drop;
    [NonSerialized] protected Transform? m_AimTransform;
    [NonSerialized] protected float m_EffectSpeedScale = 1f;
    [NonSerialized] protected HUDNameBar? m_NameBar;
    [NonSerialized] protected Animator? m_Animator;
    // The bar was found hidden with empty health (a dead actor's). Only this actor writes to its bar, so it stays so
    // until the actor writes to it again: the bar, its object and its fill are not read each frame meanwhile.
    [NonSerialized] bool m_BarParked;

    /// <summary>Whether placing the bar each frame changes nothing: there is none, or it lies parked.</summary>
    protected bool BarRests => m_BarParked || m_NameBar == null;

    /// <summary>Called when the actor writes to its bar again (it is placed again from the next frame on).</summary>
    protected virtual void OnBarChanged() { }

    /// <summary>The name and health bar while the actor is enabled (null without one).</summary>
    public HUDNameBar? NameBar => m_NameBar != null ? m_NameBar : null;

    // Lifecycle -------------------------------------------------------------------------------------

    protected override void Awake() => m_Drop = GetComponent<VdDrop>();

    protected override void Start()
    {
        m_bStart = true;
        OnSafeEnable();
    }

    protected override void OnEnable()
    {
        m_BarParked = false;
        InitializeNameBar("");
        m_EffectSpeedScale = 1f;
        if (m_Type != CharacterType.None) VdCharacterManager.GetInstance().AddCharacter(m_Type, this);
        if (m_bStart) OnSafeEnable();
    }

    protected override void OnDisable()
    {
        if (m_Type != CharacterType.None) VdCharacterManager.Instance?.RemoveCharacter(m_Type, this);
        OnSafeDisable();
        EventHandler.ExecuteEvent<CharacterBase>(SceneObject, EventName.OnCharacterDead, this);
        if (m_NameBar != null) ObjectPool.Destroy(m_NameBar.SceneObject, true);
        m_NameBar = null;
        m_BarParked = false;
    }

    protected override void Update()
    {
        if (VdGameStatus.GetInstance().IsRunning()) UpdateLogic();
        UpdateRenderers();
    }

    // Virtual operations ----------------------------------------------------------------------------

    public virtual void SetAnimator(Animator? animator) => m_Animator = animator;
    public virtual float GetHeight() => 2f;
    public virtual void SetConfig(int id) => m_ConfigID = id;
    public virtual CharacterBase? GetTarget() => null;
    public virtual void OnSafeEnable() { }
    public virtual void OnSafeDisable() { }
    public virtual void StartAnimatorAction(string actionName) { }
    public virtual bool isOnNavigation() => m_OnNavigation;
    /// <summary>A kind that does not say otherwise counts as dead and is never chosen as a target.</summary>
    public virtual bool isDead() => true;
    public virtual float FindAngle() => 0f;
    public virtual int GetTeam() => -1;
    public virtual bool Aggressive() => false;
    public virtual SceneObject? DamageFX() => null;
    public virtual void Kill() { }
    public virtual void ApplyDamage(DamageData damage) { }

    /// <summary>Drops the loot, when the actor has a drop.</summary>
    public virtual void OnDeadAction()
    {
        if (m_Drop != null) m_Drop.Drop();
    }

    /// <summary>The first actor found, walking the target list in priority order; null for none.</summary>
    public virtual CharacterBase? GetEnemy(float distance, float angle)
    {
        var registry = VdCharacterManager.GetInstance();
        for (int i = 0; i < m_TargetList.Count; i++)
        {
            var found = registry.GetClosest(m_TargetList[i], Transform, this, distance, angle, true, m_Obstacle).Character;
            if (found != null) return found;
        }
        return null;
    }

    public virtual void UpdateRenderers() { }

    /// <summary>Keeps the bar over the actor.</summary>
    public virtual void UpdateLogic()
    {
        if (m_BarParked || m_NameBar == null) return;
        if (StaysHidden(m_NameBar)) m_BarParked = true;
        else m_NameBar.UpdateHUD(Transform, GetHeight());
    }

    /// <summary>A hidden bar whose health is empty (a dead actor's) would only be hidden again: placing it changes nothing.</summary>
    static bool StaysHidden(HUDNameBar bar) =>
        !bar.SceneObject.ActiveSelf && bar.m_HP != null && bar.m_HpText != null && bar.m_HP.FillAmount <= 0f;

    /// <summary>Takes a bar from the scene's "HPBar" template when it has none, then places and names it.</summary>
    public virtual void InitializeNameBar(string name)
    {
        m_BarParked = false;
        OnBarChanged();
        if (m_NameBar == null)
        {
            m_NameBar = null;
            var prefabs = PrefabManager.Instance;
            if (prefabs != null && prefabs.UI != null && prefabs.UIParent != null)
            {
                var template = prefabs.UI.GetPrefab("HPBar");
                if (template != null)
                {
                    // A pooled bar comes out inactive: the placing below shows it when it is to be seen, so a bar
                    // spawned off screen or with its last owner's empty fill is not activated only to be hidden.
                    var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity, prefabs.UIParent, activate: false);
                    if (copy != null)
                    {
                        m_NameBar = copy.GetComponent<HUDNameBar>();
                        m_NameBar?.Renew();
                        if (m_NameBar == null && !copy.ActiveSelf) copy.SetActive(true);
                        copy.Transform.LocalScale = Vector3.One;
                    }
                }
            }
        }
        if (m_NameBar == null) return;
        m_NameBar.UpdateHUD(Transform, GetHeight());
        if (m_NameBar.m_UIName != null) m_NameBar.m_UIName.Text = name;
        m_NameBar.Initialize();
    }

    /// <summary>Colours the bar's name by awareness: white, yellow or red; other values change nothing.</summary>
    public virtual void SetNameColor(FindIndicate.FindStatus status)
    {
        if (m_NameBar == null) return;
        switch (status)
        {
            case FindIndicate.FindStatus.None: m_NameBar.SetNameColor(Color.White); break;
            case FindIndicate.FindStatus.Heard: m_NameBar.SetNameColor(s_Heard); break;
            case FindIndicate.FindStatus.Saw: m_NameBar.SetNameColor(new Color(1f, 0f, 0f, 1f)); break;
        }
    }

    // Plain operations ------------------------------------------------------------------------------

    public int GetID() => m_ID;
    public int GetConfigID() => m_ConfigID;
    public int GetModelID() => m_ModelID;
    public Animator? GetAnimator() => m_Animator;
    public float GetRadius() => m_Radius;
    public Transform? GetAimTransform() => m_AimTransform;
    public CharacterType GetCharacterType() => m_Type;

    public void SetAimTransform(Transform? aim) => m_AimTransform = aim;

    /// <summary>The aim point, else the actor's position raised by 1.</summary>
    public Vector3 AimPosition() => m_AimTransform != null ? m_AimTransform.Position : Transform.Position + s_Up;

    public void AddEffectSpeed(float speed) => m_EffectSpeedScale += speed;
    public void RemoveEffectSpeed(float speed) => m_EffectSpeedScale -= speed;

    /// <summary>The speed scale of slowing effects, never below 0.1.</summary>
    public float GetEffectSpeed() => MathF.Max(m_EffectSpeedScale, 0.1f);

    /// <summary>True when nothing on the obstacle layers (triggers aside) lies between the two raised positions.</summary>
    public bool CanSeeTarget(CharacterBase? target)
    {
        if (target == null) return false;
        return !Physics.Linecast(Transform.Position + s_Up, target.Transform.Position + s_Up, m_Obstacle, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The 1-based place of the actor's category in the target list; the largest int when absent.</summary>
    public int GetTargetPriority(CharacterBase? check)
    {
        if (check == null) return int.MaxValue;
        int index = m_TargetList.IndexOf(check.m_Type);
        return index < 0 ? int.MaxValue : index + 1;
    }

    /// <summary>Takes the actor out of the registry while its object stays active.</summary>
    public void RemoveFromVdManager()
    {
        if (m_Type != CharacterType.None) VdCharacterManager.Instance?.RemoveCharacter(m_Type, this);
    }

    public void UpdateHPBar(float current, float max)
    {
        m_BarParked = false;
        OnBarChanged();
        if (m_NameBar != null) m_NameBar.UpdateHP(current, max);
    }
}
