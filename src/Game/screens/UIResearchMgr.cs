/*
 * Runs the research laboratory, turns talent bonus rows into coloured text and animates the
 * player's role model. Opening the screen wires its toggles and resets the tabs; the character
 * tab's handler raises OnShowAndHideRole, and UIResearchModeMgr answers by showing or hiding the
 * model it created. On the model, ResearchRoleModeMgr builds the animator controller and plays
 * each pose with a routine that sets a bool, waits for the state to finish and clears the bool.
 * The static text methods work from the config tables and, for character bonuses, the player's
 * role, so they need no open screen.
 */
using Mirvel.ListView;
using Mirvel.Net;
using StaticData;
using Engine;
using Engine.UI;
using System.Collections;

namespace Mirvel.UI;

/// <summary>
/// The research laboratory: character, turret and weapon talent tabs, each a panel shown by its toggle, and the
/// hint the panels open when tech points are short. Every opening starts on the character tab.
/// </summary>
public class UIResearchMgr : UIPrefabBase, ITabbedScreen
{
    static UIResearchMgr? s_Instance;
    public static UIResearchMgr? Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    public Button? btnCloseResearch;
    public Toggle? togCharacterTalent, togTurrentTalent, togWeaponTalent;
    public SceneObject? objCharacter, objTurrent, objWeapon, objHint;
    [NonSerialized] Action? m_OnClose;
    [NonSerialized] Action<bool>? m_OnCha, m_OnTur, m_OnWeap;

    /// <summary>
    /// Toggles and pages pair up by index, so a new tab must take the same position in both arrays.
    /// Entries are null where the scene lacks the object.
    /// </summary>
    public Toggle?[] TabToggles => new[] { togCharacterTalent, togTurrentTalent, togWeaponTalent };
    public SceneObject?[] TabPages => new[] { objCharacter, objTurrent, objWeapon };

    public override void OnAwake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void OnEnable()
    {
        // Each delegate is created at the first opening and kept in its field, so OnDisable can
        // remove exactly what was added here.
        btnCloseResearch?.OnClick.AddListener(m_OnClose ??= OnClickBtnCloseResearch);
        togCharacterTalent?.OnValueChanged.AddListener(m_OnCha ??= OnClickBtnCharacterTalent);
        togTurrentTalent?.OnValueChanged.AddListener(m_OnTur ??= OnClickBtnTurrentTalent);
        togWeaponTalent?.OnValueChanged.AddListener(m_OnWeap ??= OnClickBtnWeaponTalent);
        InitPanel();
    }

    protected override void OnDisable()
    {
        if (m_OnClose != null) btnCloseResearch?.OnClick.RemoveListener(m_OnClose);
        if (m_OnCha != null) togCharacterTalent?.OnValueChanged.RemoveListener(m_OnCha);
        if (m_OnTur != null) togTurrentTalent?.OnValueChanged.RemoveListener(m_OnTur);
        if (m_OnWeap != null) togWeaponTalent?.OnValueChanged.RemoveListener(m_OnWeap);
    }

    public void InitPanel()
    {
        // The listeners are already attached, so a toggle that changes here runs its handler at
        // once and again below. The repeat does no harm, because the handlers set a state and do
        // not flip it.
        if (togCharacterTalent != null) togCharacterTalent.IsOn = true;
        if (togTurrentTalent != null) togTurrentTalent.IsOn = false;
        if (togWeaponTalent != null) togWeaponTalent.IsOn = false;
        // Toggles already in that state raise nothing: the panels follow them anyway.
        OnClickBtnCharacterTalent(togCharacterTalent?.IsOn ?? true);
        // A missing toggle falls back to the opening state: character shown, the other two hidden.
        OnClickBtnTurrentTalent(togTurrentTalent?.IsOn ?? false);
        OnClickBtnWeaponTalent(togWeaponTalent?.IsOn ?? false);
        RowUI.Show(objHint, false);
        SceneObject.GetComponent<ScreenTabs>()?.FocusFirstRow();
    }

    public void OnClickBtnCloseResearch()
    {
        UIPopupManager.GetInstance().Pop();
        // Undoes OnShowLab, which hid the menu's buttons when it opened this screen.
        UIMainGame.Instance?.OnShowAndHideRoleCamera(false);
        // The turret and weapon tabs leave the model hidden, so it is shown again whichever tab
        // was open at closing.
        EventHandler.ExecuteEvent(EventName.OnShowAndHideRole, true);
    }

    public void OnClickBtnCharacterTalent(bool isOn)
    {
        // Without the character panel the event is not raised either, and the model keeps its
        // state.
        if (objCharacter == null) return;
        if (objCharacter.ActiveSelf != isOn) objCharacter.SetActive(isOn);
        EventHandler.ExecuteEvent(EventName.OnShowAndHideRole, isOn);
    }

    public void OnClickBtnTurrentTalent(bool isOn) => RowUI.Show(objTurrent, isOn);

    public void OnClickBtnWeaponTalent(bool isOn) => RowUI.Show(objWeapon, isOn);

    /// <summary>Opens the hint that tech points are short.</summary>
    public void OnShowMoveToShopPop() => RowUI.Show(objHint, true);

    /// <summary>The hint's shop button: the shop opens on its tech-point tab when the scene has one.</summary>
    public void OnClickHintShop()
    {
        RowUI.Show(objHint, false);
        var shop = UIShopMgr.Instance;
        if (shop == null) return;
        // The tab is chosen before the push, as in UIMainGame.ShowShop. This screen is not popped,
        // so it stays on the stack beneath the shop.
        shop.OnChooseOpenType(UIShopMgr.ShopType.Science);
        UIPopupManager.GetInstance().Push(shop);
    }

    public void OnClickHintClose() => RowUI.Show(objHint, false);

    // Bonus texts: a talent's bonus row as the coloured line the panels show.
    const float Epsilon = 1e-6f;
    /// <summary>
    /// Filled by replacing {0}, not by string.Format; the percent sign belongs to the text, so the
    /// number must already be scaled by 100.
    /// </summary>
    const string Percent = ":<color=#0fb41e>{0}%</color>";
    const string Title = ":<color=#e16b2b>{0}</color>";

    /// <summary>
    /// Compares the magnitude, so negative bonuses such as a shorter reload count as set, while
    /// float residue up to 0.000001 counts as zero.
    /// </summary>
    static bool Set(float v) => MathF.Abs(v) > Epsilon;

    /// <summary>The first non-zero column of a weapon or turret bonus row, as a percentage (a shorter time shows positive).</summary>
    static string Weapon(int id, string hpLabel)
    {
        var row = RowUI.Config<cfg_property_talent>(id);
        if (row == null) return "";
        (float value, string label, float scale)[] columns =
        {
            (row.Damage, "伤害", 100), (row.AttackGap, "攻击间隔", -100), (row.AttackRange, "攻击范围", 100),
            (row.ReloadTime, "换弹时间", -100), (row.AttackAngle, "攻击角度", -100), (row.HP, hpLabel, 100), (row.BlastRange, "爆炸范围", 100),
        };
        // Column order decides: a row with both Damage and HP shows only Damage. An AttackGap of
        // -0.1 becomes -0.1 * -100 = 10 and reads as a 10% gain, while a positive gap would show
        // as negative.
        foreach (var (value, label, scale) in columns)
            if (Set(value)) return LngTranslate.Replace(label) + Percent.Replace("{0}", UINumber.Format(value * scale), StringComparison.Ordinal);
        return "";
    }

    /// <summary>
    /// Weapons and turrets share the same columns and differ only in the label for HP.
    /// </summary>
    public static string GeWeaponProperty(int property_talent_id) => Weapon(property_talent_id, "耐久度");

    public static string GetTurretProperty(int property_talent_id) => Weapon(property_talent_id, "生命");

    /// <summary>A character bonus: the base value before the first level, else the value after it.</summary>
    public static string GetRoleProperty(int propertyId, bool isNeedTitle, bool isFirst)
    {
        var row = RowUI.Config<cfg_property_talent>(propertyId);
        var role = NetPlayer.GetInstance().GetRole().GetConfig();
        // An unknown bonus id or a role without a config row gives an empty text, not an error.
        if (row == null || role == null) return "";
        string label, value;
        if (isFirst)
        {
            // The row only selects which base value of the role to show; its amount is not added
            // yet. Rows with only Pickup or BuildTime give an empty text here, and the title is
            // included whatever isNeedTitle says.
            if (Set(row.HP)) (label, value) = ("生命", UINumber.Format(role.hp));
            else if (Set(row.Stamina)) (label, value) = ("体力", UINumber.Format(role.stamina));
            else if (row.Capacity != 0) (label, value) = ("负重容量", UINumber.Format(role.capacity));
            else return "";
            return LngTranslate.Replace(label) + Title.Replace("{0}", value, StringComparison.Ordinal);
        }
        // HP and stamina bonuses are fractions of the base: 0.1 on a role with 200 hp gives (0.1 +
        // 1) * 200 = 220. Capacity is added instead, so 10 on a base of 50 gives 60. Pickup and
        // BuildTime are shown as stored. As above, the first column that is set wins.
        if (Set(row.HP)) (label, value) = ("生命", UINumber.Format((row.HP + 1) * role.hp));
        else if (Set(row.Stamina)) (label, value) = ("体力", UINumber.Format((row.Stamina + 1) * role.stamina));
        else if (row.Capacity != 0) (label, value) = ("负重容量", UINumber.Format(role.capacity + row.Capacity));
        else if (row.Pickup != 0) (label, value) = ("采集几率", UINumber.Format(row.Pickup));
        else if (Set(row.BuildTime)) (label, value) = ("建造时间缩减", UINumber.Format(row.BuildTime));
        else return "";
        return isNeedTitle ? LngTranslate.Replace(label) + Title.Replace("{0}", value, StringComparison.Ordinal) : "<color=#0FB41E>" + value + "</color>";
    }
}

/// <summary>Creates the role's model (man or woman) and shows it on the character tab and after the screen closes.</summary>
public class UIResearchModeMgr : Behaviour
{
    public Template? m_ManModePrefab, m_WomanModePrefab;
    [NonSerialized] public SceneObject? m_manRole, m_womanRole;
    [NonSerialized] public GRole? m_GRole;
    [NonSerialized] public cfg_role? m_cfg_role;
    [NonSerialized] Action<bool>? m_OnShow;

    protected override void Awake()
    {
        m_GRole = NetPlayer.GetInstance().GetRole();
        // Id 0 leaves m_cfg_role null, so no model is created and OnShowAndHideRole ignores later
        // events.
        if (m_GRole.Id == 0) return;
        m_cfg_role = m_GRole.GetConfig();
        if (m_cfg_role != null)
        {
            if (m_cfg_role.sex == 1 && m_ManModePrefab != null) m_manRole = SceneObject.Instantiate(m_ManModePrefab, Transform);
            else if (m_cfg_role.sex == 2 && m_WomanModePrefab != null) m_womanRole = SceneObject.Instantiate(m_WomanModePrefab, Transform);
        }
        OnShowAndHideRole(true);
    }

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.OnShowAndHideRole, m_OnShow ??= OnShowAndHideRole);

    protected override void OnDisable()
    {
        if (m_OnShow != null) EventHandler.UnregisterEvent(EventName.OnShowAndHideRole, m_OnShow);
    }

    public void OnShowAndHideRole(bool value)
    {
        // Only the model is switched, not this object, so the component stays subscribed while the
        // model is hidden and can show it again. Any sex other than 1 or 2 has no model.
        if (m_cfg_role == null) return;
        var model = m_cfg_role.sex switch { 1 => m_manRole, 2 => m_womanRole, _ => null };
        if (model != null && !model.IsDestroyed && model.ActiveSelf != value) model.SetActive(value);
    }
}

/// <summary>On the role model: a greeting when it is created and an upgrade pose after each character-talent unlock.</summary>
public class ResearchRoleModeMgr : Behaviour
{
    public const string ActionShowParam = "ActionShow", UpGradeParam = "UpGrade";
    /// <summary>
    /// The full paths that InState compares: layer name, a dot, state name. They must match the
    /// names given in Controller, or the routines would wait without end.
    /// </summary>
    public const string ActionShowState = "Base Layer.ActionShow", UpGradeState = "Base Layer.UpGrade";

    [NonSerialized] public Animator? Animator;
    [NonSerialized] Action? m_OnUpGrade;

    protected override void Awake()
    {
        Animator = SceneObject.GetComponent<Animator>();
        if (Animator != null) Animator.Controller = Controller();
    }

    protected override void Start() => OnModeActionShow();

    protected override void OnEnable()
    {
        var e = ModeEvent.GetInstance();
        // Removing before adding keeps a single subscription, so one unlock starts one pose. The
        // field is also assigned here, before the next line uses it.
        e.RoleUpGrade -= m_OnUpGrade ??= OnUpGrade;
        e.RoleUpGrade += m_OnUpGrade;
    }

    protected override void OnDisable()
    {
        if (m_OnUpGrade != null) ModeEvent.GetInstance().RoleUpGrade -= m_OnUpGrade;
    }

    public void OnModeActionShow() => StartRoutine(ActionShow());

    public void OnUpGrade()
    {
        if (IsActiveAndEnabled) StartRoutine(UpGrade());
    }

    bool InState(string state, bool finished)
    {
        // Callers check Animator for null first. A NormalizedTime of 1 means the state has played
        // through once.
        var info = Animator!.GetCurrentAnimatorStateInfo(0);
        return info.IsName(state) && (!finished || info.NormalizedTime >= 1f);
    }

    IEnumerator ActionShow()
    {
        if (Animator == null) yield break;
        // The bool stays true until the greeting has played through, because clearing it is what
        // sends the controller back to idle.
        Animator.SetBool(ActionShowParam, true);
        while (!InState(ActionShowState, true)) yield return new WaitForEndOfFrame();
        if (InState(ActionShowState, false)) Animator.SetBool(ActionShowParam, false);
    }

    IEnumerator UpGrade()
    {
        if (Animator == null) yield break;
        // Cuts a running greeting short. If its bool stayed true, idle would start the greeting
        // again as soon as the upgrade pose ended.
        if (InState(ActionShowState, false)) Animator.SetBool(ActionShowParam, false);
        Animator.SetBool(UpGradeParam, true);
        while (!InState(UpGradeState, true)) yield return new WaitForEndOfFrame();
        Animator.SetBool(UpGradeParam, false);
    }

    /// <summary>The model template: a primitive figure with the greeting and upgrade states.</summary>
    public static Template Figure(string name, Color color) => new(name, root =>
    {
        // The component goes on the figure and not on the root, because its Awake looks for the
        // Animator on its own object.
        var figure = PrimitiveFigure.Build("Figure", root.Transform, color, withWeapon: false);
        figure.AddComponent<ResearchRoleModeMgr>();
    });

    static AnimatorController Controller()
    {
        var c = new AnimatorController("ResearchRole");
        c.AddBool(ActionShowParam);
        c.AddBool(UpGradeParam);
        var sm = c.AddLayer("Base Layer").StateMachine;
        var idle = sm.AddState("Idle", PrimitiveFigure.Idle());
        var show = sm.AddState("ActionShow", PrimitiveFigure.Attack());
        var up = sm.AddState("UpGrade", PrimitiveFigure.Appear());
        // No transition here waits for a clip to end; the bools alone drive them, so a pose lasts
        // until its routine clears its bool.
        sm.DefaultState = idle;
        idle.AddTransition(show).When(ActionShowParam).Blend(0.1f);
        show.AddTransition(idle).When(ActionShowParam, AnimatorConditionMode.IfNot).Blend(0.1f);
        idle.AddTransition(up).When(UpGradeParam).Blend(0.1f);
        // Lets an unlock interrupt the greeting directly. There is no way from the upgrade pose to
        // the greeting except through idle.
        show.AddTransition(up).When(UpGradeParam).Blend(0.1f);
        up.AddTransition(idle).When(UpGradeParam, AnimatorConditionMode.IfNot).Blend(0.1f);
        return c;
    }
}
