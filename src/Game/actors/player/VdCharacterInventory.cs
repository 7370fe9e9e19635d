/*
 * Drives the player character on top of CharacterBase. UpdateLogic refills stamina, points the
 * weapon and calls UpdateInput, which turns keys into weapon calls, animator triggers and
 * controller statuses; methods such as OnAttack, EndMelee, ThrowOne and EndReload then carry those
 * actions out or close them. The controller's action and m_Status.Throwing gate most actions, so
 * whatever sets one must be followed by the call that clears it. Damage goes through SetHealth and
 * then AfterHit, which decides between a hit and death. OnSafeEnable resets all of this state and
 * undoes what Die switched off.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;
using Vardon.Screens;
using Vardon.Weapon;

namespace Vardon;

/// <summary>
/// The player character: vitals, hits and death, the per-frame reading of the action keys, the completion of
/// actions by animation events, and (in the second file) items, weapons and saving.
/// </summary>
public partial class VdCharacterInventory : CharacterBase, Vardon.Building.IBuildingPlayer
{
    /// <summary>
    /// Material float that UpdateRenderers fades to 0 after a hit; it has to match the name used by
    /// the character's shader.
    /// </summary>
    public const string DamageFXName = "_DamageFX";

    public CharProperty m_Property = new();
    public Inventory m_Inventory = new();
    public SFX m_SFX = new();
    public VFX m_VFX = new();
    public CharStatus m_Status = new();
    public VdWList? m_WeaponList;
    public WeaponSetting m_WeaponSetting = new();
    /// <summary>
    /// Item id of the throwable, used both for its stock in m_Inventory and for finding its object
    /// in m_WeaponList.
    /// </summary>
    public int m_ThrowID;

    [NonSerialized] AudioSource? m_Audio;
    [NonSerialized] VdCharacterController? m_Controller;
    [NonSerialized] CharacterController? m_Collider;
    [NonSerialized] VdCharacterIK? m_CharacterIK;
    [NonSerialized] Vd.PlayerInput? m_Input;
    [NonSerialized] VdCharacterDefault? m_Default;
    [NonSerialized] CharTalentProperty? m_TalentProperty;
    [NonSerialized] NavMeshHit m_NavMeshHit;
    /// <summary>
    /// The handlers are kept in fields so that OnEnable and OnDisable pass the very same delegate
    /// instances.
    /// </summary>
    [NonSerialized] readonly Action m_StopUse;
    [NonSerialized] readonly Action m_OnSaveData;
    [NonSerialized] readonly Action<int, int> m_OnPickupQuick;
    [NonSerialized] readonly DamageData m_KillData = new();

    /// <summary>The selectable object the use key acts on.</summary>
    public SceneObject? ActionObject { get; set; }
    /// <summary>The tutorial's invincibility (it counts only in the tutorial chapter).</summary>
    public bool OpenInvincible;

    /// <summary>
    /// Null until Awake has run and again after this player is destroyed, so callers test it first.
    /// </summary>
    public static VdCharacterInventory? Instance { get; private set; }

    public VdCharacterInventory()
    {
        m_StopUse = StopUse;
        m_OnSaveData = OnSaveData;
        m_OnPickupQuick = OnPickupQuick;
    }

    // Properties ------------------------------------------------------------------------------------

    public Inventory Inventory => m_Inventory;
    public float ActualStamina => m_Property.Stamina;
    public SFX SFX => m_SFX;
    public VFX VFX => m_VFX;
    public CharStatus Status => m_Status;
    public VdCharacterController? Controller => m_Controller;
    public CharProperty GetCharPropertyNum() => m_Property;
    public bool isInvincible => VdChapterManager.GetChapterID() == VdChapterManager.TutorialChapter && OpenInvincible;

    /// <summary>
    /// Without a controller this reads None, which leaves the actions gated on None open.
    /// </summary>
    ActionStatus CurrentAction => m_Controller != null ? m_Controller.Action : ActionStatus.None;

    /// <summary>
    /// The cost must be strictly below the stamina: with a cost of 20, a stamina of 20 is refused
    /// and 21 leaves 1, so a roll allowed here never empties the bar.
    /// </summary>
    public bool CanRoll => m_Property.Stamina > m_Property.RollStaminaUse && CurrentAction == ActionStatus.None;
    public bool CanJump => m_Property.Stamina > m_Property.JumpStaminaUse && CurrentAction == ActionStatus.None;
    public bool CanSprint => m_Property.Stamina > 0f;

    /// <summary>A weapon is in hand, active and enabled.</summary>
    public bool Armed => Ready(m_Inventory.CurrentWeapon);

    // Active and enabled; a weapon mounted this frame counts before its own start-up has run.
    static bool Ready(VdWBase? weapon) => weapon != null && !weapon.IsDestroyed && weapon.Enabled && weapon.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The setter stores only the wish to aim; the getter adds the conditions, so it can read false
    /// right after being set to true. AlwaysAim replaces the key but not the need for a ready
    /// weapon, no throw and no running action.
    /// </summary>
    public bool Aiming
    {
        get => (m_Status.Aiming || m_Status.AlwaysAim) && Armed && !m_Status.Throwing && CurrentAction == ActionStatus.None;
        set => m_Status.Aiming = value;
    }

    Transform? AimPoint => m_Controller?.AimPoint;

    // Lifecycle -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        // Set before the base set-up, so code run from there can already reach the player.
        Instance = this;
        base.Awake();
        m_TalentProperty = new CharTalentProperty();
        m_TalentProperty.ApplyTo(m_Property, m_Inventory);
        Initialize();
        m_WeaponSetting.Reset();
    }

    public virtual void Initialize()
    {
        m_Audio = GetComponent<AudioSource>();
        m_Controller = GetComponent<VdCharacterController>();
        m_Collider = GetComponent<CharacterController>();
        m_Input = GetComponent<Vd.PlayerInput>();
        m_Default = GetComponent<VdCharacterDefault>();
        // Only the X scale counts: a capsule radius of 0.5 at scale 2 gives 1. Without a capsule
        // the radius is left as it was.
        if (m_Collider != null) m_Radius = m_Collider.Radius * Transform.LocalScale.X;
    }

    protected override void OnDestroy()
    {
        // Clears only its own entry, so a newer player whose Awake has already run stays
        // registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// A null animator skips the skin lookups but is still handed to the inventory and the base
    /// class. Hand transforms that are already set are kept; the search by name only fills empty
    /// ones.
    /// </summary>
    public override void SetAnimator(Animator? animator)
    {
        if (animator != null)
        {
            m_VFX.MeshRenderers = animator.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            m_VFX.UpdateMaterialPropertyBlock();
            m_CharacterIK = animator.SceneObject.GetComponentInChildren<VdCharacterIK>(true);
            // A skin made at run time carries the hand transforms.
            m_WeaponSetting.WeaponGrip ??= FindChild(animator.Transform, PlayerTemplates.GripName);
            m_WeaponSetting.WeaponLeft ??= FindChild(animator.Transform, PlayerTemplates.LeftHandName);
        }
        m_Inventory.Initialize(m_WeaponList, animator);
        base.SetAnimator(animator);
    }

    /// <summary>
    /// Searches depth first, starting with t itself, for an exact name; the first match wins and
    /// null means there is none.
    /// </summary>
    static Transform? FindChild(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindChild(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    protected override void Start()
    {
        // White with alpha 0, so the full-screen damage colour starts fully transparent.
        EventHandler.ExecuteEvent(EventName.DamageFullScreen, new Color(1, 1, 1, 0));
        base.Start();
        var chapter = ManagerConfig.GetInstance().GetConfig<cfg_chapter>(VdChapterManager.GetChapterID());
        if (chapter != null)
        {
            // The chapter names its birth point by id. If the point is missing the player stays
            // where the scene put it, and only an error is logged.
            var point = VdBirthManager.Get(chapter.birthid);
            if (point != null) Teleport(point.Position);
            else Debug.LogError("can not find birthid:" + chapter.birthid.ToString(CultureInfo.InvariantCulture));
        }
        m_Animator?.SetFloat("MoveScale", m_Property.MoveScale);
        // Comes after the teleport, so the camera jumps to the final position.
        VdTopDownCamera.Instance?.FastFollow();
    }

    /// <summary>Moves the player (its capsule with it).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        // Hands the new position to physics at once; otherwise queries later in the same frame
        // could still find the capsule at the old place.
        Physics.SyncTransforms();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // StopUse is registered for this object, the other two globally; OnDisable has to use the
        // same targets to remove them.
        EventHandler.RegisterEvent(SceneObject, EventName.StopUse, m_StopUse);
        EventHandler.RegisterEvent(EventName.StartSave, m_OnSaveData);
        EventHandler.RegisterEvent(EventName.PickUpQuick, m_OnPickupQuick);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventHandler.UnregisterEvent(SceneObject, EventName.StopUse, m_StopUse);
        EventHandler.UnregisterEvent(EventName.StartSave, m_OnSaveData);
        EventHandler.UnregisterEvent(EventName.PickUpQuick, m_OnPickupQuick);
    }

    public override void OnSafeEnable()
    {
        base.OnSafeEnable();
        // The resets come before SetHealth and SetEnergy, which fill up to the maxima in
        // m_Property.
        m_Property.Reset();
        m_Inventory.Reset();
        m_SFX.Reset();
        m_VFX.Reset(Transform);
        m_Status.Reset();
        SetHealth(m_Property.MaxHealth);
        SetEnergy(m_Property.MaxEnergy);
        EnableArmIK(true);
        // This and the capsule below reverse what Die did, so a player enabled again can move and
        // be hit.
        m_Animator?.SetBool("Dead", false);
        if (m_Collider != null) m_Collider.Enabled = true;
        // Stays last, so that nothing it loads is overwritten by the resets and full vitals above.
        OnLoadData();
    }

    // Vitals ----------------------------------------------------------------------------------------

    public void SetHealth(float HealthInt)
    {
        // Healing past the maximum is cut: 90 + 30 with a maximum of 100 stores 100. Reaching 0
        // here only makes isDead true; the death itself runs in AfterHit, which the caller must
        // call.
        m_Property.Health = Math.Clamp(HealthInt, 0f, m_Property.MaxHealth);
        UpdateHealthUI();
    }

    public void SetStamina(int Stamina)
    {
        m_Property.Stamina = Math.Clamp(Stamina, 0f, m_Property.MaxStamina);
        // UpdateStamina also adds one frame of recovery before it raises the event, so the stored
        // value can end slightly above the one passed in.
        UpdateStamina();
    }

    public void SetEnergy(float EnergyInt)
    {
        m_Property.Energy = Math.Clamp(EnergyInt, 0f, m_Property.MaxEnergy);
        UpdateEnergyUI();
    }

    public void UpdateHealthUI()
    {
        // The cast makes the second argument a float whatever the type of MaxHealth, and so
        // settles the types the event is raised with.
        EventHandler.ExecuteEvent(EventName.Health, m_Property.Health, (float)m_Property.MaxHealth);
        UpdateHPBar(m_Property.Health, m_Property.MaxHealth);
    }

    public void UpdateEnergyUI() => EventHandler.ExecuteEvent(EventName.Energy, m_Property.Energy, m_Property.MaxEnergy);

    void UpdateStamina()
    {
        // Recovery is per second: 10 at a frame of 0.02 s adds 0.2. The clamp also lifts a value
        // that an unclamped subtraction took below 0.
        m_Property.Stamina = Math.Clamp(m_Property.Stamina + m_Property.RecoverStaminaUse * Time.DeltaTime, 0f, m_Property.MaxStamina);
        EventHandler.ExecuteEvent(EventName.Stamina, m_Property.Stamina, m_Property.MaxStamina);
    }

    /// <summary>
    /// Only tests and spends nothing. Having exactly the needed amount is enough, and without a
    /// player the answer is false even for 0.
    /// </summary>
    public static bool CanUseEnergy(int needvalue)
    {
        var player = Instance;
        if (player == null) return false;
        return needvalue == 0 || player.m_Property.Energy >= needvalue;
    }

    public void Roll()
    {
        // Takes the cost without a test or clamp; CanRoll is the test to make beforehand. Rolling
        // at home is free.
        if (!VdChapterManager.IsHome()) m_Property.Stamina -= m_Property.RollStaminaUse;
    }

    public void Jump()
    {
        if (!VdChapterManager.IsHome()) m_Property.Stamina -= m_Property.JumpStaminaUse;
    }

    public void AttakUseStamina()
    {
        var weapon = m_Inventory.CurrentWeapon;
        if (weapon == null) return;
        // Stops at 0 instead of refusing: 5 stamina less a cost of 8 gives 0. Unlike rolls and
        // jumps, attacks also cost stamina at home.
        m_Property.Stamina = MathF.Max(0f, MathF.Min(m_Property.MaxStamina, m_Property.Stamina - weapon.StaminaUse()));
    }

    /// <summary>Tells the enemies where the player is, only while on the navigation mesh.</summary>
    public void MakeNoise(float volume)
    {
        if (m_OnNavigation) EventHandler.ExecuteEvent(EventName.NoisePosition, Transform.Position, m_Property.Team, volume);
    }

    public void PlayAudio(AudioClip? audioClip)
    {
        if (m_Audio != null && audioClip != null) m_Audio.PlayOneShot(audioClip);
    }

    /// <summary>
    /// Passing true is only a request: the IK comes on if the current weapon is ready and has an
    /// ArmIK. The answer is worked out at the call, so a change of weapon needs another call.
    /// </summary>
    public void EnableArmIK(bool active)
    {
        if (m_CharacterIK == null) return;
        var weapon = m_Inventory.CurrentWeapon;
        m_CharacterIK.Enabled = Ready(weapon) && active && weapon!.ArmIK != null;
    }

    // Frame steps -----------------------------------------------------------------------------------

    public override void UpdateLogic()
    {
        base.UpdateLogic();
        // A dead player recovers no stamina and reads no keys; only the base step still runs.
        if (isDead()) return;
        UpdateStamina();
        var weapon = m_Inventory.CurrentWeapon;
        if (weapon != null)
        {
            if (Aiming && AimPoint != null) weapon.LookAt(AimPoint);
            else weapon.LookAt();
            if (Armed) weapon.UpdateUI();
        }
        UpdateInput();
        // Read again because UpdateInput may have switched to another weapon.
        weapon = m_Inventory.CurrentWeapon;
        weapon?.OnAim(Aiming && CurrentAction == ActionStatus.None && !m_Status.Throwing);
        // Looks for the mesh within 0.5 of the player. MakeNoise uses the stored result, so it
        // works with the last sample taken, not a fresh one.
        m_OnNavigation = NavMesh.SamplePosition(Transform.Position, out m_NavMeshHit, 0.5f, NavMesh.AllAreas);
    }

    public override void UpdateRenderers()
    {
        base.UpdateRenderers();
        if (!m_Status.Damaged || m_VFX.MeshRenderers == null) return;
        float t = m_Status.DamagedTimer;
        // Removes a share of the value each frame: at 0.02 s the share is 0.3, so 1 goes to 0.7
        // and then 0.49. Capping the share at 1 keeps a long frame from overshooting below 0.
        t += (0f - t) * MathF.Min(Time.DeltaTime * 15f, 1f);
        if (MathF.Abs(t) < 1e-4f)
        {
            // The fade alone would only creep towards 0. Snapping ends it, and the exact 0 is
            // still written to the material below before later frames return early.
            t = 0f;
            m_Status.Damaged = false;
        }
        m_Status.DamagedTimer = t;
        m_VFX.SetMaterailFloat(DamageFXName, t);
    }

    bool Pressed(string name) => m_Input != null && m_Input.GetButtonDown(name);
    bool Held(string name) => m_Input != null && m_Input.GetButton(name);
    bool Released(string name) => m_Input != null && m_Input.GetButtonUp(name);

    /// <summary>
    /// A null or destroyed screen counts as not hidden, so the callers can push the screen after
    /// this test without checking it again.
    /// </summary>
    static bool Hidden(UIPrefabBase? screen) => screen != null && !screen.IsDestroyed && !screen.SceneObject.ActiveSelf;

    static void PlayUI(string name)
    {
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(name);
    }

    /// <summary>
    /// The order of the blocks matters. An earlier one may change the weapon, the action or the
    /// open screens, so later ones read these again where they depend on them.
    /// </summary>
    void UpdateInput()
    {
        var popups = UIPopupManager.GetInstance();
        bool clear = popups.isClear();
        bool none = CurrentAction == ActionStatus.None;
        // The aim key is read further down, so Aiming here still rests on the key state of the
        // previous frame.
        if (Released(KeyButton.EquipWeapon) && !Aiming && none && !m_Status.Throwing)
            AttachWeapon(m_Inventory.NextWeapon());
        if (Released(KeyButton.Throw))
        {
            var grenade = m_Inventory.GetItem(m_ThrowID);
            // Only checks the stock; ThrowOne takes the item later. Throwing is set at once so a
            // second release cannot start another throw.
            if (grenade != null && grenade.Count > 0 && !m_Status.Throwing && none && Armed)
            {
                m_Inventory.CurrentWeapon?.CancelReload();
                m_Status.Throwing = true;
                m_Animator?.SetTrigger("ThrowG");
            }
        }
        // Stores the raw key state; the animator and the controller get the filtered Aiming
        // instead.
        m_Status.Aiming = Held(KeyButton.Aim);
        m_Animator?.SetBool("Aiming", Aiming);
        if (Aiming) m_Controller?.TurnToAttack();

        var weapon = m_Inventory.CurrentWeapon;
        if (weapon != null)
        {
            // A worn-out weapon is released and swapped for the next. Otherwise fire is let go on
            // every frame in which it is not held, a screen is open, an action or throw runs, or a
            // needed aim is missing, so OnFireTouchUp must bear repeated calls.
            if (weapon.isDead())
            {
                weapon.OnFireTouchUp();
                AttachWeapon(m_Inventory.NextWeapon());
                EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            }
            else if (!(Held(KeyButton.Fire) && clear && Armed && CurrentAction == ActionStatus.None && !m_Status.Throwing))
                weapon.OnFireTouchUp();
            else if (!Aiming && weapon.NeedAim())
                weapon.OnFireTouchUp();
            else if (weapon.CanAttack())
            {
                // The Attack status is set only if AttackBegin returns true; it then blocks the
                // actions gated on None until EndMelee clears it.
                if (weapon.AttackBegin()) m_Controller?.SetStatus(ActionStatus.Attack);
                var slot = m_Inventory.CurrentLocation();
                if (slot is WeaponLocation.NO2 or WeaponLocation.NO3) EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
            }
        }
        // The weapon may have been swapped above. An attack that has just set its status also
        // keeps a reload from starting in the same frame.
        weapon = m_Inventory.CurrentWeapon;
        if (weapon != null && (Pressed(KeyButton.Reload) || weapon.NeedAutoReload) && CurrentAction == ActionStatus.None
            && !m_Status.Throwing && Armed && weapon.CanReload())
            weapon.Reload();
        // The direction is ignored: scrolling either way moves on to the next weapon.
        bool scroll = m_Input != null && m_Input.GetAxis(KeyButton.MouseScrollWheel).NotEqual(0f);
        if ((Pressed(KeyButton.ChangeWeapon) || scroll) && !m_Status.Throwing && Armed && CurrentAction == ActionStatus.None)
        {
            m_Inventory.CurrentWeapon?.CancelReload();
            AttachWeapon(m_Inventory.NextWeapon());
        }
        // The object may have been destroyed or switched off since it was chosen, so both are
        // tested; the clear test keeps the key from acting behind an open screen.
        if (Pressed(KeyButton.Use) && !m_Status.Throwing && CurrentAction == ActionStatus.None && clear
            && ActionObject != null && !ActionObject.IsDestroyed && ActionObject.ActiveInHierarchy)
        {
            PlayUI(nameof(MusicType.UI.Open));
            var select = ActionObject.GetComponent<VdPlayerSelect>();
            if (select != null)
            {
                m_Inventory.CurrentWeapon?.CancelReload();
                m_Controller?.TurnToObject(ActionObject.Transform);
                select.StartAction(this);
            }
        }
        if (Pressed(KeyButton.EatList)) EventHandler.ExecuteEvent(EventName.OnQuickEatSwitch);
        VdItem? eat = null;
        // One item at most is used per frame. If several keys go down together the highest slot
        // wins: with 2 and 5 it is slot 5, even if that one is empty.
        for (int i = 1; i <= 6; i++)
            if (Pressed(s_EatKeys[i - 1])) eat = m_Inventory.GetEat(i);
        if (eat != null && eat.Count > 0)
        {
            // The id is copied first, so the refresh after UseItem does not depend on what became
            // of the stack.
            int id = eat.ID;
            UseItem(id);
            m_Inventory.UpdateEatInfo(id);
            EventHandler.ExecuteEvent(EventName.UpdateInventoryCapacity);
        }
        // Using an object or an item above may have opened a screen.
        clear = popups.isClear();
        if (Pressed(KeyButton.Mission) && clear && Hidden(UIMissionMgr.Instance))
        {
            PlayUI(nameof(MusicType.UI.Open));
            popups.Push(UIMissionMgr.Instance);
        }
        // Doubles as the back key: with a screen open it closes the top one, and only with none
        // open does it show the settings.
        if (Pressed(KeyButton.Setting))
        {
            if (!popups.isClear())
            {
                if (PropTip.Instance != null && PropTip.Instance.IsActive())
                    EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, false, null);
                var bed = UIBedMgr.Instance;
                // A sleeping player cannot close the bed screen; the return also skips the
                // remaining screen keys for this frame.
                if (bed != null && !bed.IsDestroyed && bed.SceneObject.ActiveSelf && bed.IsSleeping()) return;
                if (popups.Top is { m_bCloseByBackOnly: true }) popups.Back();
                else popups.Pop();
            }
            else if (Hidden(UIFightSetMgr.Instance))
            {
                PlayUI(nameof(MusicType.UI.Open));
                bool home = VdChapterManager.IsHome();
                UIFightSetMgr.Instance!.IsHome(home, !home);
                popups.Push(UIFightSetMgr.Instance);
            }
        }
        // The setting key may just have opened or closed a screen.
        clear = popups.isClear();
        if (Pressed(KeyButton.Bag) && clear && Hidden(UIInventoryMgr.Instance))
        {
            PlayUI(nameof(MusicType.UI.Open));
            popups.Push(UIInventoryMgr.Instance);
            // Keeps a shop or guide key pressed in the same frame from stacking a second screen on
            // this one.
            clear = false;
        }
        if (Pressed(KeyButton.Shop) && clear && VdChapterManager.IsHome() && Hidden(UIFightShopMgr.Instance))
        {
            PlayUI(nameof(MusicType.UI.Open));
            popups.Push(UIFightShopMgr.Instance);
            clear = false;
        }
        if (Pressed(KeyButton.SurvivalGuide) && clear && Hidden(UISurvivalGuide.Instance))
        {
            PlayUI(nameof(MusicType.UI.Open));
            popups.Push(UISurvivalGuide.Instance);
        }
    }

    /// <summary>
    /// Index 0 belongs to slot 1. The loop in UpdateInput runs to 6, so a shorter array would make
    /// it throw.
    /// </summary>
    static readonly string[] s_EatKeys = { KeyButton.NO1, KeyButton.NO2, KeyButton.NO3, KeyButton.NO4, KeyButton.NO5, KeyButton.NO6 };

    // Actions ---------------------------------------------------------------------------------------

    public override void StartAnimatorAction(string actionName)
    {
        // Besides dropping the aim, this sets the Interaction status, which shuts out the keys
        // gated on None until the status is put back, as StopUse does. The arm IK goes off so it
        // does not pull the arms during the animation.
        Aiming = false;
        m_Controller?.SetStatus(ActionStatus.Interaction);
        m_Animator?.SetTrigger(actionName);
        EnableArmIK(false);
    }

    public void OnActionEnd(string action)
    {
        EndAction();
        EnableArmIK(true);
        var weapon = m_Inventory.CurrentWeapon;
        // The use key cancels a running reload before the action starts, so an empty weapon begins
        // a new one here.
        if (weapon != null && weapon.ActualBullet == 0) weapon.Reload();
    }

    public void EndAction()
    {
        // Only a live, active object is told of the end, but the reference and the action sprite
        // are cleared in every case.
        if (ActionObject != null && !ActionObject.IsDestroyed && ActionObject.ActiveInHierarchy)
            ActionObject.GetComponent<VdPlayerSelect>()?.EndAction(this);
        ActionObject = null;
        EventHandler.ExecuteEvent<Engine.UI.Sprite?>(EventName.OnChangeActionUI, null);
    }

    public void StopUse()
    {
        m_Animator?.SetTrigger("StopUse");
        EnableArmIK(true);
        m_Controller?.SetStatus(ActionStatus.None);
    }

    public void MeleeEvent()
    {
        var weapon = m_Inventory.CurrentWeapon;
        if (weapon == null) return;
        // The blow comes before its cost, so low stamina does not stop an attack that has reached
        // this point.
        weapon.Attack(this, AimPoint);
        AttakUseStamina();
    }

    public void EndMelee()
    {
        m_Inventory.CurrentWeapon?.AttackEnd();
        // Reopens firing, reloading, weapon change and use, which the Attack status had blocked.
        m_Controller?.SetStatus(ActionStatus.None);
    }

    /// <summary>
    /// Differs from MeleeEvent in that it also makes a noise enemies can react to.
    /// </summary>
    public void OnAttack()
    {
        m_Inventory.CurrentWeapon?.Attack(this, AimPoint);
        MakeNoise(2f);
        AttakUseStamina();
    }

    public void OnAttackEnd() => m_Inventory.CurrentWeapon?.AttackEnd();

    public void ThrowOne()
    {
        // The item is taken first, and nothing is thrown if that fails. The count sent below is
        // what is left: 3 becomes "2", and a stack that is gone gives "0".
        if (m_Inventory.RemoveItem(m_ThrowID, 1) == null) return;
        int left = m_Inventory.GetItem(m_ThrowID)?.Count ?? 0;
        EventHandler.ExecuteEvent(EventName.Grenades, left.ToString(CultureInfo.InvariantCulture));
        var hand = m_WeaponSetting.WeaponLeft ?? Transform;
        var thrown = m_WeaponList?.GetThrow(m_ThrowID, hand);
        if (thrown == null) return;
        // Turns the object to the player's facing, since the hand may point anywhere during the
        // throw.
        thrown.Transform.Rotation = Transform.Rotation;
        thrown.GetComponent<VdAmmoEmitter>()?.Emitter(this, m_Property.Team, 100f, 10f);
    }

    /// <summary>
    /// Must follow each throw: until Throwing is cleared, aiming, firing, reloading, using and
    /// changing weapons stay blocked.
    /// </summary>
    public void ThrowEnd()
    {
        m_Status.Throwing = false;
        EnableArmIK(true);
    }

    public void EndReload()
    {
        m_Inventory.CurrentWeapon?.ReloadEnd();
        EnableArmIK(true);
        m_Inventory.ItemDirty();
    }

    // Hits and death --------------------------------------------------------------------------------

    public override void ApplyDamage(DamageData damageData)
    {
        if (isInvincible || isDead()) return;
        SetHealth(m_Property.Health - m_Inventory.CalcDamage(damageData.Damage));
        // Runs after the loss of health, so invincibility granted here covers later hits but not
        // this one.
        TutorialRule();
        AfterHit();
    }

    void TutorialRule()
    {
        if (NetPlayer.GetInstance().GetPlayerRecord() != null) return;
        // Exactly half is low enough: 50 of 100 passes, 51 does not.
        if (m_Property.Health / m_Property.MaxHealth > 0.5f) return;
        var record = GameRecord.GetInstance();
        // Only step 4 of the guide qualifies, and saving 5 below keeps the rule from firing again.
        if (record.GetInt(GameRecord.Key.GuideMission, 0) != 4) return;
        OpenInvincible = true;
        record.SaveValue(GameRecord.Key.GuideMission, 5);
        EventHandler.ExecuteEvent(EventName.OnUpdateGuideMission, record.GetInt(GameRecord.Key.GuideMission, 0));
    }

    /// <summary>
    /// Expects the new health to be stored already, since isDead picks between the death and the
    /// hit sound. Each hit restarts the damage fade from its full value.
    /// </summary>
    void AfterHit()
    {
        if (Held(KeyButton.Walk)) Engine.Input.Touch.CancelPress(KeyButton.Walk);
        m_Status.Damaged = true;
        m_Status.DamagedTimer = DamageData.DamageTimer;
        m_VFX.Splatter?.Splat();
        if (isDead())
        {
            Die(false);
            PlayAudio(m_SFX.Dead);
        }
        else PlayAudio(m_SFX.Hited);
    }

    /// <summary>Dies at once, past the armour; ignored while invincible or dead.</summary>
    public override void Kill()
    {
        if (isInvincible || isDead()) return;
        m_KillData.Set(m_Property.MaxHealth, Transform.Position, false, null, false, false);
        // Skips CalcDamage and TutorialRule; with health at 0, AfterHit takes the death branch.
        SetHealth(0f);
        AfterHit();
    }

    /// <summary>
    /// Does not test or change health itself. ApplyDamage and Kill return early for a dead player,
    /// so it runs once per death; the failed game status goes out after the clean-up.
    /// </summary>
    public void Die(bool explosive)
    {
        EnableArmIK(false);
        m_Animator?.SetBool("Dead", true);
        if (m_Collider != null) m_Collider.Enabled = false;
        RemoveFromVdManager();
        m_VFX.Clear();
        EventHandler.ExecuteEvent(EventName.GameStatus, new GameStatus { Success = false });
    }

    /// <summary>
    /// Derived from health, with no flag of its own: raising health above 0 makes this false again,
    /// but the capsule and animator stay as Die left them until OnSafeEnable.
    /// </summary>
    public override bool isDead() => m_Property.Health <= 0f;
    public override int GetTeam() => m_Property.Team;
    public override float GetHeight() => m_Collider != null ? m_Collider.Height : base.GetHeight();
    /// <summary>
    /// Empty, so the base class sets up no name bar for the player through this call.
    /// </summary>
    public override void InitializeNameBar(string name) { }
}
