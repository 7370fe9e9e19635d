/*
 * Sells talent levels for the role, the buildable turrets and the craftable weapons. Each panel
 * subscribes to clicks and server messages when enabled, fills its lists, picks a first entry and
 * keeps the row its button would buy. A click passes that row to TalentShop.Send, which checks the
 * balance and sends the unlock; the panel then waits with isUpGradeSucceed set. A Talents, Talent
 * or Error message ends the wait, and the talent messages also reload the levels and redraw the
 * detail, so the next click buys the following step. The three panels share the static TalentShop
 * helpers but no state of their own.
 */
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// Which currency a price counts as, worked out by TalentShop.PriceKind. There is no value for a
/// mixed price: a row that costs both counts as tech.
/// </summary>
public enum UnlockType { none = 0, tech = 1, diamond = 2 }

/// <summary>What the three talent panels share: the price text, the checks before a request and the refusals.</summary>
public static class TalentShop
{
    /// <summary>
    /// The four tip texts are written untranslated, because Tip passes them through
    /// LngTranslate.Replace when it shows them.
    /// </summary>
    public const string SucceedTip = "天赋升级成功";
    public const string LessPropTip = "道具不足";
    public const string SameLevelTip = "天赋已达到该等级";
    public const string FailedTip = "天赋升级失败";
    const string DiamondColour = "<color=#4FA8FF>";

    /// <summary>A row's own price: tech points, diamonds (blue) or both; blank when free.</summary>
    public static string PriceText(cfg_talent row)
    {
        string tech = row.tech > 0 ? UINumber.Format(row.tech) : "";
        string diamond = row.diamond > 0 ? DiamondColour + UINumber.Format(row.diamond) + "</color>" : "";
        // The plus sign appears only when both parts have text. Otherwise at least one part is
        // empty, so joining them gives the single price, or an empty string for a free row, which
        // ShowPrice takes as a reason to hide the label.
        return tech.Length > 0 && diamond.Length > 0 ? tech + " + " + diamond : tech + diamond;
    }

    /// <summary>
    /// Tech points are tested first, so a row with tech 100 and diamond 5 gives tech, one with tech
    /// 0 and diamond 5 gives diamond, and a free row gives none.
    /// </summary>
    public static UnlockType PriceKind(cfg_talent row) =>
        row.tech > 0 ? UnlockType.tech : row.diamond > 0 ? UnlockType.diamond : UnlockType.none;

    /// <summary>Shows a row's price in the number (hidden when there is none to show).</summary>
    public static void ShowPrice(Label? number, cfg_talent row, bool isShow)
    {
        if (number == null) return;
        string text = PriceText(row);
        // When hidden, the label keeps its old text, since only its visibility changes.
        if (isShow) number.Text = text;
        RowUI.Show(number, isShow && text.Length > 0);
    }

    /// <summary>
    /// Checks diamonds (a tip) then tech points (the research hint) and sends the unlock; false when nothing was sent.
    /// </summary>
    public static bool Send(cfg_talent row)
    {
        // Both tests are strict, so a balance equal to the price is enough. A role short of both
        // currencies gets just the diamond tip, because the first failed check returns.
        var role = NetPlayer.GetInstance().GetRole();
        if (role.Diamond < row.diamond)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(UIShopMgr.LessDiamondTip));
            return false;
        }
        if (role.TechPoint < row.tech)
        {
            UIResearchMgr.Instance?.OnShowMoveToShopPop();
            return false;
        }
        // The level sent is the one to reach, not the one owned, so callers must pass the row
        // being bought. A true result means the request went out; whether it was accepted is known
        // only when the server's message arrives.
        ProtoEvent.SendMessage(PBDefine.TalentUnlock, new TalentUnlock { Cid = row.id, Level = row.level });
        return true;
    }

    /// <summary>The server refused a pending unlock: a tip per reason (too few tech points opens the research hint).</summary>
    public static void Refused(IMessage message)
    {
        // A message that is not an Error is treated like the code None and so ends in the
        // same-level tip.
        var code = message is Error e ? e.Code : Error.Types.EType.None;
        switch (code)
        {
            case Error.Types.EType.LessTech: UIResearchMgr.Instance?.OnShowMoveToShopPop(); return;
            case Error.Types.EType.LessDiamond: Tip(UIShopMgr.LessDiamondTip); return;
            case Error.Types.EType.LessProp: Tip(LessPropTip); return;
            case Error.Types.EType.None: Tip(SameLevelTip); return;
            default: Tip(FailedTip); return;
        }
    }

    /// <summary>
    /// The argument tells whether the role's own talents grew. The character panel passes true,
    /// which raises RoleUpGrade; the turret and weapon panels pass false and get just the tip and
    /// the sound.
    /// </summary>
    public static void Succeeded(bool role)
    {
        if (role) ModeEvent.GetInstance().RoleUpGrade?.Invoke();
        Tip(SucceedTip);
        // HasInstance is asked first so that the sound is skipped when there is no audio manager.
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(nameof(MusicType.UI.Upgrade1));
    }

    static void Tip(string text) => EventHandler.ExecuteEvent(EventName.ShowTips, LngTranslate.Replace(text));

    public static string Level(int level) => "Lv" + UINumber.Format(level);

    public static string MaxCaption() => "<color=#E0251C>" + LngTranslate.Replace("最大等级") + "</color>";

    /// <summary>
    /// Sets caption and state together, so a button never keeps the enabled state of the previously
    /// shown talent. A missing or destroyed button is passed over.
    /// </summary>
    public static void SetButton(Button? button, Label? caption, string text, bool enabled)
    {
        RowUI.SetText(caption, text);
        if (button != null && !button.IsDestroyed) button.Interactable = enabled;
    }
}

/// <summary>The role's own talents: a list, the selected talent before and after its next step, and one button.</summary>
public class UICharacterTalentMgr : Behaviour
{
    public Label? txtChaTalentName, txtChaTalentDesc, txtLevelBeforeNum, txtLevelAfterNum, txtPropertyBeforeNum, txtPropertyAfterNum, txtActiveNum, m_BtnText;
    public SceneObject? m_LevelArrow, m_PropertyArrow;
    public Button? m_BtnStrengthen;
    public ChaTalentListView? m_ChaTalentListView;
    [NonSerialized] public List<GTalentPair> m_listOfTalent = new();
    /// <summary>
    /// now_level_talent is the row the selected pair stands at, and next_level_talent is filled
    /// only when an upgrade exists. currettalent is the row the button buys: the current row while
    /// the talent is locked, the next row when it can be upgraded, null at the highest level.
    /// </summary>
    [NonSerialized] public cfg_talent? now_level_talent, next_level_talent, currettalent;
    [NonSerialized] public int m_index;
    /// <summary>
    /// Despite its name, this is true while an unlock sent from this panel waits for its answer. It
    /// tells this panel's own success or refusal from other messages on the shared bus.
    /// </summary>
    [NonSerialized] public bool isUpGradeSucceed;
    [NonSerialized] public UnlockType unlockType;
    /// <summary>
    /// The delegates are kept so that OnDisable removes the very ones OnEnable added. A null field
    /// there means nothing was registered yet.
    /// </summary>
    [NonSerialized] Action? m_OnButton;
    [NonSerialized] Action<PBDefine, IMessage, int>? m_OnTalents, m_OnError;
    [NonSerialized] Action<GTalentPair>? m_OnClicked;

    protected override void OnEnable()
    {
        m_BtnStrengthen?.OnClick.AddListener(m_OnButton ??= OnClickBtnStrengthen);
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.Talents, m_OnTalents ??= OnTalents);
        // One handler serves both message types; the line above has already created it.
        bus.AddAction(PBDefine.Talent, m_OnTalents);
        bus.AddAction(PBDefine.Error, m_OnError ??= OnError);
        EventHandler.RegisterEvent(EventName.OnClickChaTalent, m_OnClicked ??= OnClickedChaTalent);
        // Messages are not heard while the panel is disabled, so the levels are read afresh on
        // each enable and the selection returns to the first talent.
        InitCharacterTalent();
    }

    protected override void OnDisable()
    {
        if (m_OnButton != null) m_BtnStrengthen?.OnClick.RemoveListener(m_OnButton);
        var bus = ProtoEvent.GetInstance();
        if (m_OnTalents != null) { bus.RemoveAction(PBDefine.Talents, m_OnTalents); bus.RemoveAction(PBDefine.Talent, m_OnTalents); }
        if (m_OnError != null) bus.RemoveAction(PBDefine.Error, m_OnError);
        if (m_OnClicked != null) EventHandler.UnregisterEvent(EventName.OnClickChaTalent, m_OnClicked);
        // Forgets a pending request, so that an answer coming after the panel is enabled again is
        // not announced as a new success or refusal.
        isUpGradeSucceed = false;
    }

    public void InitCharacterTalent()
    {
        // Key 0 selects the role's own talents; the turret panel calls the same method with a
        // turret's bid.
        m_listOfTalent = GTalentPair.GetPairList(0);
        if (m_ChaTalentListView != null) m_ChaTalentListView.DataSource = new ObservableList<GTalentPair>(m_listOfTalent);
        m_index = 0;
        Reselect();
    }

    /// <summary>
    /// Marks the row at m_index in the list and also fills the detail directly, so the detail does
    /// not depend on Select raising a click event. The range check covers an empty list too.
    /// </summary>
    void Reselect()
    {
        if (m_index < 0 || m_index >= m_listOfTalent.Count) return;
        m_ChaTalentListView?.Select(m_index);
        OnClickedChaTalent(m_listOfTalent[m_index]);
    }

    public void OnClickedChaTalent(GTalentPair? pair)
    {
        now_level_talent = pair?.GetConfig();
        if (pair == null || now_level_talent == null) return;
        var now = now_level_talent;
        next_level_talent = null;
        if (pair.IsLocked())
        {
            // A locked pair is shown as a step up to its own row: for a level 1 row the level
            // before is 0 and the level after is 1. The row itself is what gets bought.
            Texts(now, UINumber.Format(now.level - 1), TalentShop.Level(now.level), UIResearchMgr.GetRoleProperty(now.propertyId, true, true),
                UIResearchMgr.GetRoleProperty(now.propertyId, false, false), true);
            currettalent = now;
            InitNeedProp(now, true);
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, LngTranslate.Replace("激活"), true);
        }
        else if (pair.CanUpgrade() && (next_level_talent = pair.GetNextConfig()) != null)
        {
            // The condition has already fetched this row, so a pair that reports an upgrade but
            // has no next row falls through to the maximum branch. With the pair at level 3 and a
            // next row of level 4, the panel shows Lv3 before, Lv4 after, and the price of the
            // level 4 row.
            var next = next_level_talent;
            Texts(next, TalentShop.Level(now.level), TalentShop.Level(next.level), UIResearchMgr.GetRoleProperty(now.propertyId, true, false),
                UIResearchMgr.GetRoleProperty(next.propertyId, false, false), true);
            currettalent = next;
            InitNeedProp(next, true);
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, LngTranslate.Replace("升级"), true);
        }
        else
        {
            Texts(now, TalentShop.Level(now.level), "", UIResearchMgr.GetRoleProperty(now.propertyId, true, false), "", false);
            // With null here a click sends nothing, even if the handler is called while the button
            // is disabled.
            currettalent = null;
            InitNeedProp(now, false);
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, TalentShop.MaxCaption(), false);
        }
    }

    void Texts(cfg_talent shown, string levelBefore, string levelAfter, string before, string after, bool arrows)
    {
        RowUI.SetText(txtChaTalentName, shown.GetName());
        RowUI.SetText(txtChaTalentDesc, shown.GetDescription());
        // The locked branch passes a bare number and the others a text that already starts with
        // Lv, so the prefix is added only where it is missing: 0 becomes Lv0, while Lv3 stays as
        // it is.
        RowUI.SetText(txtLevelBeforeNum, levelBefore.StartsWith("Lv", StringComparison.Ordinal) ? levelBefore : "Lv" + levelBefore);
        RowUI.SetText(txtLevelAfterNum, levelAfter);
        RowUI.SetText(txtPropertyBeforeNum, before);
        RowUI.SetText(txtPropertyAfterNum, after);
        RowUI.Show(m_LevelArrow, arrows);
        RowUI.Show(m_PropertyArrow, arrows);
    }

    public void InitNeedProp(cfg_talent item, bool isShow)
    {
        TalentShop.ShowPrice(txtActiveNum, item, isShow);
        // Left unchanged when no price is shown, so at the highest level it still holds the kind
        // of the last price displayed.
        if (isShow) unlockType = TalentShop.PriceKind(item);
    }

    public void OnClickBtnStrengthen()
    {
        // Remembers the list's current row so that OnTalents can select it again after the answer.
        // A negative index means no selection and keeps the earlier one.
        if (m_ChaTalentListView != null && m_ChaTalentListView.SelectedIndex >= 0) m_index = m_ChaTalentListView.SelectedIndex;
        if (currettalent == null) return;
        // Set before sending, because an answer delivered while SendMessage is still running would
        // otherwise find no pending request and be ignored. It is taken back when Send refuses
        // locally, as no answer will come.
        isUpGradeSucceed = true;
        if (!TalentShop.Send(currettalent)) isUpGradeSucceed = false;
    }

    public void OnError(PBDefine type, IMessage message, int msgid)
    {
        // Error messages caused by other requests also arrive here; without a pending unlock they
        // are not this panel's concern.
        if (!isUpGradeSucceed) return;
        isUpGradeSucceed = false;
        TalentShop.Refused(message);
    }

    public void OnTalents(PBDefine type, IMessage message, int msgid)
    {
        // Only a pending request is announced as a success. A talent message that comes unasked
        // skips this and just refreshes the rows.
        if (isUpGradeSucceed)
        {
            isUpGradeSucceed = false;
            TalentShop.Succeeded(true);
        }
        m_listOfTalent = GTalentPair.GetPairList(0);
        var source = m_ChaTalentListView?.DataSource;
        if (source != null)
        {
            // Rows are replaced inside the existing source, grouped as one update, instead of
            // assigning a new source. The loop stops at the shorter of the two lists, so a
            // differing count cannot run out of range.
            source.BeginUpdate();
            for (int i = 0; i < source.Count && i < m_listOfTalent.Count; i++) source[i] = m_listOfTalent[i];
            source.EndUpdate();
        }
        // Moves currettalent on to the following level. Without this the next click would ask
        // again for the level just bought.
        Reselect();
    }
}

/// <summary>The talents of each buildable turret: a turret list, its talents, and the same detail and button.</summary>
public class UITurretMgr : Behaviour
{
    public Label? txtTurrentName, txtChaTalentName, txtChaTalentDesc, txtLevelBeforeNum, txtLevelAfterNum, txtPropertyAfterNum, txtActiveNum, m_BtnText;
    public Image? m_TurrentIcon;
    public SceneObject? m_LevelArrow;
    public Button? m_BtnStrengthen;
    public TurretListView? turrentListView;
    public TurTalentListView? turTalentListView;
    [NonSerialized] public List<cfg_build> m_listOfBuild = new();
    [NonSerialized] public cfg_build? m_currTurret;
    /// <summary>
    /// Positions in m_listOfBuild and m_listOfTalents. Both lists can be shorter after a reload, so
    /// the methods check the range before using them.
    /// </summary>
    [NonSerialized] public int m_turrentClickedIndex, m_TalentIndex;
    [NonSerialized] public List<GTalentPair> m_listOfTalents = new();
    [NonSerialized] public cfg_talent? now_level_talent, next_level_talent, currettalent;
    [NonSerialized] public bool isUpGradeSucceed;
    [NonSerialized] public UnlockType unlockType;
    [NonSerialized] public NetListBase<GProp>? m_netProps;
    [NonSerialized] Action? m_OnButton;
    [NonSerialized] Action<PBDefine, IMessage, int>? m_OnTalents, m_OnError;
    [NonSerialized] Action<GTalentPair>? m_OnClicked;
    [NonSerialized] Action<int>? m_OnTurret;

    protected override void OnEnable()
    {
        // Needed before InitTurrents, which goes on to draw a talent's detail: with no props a
        // turret that has an unlock prop would be shown as locked.
        m_netProps = NetPlayer.GetInstance().GetProps();
        m_BtnStrengthen?.OnClick.AddListener(m_OnButton ??= OnClickBtnStrengthen);
        EventHandler.RegisterEvent(EventName.OnClickTurret, m_OnTurret ??= OnTurrentClicked);
        EventHandler.RegisterEvent(EventName.OnClickTurTalent, m_OnClicked ??= OnClickedTurretTalent);
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.Talents, m_OnTalents ??= OnTalents);
        bus.AddAction(PBDefine.Talent, m_OnTalents);
        bus.AddAction(PBDefine.Error, m_OnError ??= OnError);
        InitTurrents();
        InitTurretTalent();
    }

    protected override void OnDisable()
    {
        if (m_OnButton != null) m_BtnStrengthen?.OnClick.RemoveListener(m_OnButton);
        if (m_OnTurret != null) EventHandler.UnregisterEvent(EventName.OnClickTurret, m_OnTurret);
        if (m_OnClicked != null) EventHandler.UnregisterEvent(EventName.OnClickTurTalent, m_OnClicked);
        var bus = ProtoEvent.GetInstance();
        if (m_OnTalents != null) { bus.RemoveAction(PBDefine.Talents, m_OnTalents); bus.RemoveAction(PBDefine.Talent, m_OnTalents); }
        if (m_OnError != null) bus.RemoveAction(PBDefine.Error, m_OnError);
        isUpGradeSucceed = false;
    }

    public void InitTurrents()
    {
        // Emptied first so that a failed configuration read, which is only logged, leaves an empty
        // turret list instead of the previous one.
        m_listOfBuild.Clear();
        try { m_listOfBuild = ManagerConfig.GetInstance().GetConfigs<cfg_build>(x => x.build != "" && x.canBuild != 0); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException) { Debug.LogWarning(e.Message); }
        // The query rejects an empty build; this also drops rows where it is null.
        m_listOfBuild.RemoveAll(b => string.IsNullOrEmpty(b.build));
        if (turrentListView != null) turrentListView.DataSource = new ObservableList<cfg_build>(m_listOfBuild);
        m_turrentClickedIndex = 0;
        if (m_listOfBuild.Count == 0) return;
        turrentListView?.Select(0);
        OnTurrentClicked(0);
    }

    public void OnTurrentClicked(int index)
    {
        if (index < 0 || index >= m_listOfBuild.Count) return;
        m_turrentClickedIndex = index;
        // Must be set before InitTurretTalent, because the detail of a locked talent reads the
        // turret's unlockPropId.
        m_currTurret = m_listOfBuild[index];
        var original = RowUI.Config<cfg_build_original>(m_currTurret.bid);
        RowUI.SetText(txtTurrentName, original?.GetName() ?? "");
        RowUI.SetSprite(m_TurrentIcon, RowUI.Icon(original?.icon));
        InitTurretTalent();
    }

    public void InitTurretTalent()
    {
        if (m_turrentClickedIndex < 0 || m_turrentClickedIndex >= m_listOfBuild.Count) return;
        m_listOfTalents = GTalentPair.GetPairList(m_listOfBuild[m_turrentClickedIndex].bid);
        if (turTalentListView != null) turTalentListView.DataSource = new ObservableList<GTalentPair>(m_listOfTalents);
        if (m_listOfTalents.Count == 0) return;
        // Another turret has another talent list, so the old position means nothing and selection
        // restarts at the first row.
        m_TalentIndex = 0;
        turTalentListView?.Select(0);
        OnClickedTurretTalent(m_listOfTalents[0]);
    }

    public void OnClickedTurretTalent(GTalentPair? pair)
    {
        now_level_talent = pair?.GetConfig();
        if (pair == null || now_level_talent == null) return;
        var now = now_level_talent;
        next_level_talent = null;
        cfg_talent shown;
        if (pair.IsLocked())
        {
            shown = now;
            Texts(now, "Lv" + UINumber.Format(now.level - 1), TalentShop.Level(now.level), UIResearchMgr.GetTurretProperty(now.propertyId), true);
            currettalent = now;
            InitNeedProp(now, true);
            // An unlockPropId of 0 means the turret needs no prop. Otherwise the player must hold
            // that prop: with unlockPropId 7 and no prop of cid 7, the caption says the turret is
            // not unlocked and the button is disabled, though the price stays visible.
            bool locked = m_currTurret != null && m_currTurret.unlockPropId != 0 && m_netProps?.GetByCID(m_currTurret.unlockPropId) == null;
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, LngTranslate.Replace(locked ? "未解锁炮塔" : "激活"), !locked);
        }
        else if (pair.CanUpgrade() && (next_level_talent = pair.GetNextConfig()) != null)
        {
            shown = next_level_talent;
            Texts(shown, TalentShop.Level(now.level), TalentShop.Level(shown.level), UIResearchMgr.GetTurretProperty(shown.propertyId), true);
            currettalent = shown;
            InitNeedProp(shown, true);
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, LngTranslate.Replace("升级"), true);
        }
        else
        {
            Texts(now, TalentShop.Level(now.level), "", UIResearchMgr.GetTurretProperty(now.propertyId), false);
            currettalent = null;
            InitNeedProp(now, false);
            TalentShop.SetButton(m_BtnStrengthen, m_BtnText, TalentShop.MaxCaption(), false);
        }
    }

    /// <summary>
    /// Unlike the character panel there is one property label, filled from the row to be bought, or
    /// from the current row at the highest level. Callers pass levels with their Lv prefix already
    /// in place.
    /// </summary>
    void Texts(cfg_talent shown, string before, string after, string property, bool arrow)
    {
        RowUI.SetText(txtChaTalentName, shown.GetName());
        RowUI.SetText(txtChaTalentDesc, shown.GetDescription());
        RowUI.SetText(txtLevelBeforeNum, before);
        RowUI.SetText(txtLevelAfterNum, after);
        RowUI.SetText(txtPropertyAfterNum, property);
        RowUI.Show(m_LevelArrow, arrow);
    }

    public void InitNeedProp(cfg_talent item, bool isShow)
    {
        TalentShop.ShowPrice(txtActiveNum, item, isShow);
        if (isShow) unlockType = TalentShop.PriceKind(item);
    }

    public void OnClickBtnStrengthen()
    {
        if (turTalentListView != null && turTalentListView.SelectedIndex >= 0) m_TalentIndex = turTalentListView.SelectedIndex;
        // The button state matters as well as the row, because a talent of a turret that is still
        // locked sets currettalent and is held back only by the disabled button.
        if (currettalent == null || m_BtnStrengthen is { Interactable: false }) return;
        isUpGradeSucceed = true;
        if (!TalentShop.Send(currettalent)) isUpGradeSucceed = false;
    }

    public void OnError(PBDefine type, IMessage message, int msgid)
    {
        if (!isUpGradeSucceed) return;
        isUpGradeSucceed = false;
        TalentShop.Refused(message);
    }

    public void OnTalents(PBDefine type, IMessage message, int msgid)
    {
        if (isUpGradeSucceed)
        {
            isUpGradeSucceed = false;
            TalentShop.Succeeded(false);
        }
        if (m_turrentClickedIndex < 0 || m_turrentClickedIndex >= m_listOfBuild.Count) return;
        m_listOfTalents = GTalentPair.GetPairList(m_listOfBuild[m_turrentClickedIndex].bid);
        var source = turTalentListView?.DataSource;
        // Only the selected row is replaced in the list. The index is checked against both the
        // shown source and the freshly loaded talents, as their counts may differ.
        if (source != null && m_TalentIndex >= 0 && m_TalentIndex < source.Count && m_TalentIndex < m_listOfTalents.Count)
            source[m_TalentIndex] = m_listOfTalents[m_TalentIndex];
        if (m_TalentIndex < 0 || m_TalentIndex >= m_listOfTalents.Count) return;
        turTalentListView?.Select(m_TalentIndex);
        OnClickedTurretTalent(m_listOfTalents[m_TalentIndex]);
    }
}

/// <summary>The talents of the craftable weapons: a weapon list, the selected weapon's talent tree and the node's detail.</summary>
public class UIWeaponMgr : Behaviour
{
    public Label? txtWeaponName, txtWeapTalentName, txtWeapTalentDesc, txtWeapTalentProp, txtWeapTalentRequire, txtActiveNum, txtbtnActive;
    public Button? btnActive;
    public WeaponListView? weaponsListView;
    public WeaponTalentListView? weapTalentListView;
    [NonSerialized] public List<cfg_equip> m_listOfWeapon = new();
    [NonSerialized] public int m_weaponClickedIndex;
    [NonSerialized] public cfg_equip? m_currWeapon;
    [NonSerialized] public List<cfg_talent> m_listOfTalents = new();
    /// <summary>
    /// Holds one entry per reached level, not one per talent. The tree compares its nodes with this
    /// list, so it must be filled before the tree is updated.
    /// </summary>
    [NonSerialized] public List<GTalent> m_netTalentData = new();
    [NonSerialized] public NetListBase<GProp>? m_netProps;
    /// <summary>
    /// The node the button would buy; null when nothing is selected yet or when the selected slot
    /// has no level left.
    /// </summary>
    [NonSerialized] public TalentItem? m_currTalent;
    [NonSerialized] public UnlockType unlockType;
    [NonSerialized] public bool isUpGradeSucceed;
    [NonSerialized] Action? m_OnButton;
    [NonSerialized] Action<PBDefine, IMessage, int>? m_OnTalents, m_OnError;
    [NonSerialized] Action<TalentItem>? m_OnNode;
    [NonSerialized] Action<int>? m_OnWeapon;

    protected override void OnEnable()
    {
        m_netProps = NetPlayer.GetInstance().GetProps();
        // Has to come before InitWeapons, which passes the reached levels on to the tree of the
        // first weapon.
        InitUnLockTalentData();
        btnActive?.OnClick.AddListener(m_OnButton ??= OnClickActive);
        EventHandler.RegisterEvent(EventName.OnClickWeaponTalent, m_OnNode ??= OnClickedWeaponTalent);
        EventHandler.RegisterEvent(EventName.OnClickWeapon, m_OnWeapon ??= OnWeaponClicked);
        var bus = ProtoEvent.GetInstance();
        bus.AddAction(PBDefine.Talents, m_OnTalents ??= OnTalents);
        bus.AddAction(PBDefine.Talent, m_OnTalents);
        bus.AddAction(PBDefine.Error, m_OnError ??= OnError);
        InitWeapons();
    }

    protected override void OnDisable()
    {
        if (m_OnButton != null) btnActive?.OnClick.RemoveListener(m_OnButton);
        if (m_OnNode != null) EventHandler.UnregisterEvent(EventName.OnClickWeaponTalent, m_OnNode);
        if (m_OnWeapon != null) EventHandler.UnregisterEvent(EventName.OnClickWeapon, m_OnWeapon);
        var bus = ProtoEvent.GetInstance();
        if (m_OnTalents != null) { bus.RemoveAction(PBDefine.Talents, m_OnTalents); bus.RemoveAction(PBDefine.Talent, m_OnTalents); }
        if (m_OnError != null) bus.RemoveAction(PBDefine.Error, m_OnError);
        isUpGradeSucceed = false;
    }

    /// <summary>
    /// Builds a local record for one reached level. Id is the cid at each level, so records of the
    /// same talent differ only by Level.
    /// </summary>
    static GTalent Reached(int cid, int level)
    {
        var g = new GTalent();
        g.MergeFrom(new Talent { Id = cid, Cid = cid, Level = level });
        return g;
    }

    /// <summary>Every (talent, level) the player has reached: levels 1 to L of each owned talent.</summary>
    public void InitUnLockTalentData()
    {
        m_netTalentData.Clear();
        // An owned talent with cid 12 at level 3 gives (12, 1), (12, 2) and (12, 3); one at level
        // 0 gives nothing.
        foreach (var t in NetPlayer.GetInstance().GetTalents().GetList().ToArray())
            for (int l = 1; l <= t.Level; l++) m_netTalentData.Add(Reached(t.Cid, l));
    }

    public void InitWeapons()
    {
        try { m_listOfWeapon = ManagerConfig.GetInstance().GetConfigs<cfg_equip>(x => x.compositeID != 0); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException) { Debug.LogWarning(e.Message); m_listOfWeapon = new(); }
        if (weaponsListView != null) weaponsListView.DataSource = new ObservableList<cfg_equip>(m_listOfWeapon);
        m_weaponClickedIndex = 0;
        if (m_listOfWeapon.Count == 0) return;
        weaponsListView?.Select(0);
        OnWeaponClicked(0);
    }

    public void OnWeaponClicked(int index)
    {
        if (index < 0 || index >= m_listOfWeapon.Count) return;
        m_weaponClickedIndex = index;
        m_currWeapon = m_listOfWeapon[index];
        RowUI.SetText(txtWeaponName, RowUI.Config<cfg_equip_original>(m_currWeapon.originalId)?.GetName() ?? "");
        // Drops the previous weapon's node before the tree is rebuilt, and the next line does the
        // same for the button. ShowSelected then fills the detail only if the tree has a selected
        // slot after the update.
        if (weapTalentListView != null) weapTalentListView.selectItem = null;
        m_currTalent = null;
        UpdateWeaponTalentData(m_currWeapon);
        ShowSelected();
    }

    void ShowSelected()
    {
        if (weapTalentListView?.selectItem is { } slot) OnClickedWeaponTalent(slot.currentTalent);
    }

    public void UpdateWeaponTalentData(cfg_equip? weapon)
    {
        m_listOfTalents.Clear();
        if (weapon == null) return;
        try { m_listOfTalents = ManagerConfig.GetInstance().GetTalents(weapon.id); }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException) { Debug.LogWarning(e.Message); }
        // Puts rows without a prerequisite (preId 0) ahead of those with a positive one, then
        // orders by the level required; equal rows keep their order. ToList also gives the panel a
        // list of its own, so the Clear above does not empty the one GetTalents returned.
        m_listOfTalents = m_listOfTalents.OrderBy(t => t.preId).ThenBy(t => t.prelevel).ToList();
        weapTalentListView?.UpdateTalentItem(m_listOfTalents, m_netTalentData);
    }

    public void OnClickedWeaponTalent(TalentItem? item)
    {
        if (item == null) return;
        var row = item.talent;
        RowUI.SetText(txtWeapTalentName, row.GetName());
        RowUI.SetText(txtWeapTalentDesc, row.GetDescription());
        RowUI.SetText(txtWeapTalentProp, UIResearchMgr.GeWeaponProperty(row.propertyId));
        // Without a tree view nothing can be judged, so the node counts as not unlockable.
        bool canUnlock = weapTalentListView?.JudegeCanUnLock(item) ?? false;
        if (row.preId == 0 || row.prelevel == 0) RowUI.Show(txtWeapTalentRequire, false);
        else if (ManagerConfig.GetInstance().GetPreIdTalent(row.preId) is { } pre)
        {
            if (canUnlock) RowUI.Show(txtWeapTalentRequire, false);
            else
            {
                // Names the prerequisite talent and the level it must reach; shown only while that
                // requirement still blocks the node.
                RowUI.SetText(txtWeapTalentRequire, "<color=#e16b2b><" + pre.GetName() + "></color>\nLv" + UINumber.Format(row.prelevel));
                RowUI.Show(txtWeapTalentRequire, true);
            }
        }
        // The node shows its next unreached level; a reached one means every level of the slot is bought.
        if (item.isLocked)
        {
            // Here a true isLocked stands for a finished slot, in spite of its name, so the button
            // gets the maximum caption and m_currTalent is cleared to stop further requests.
            TalentShop.SetButton(btnActive, txtbtnActive, TalentShop.MaxCaption(), false);
            RowUI.Show(txtActiveNum, false);
            m_currTalent = null;
            return;
        }
        // The weapon's own prop comes first: 0 means none is needed, and a missing prop disables
        // the button whatever the tree allows. Once it is met, canUnlock decides the state, and
        // the caption is the activate text for a level 1 row and the upgrade text for higher ones.
        var gate = m_currWeapon?.unlockPropId ?? 0;
        if (gate == 0 || m_netProps?.GetByCID(gate) != null)
            TalentShop.SetButton(btnActive, txtbtnActive, LngTranslate.Replace(row.level == 1 ? "激活" : "升级"), canUnlock);
        else
            TalentShop.SetButton(btnActive, txtbtnActive, LngTranslate.Replace("未解锁武器"), false);
        TalentShop.ShowPrice(txtActiveNum, row, true);
        unlockType = TalentShop.PriceKind(row);
        // Set even when the button is disabled, which is why OnClickActive also checks
        // Interactable.
        m_currTalent = item;
    }

    public void OnClickActive()
    {
        if (m_currTalent == null || btnActive is { Interactable: false }) return;
        isUpGradeSucceed = true;
        if (!TalentShop.Send(m_currTalent.talent)) isUpGradeSucceed = false;
    }

    public void OnError(PBDefine type, IMessage message, int msgid)
    {
        if (!isUpGradeSucceed) return;
        isUpGradeSucceed = false;
        TalentShop.Refused(message);
    }

    public void OnTalents(PBDefine type, IMessage message, int msgid)
    {
        if (isUpGradeSucceed)
        {
            isUpGradeSucceed = false;
            TalentShop.Succeeded(false);
        }
        // Adds the current level of a talent only if that cid and level are not yet recorded, so
        // repeated messages create no duplicates.
        foreach (var t in NetPlayer.GetInstance().GetTalents().GetList().ToArray())
            if (!m_netTalentData.Exists(d => d.Cid == t.Cid && d.Level == t.Level)) m_netTalentData.Add(Reached(t.Cid, t.Level));
        // The tree is updated before the detail is redrawn, because ShowSelected reads the slot's
        // currentTalent. The selection is not cleared here, unlike in OnWeaponClicked, so that the
        // detail can stay on the node just bought.
        UpdateWeaponTalentData(m_currWeapon);
        ShowSelected();
    }
}
