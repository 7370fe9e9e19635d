/*
 * Shows missions as guide steps for the player. A step reads its mission's config row,
 * instantiates a view from a template held by the enabled GuideManager, and hooks FinishMission to
 * the view's EndEvent. The view raises that event through CallEnd, when a fully typed dialog is
 * clicked or the control under the arrow is pressed. Views drop their EndEvent handlers when
 * disabled, so a handler has to be added after the last deactivation. Without an enabled
 * GuideManager the steps log an error and show nothing.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Mirvel.HideObject;
using Mirvel.Net;
using StaticData;
using Color = Engine.Color;

namespace Mirvel.Guide;

public enum DialogType { System = 0, Role = 1, NPC = 2 }

public enum SystemDialogType { System = 0, Role = 1 }

/// <summary>Holds the guide templates of the scene; announced missions are not turned into steps.</summary>
public class GuideManager : Behaviour
{
    public static GuideManager? Instance { get; private set; }

    public Template? Prefab_UIArrow;
    public Template? Prefab_UIDialog;
    public Template? Prefab_UIBattleDialog;
    public Template? Prefab_UIBattleBScreen;

    [NonSerialized] readonly Action<GMission> m_OnAddMission;

    public GuideManager() => m_OnAddMission = OnAddMission;

    protected override void OnEnable()
    {
        // The manager enabled last takes over as the one the steps ask for templates.
        Instance = this;
        MissionManager.GetInstance().OnAddMission += m_OnAddMission;
    }

    protected override void OnDisable()
    {
        // Clears the reference just when it is still this one: if A is enabled, then B, disabling
        // A leaves B in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
        // Asking HasInstance first keeps teardown from going through GetInstance when there is no
        // mission manager left.
        if (MissionManager.HasInstance) MissionManager.GetInstance().OnAddMission -= m_OnAddMission;
    }

    public void OnAddMission(GMission mission) { }
}

/// <summary>A guide view that tells its owner, through <see cref="EndEvent"/>, when the player is done with it.</summary>
public class UIInstanceBase : Behaviour
{
    public Action? EndEvent;

    public virtual void UpdateEvent(cfg_mission cfg) { }

    /// <summary>
    /// A hidden view can no longer finish a step; whoever shows it again must subscribe again.
    /// </summary>
    protected override void OnDisable() => EndEvent = null;

    protected override void OnEnable() { }

    /// <summary>
    /// The handlers stay subscribed, so a second call runs them again unless the view was disabled
    /// or cleared in between.
    /// </summary>
    public void CallEnd() => EndEvent?.Invoke();

    public void ClearEvent() => EndEvent = null;
}

/// <summary>A pulsing hand and circle on a button or toggle; pressing the control ends the step.</summary>
public class UIInstanceArrow : UIInstanceBase
{
    public Image? m_Hand;
    public Image? m_Circle;
    [NonSerialized] public Button? m_Button;
    [NonSerialized] public Toggle? m_Toggle;
    [NonSerialized] public Tween? m_SeqHand;
    [NonSerialized] public Tween? m_SeqArrow;

    /// <summary>
    /// Made once in the constructor, so that OnDisable removes the very delegates Indicate added.
    /// </summary>
    [NonSerialized] readonly Action m_OnButton;
    [NonSerialized] readonly Action<bool> m_OnToggle;

    public UIInstanceArrow()
    {
        m_OnButton = OnTargetButtonClick;
        m_OnToggle = OntargetToggleClick;
    }

    protected override void Start()
    {
        if (m_Hand != null)
        {
            var hand = m_Hand.Transform;
            var size = hand.LocalScale;
            // One beat lasts 0.7 + 0.2 + 0.3 = 1.2 s: shrink to 90 %, spring back, rest. The
            // circle's loop below is 0.7 + 0.5 = 1.2 s too, which keeps both in step; change the
            // times together.
            m_SeqHand = new Sequence()
                .Append(hand.TweenScale(size * 0.9f, 0.7f))
                .Append(hand.TweenScale(size, 0.2f))
                .AppendInterval(0.3f)
                .SetLoops(-1).SetTarget(this);
        }
        if (m_Circle != null)
        {
            var circle = m_Circle.Transform;
            var size = circle.LocalScale;
            circle.LocalScale = size * 0.8f;
            var image = m_Circle;
            // The circle grows from 80 % to 110 % while opaque and then fades. Its size is reset
            // at the end, while it is invisible, so the jump back is not seen; the next round
            // starts by making it opaque again.
            m_SeqArrow = new Sequence()
                .AppendCallback(() => image.Alpha = 1f)
                .Append(circle.TweenScale(size * 1.1f, 0.7f))
                .Append(image.TweenFade(0f, 0.5f))
                .AppendCallback(() => circle.LocalScale = size * 0.8f)
                .SetLoops(-1).SetTarget(this);
        }
    }

    /// <summary>Binds the arrow to the object's button or toggle and sits it on the object.</summary>
    public bool Indicate(SceneObject? obj)
    {
        // False means nothing was bound, and UpdateIndicate tries again later. An object with both
        // controls is bound by its button.
        if (obj == null || obj.IsDestroyed) return false;
        if (obj.GetComponent<Button>() is { } button)
        {
            m_Button = button;
            button.OnClick.AddListener(m_OnButton);
        }
        else if (obj.GetComponent<Toggle>() is { } toggle)
        {
            m_Toggle = toggle;
            toggle.OnValueChanged.AddListener(m_OnToggle);
        }
        else
        {
            Debug.Log("Arrow Indicate no Button And no Toggle:" + obj.Name);
            return false;
        }
        // The arrow is placed first and then parented with its world position kept, so it sits on
        // the control and moves along with it.
        Transform.Position = obj.Transform.Position;
        Transform.SetParent(obj.Transform, true);
        return true;
    }

    /// <summary>
    /// Turns false again once OnDisable has released the control.
    /// </summary>
    public bool HadIndicated() => m_Button != null || m_Toggle != null;

    public void OnTargetButtonClick() => CallEnd();

    public void OntargetToggleClick(bool value)
    {
        // The toggle reports both directions; switching it off does not end the step.
        if (value) CallEnd();
    }

    protected override void OnDisable()
    {
        // Disabling undoes the whole binding, both the step's handler and the listeners on the
        // control. Hence the arrow must be deactivated before Indicate, not between Indicate and
        // showing it.
        base.OnDisable();
        m_Button?.OnClick.RemoveListener(m_OnButton);
        m_Toggle?.OnValueChanged.RemoveListener(m_OnToggle);
        m_Button = null;
        m_Toggle = null;
    }

    protected override void OnDestroy()
    {
        // Both loops repeat without end, so they have to be stopped here or they would go on
        // driving a destroyed view.
        m_SeqHand?.Kill(true);
        m_SeqArrow?.Kill(true);
    }
}

/// <summary>A guide view that types a text into <see cref="Description"/>; a click once typing is done ends it.</summary>
public abstract class UITypingInstance : UIInstanceBase
{
    public Label? Description;
    public Image? m_Bg;
    public SceneObject? m_BlackBg;
    [NonSerialized] public Routine? m_CorText;

    /// <summary>What the routine waits between two characters.</summary>
    protected abstract YieldInstruction CharacterWait { get; }

    /// <summary>Stops a text still being typed and types <paramref name="text"/>; the backdrop shows with a text.</summary>
    protected void Type(string text)
    {
        // Two routines running at once would both append to the same label and mix their texts.
        if (m_CorText != null) StopRoutine(m_CorText);
        m_CorText = null;
        if (Description != null) Description.Text = "";
        m_CorText = StartRoutine(typeText(text));
        m_BlackBg?.SetActive(text.Length > 0);
    }

    /// <summary>
    /// Waits before adding a character, so "abc" shows as empty, "a", "ab", "abc" over three waits.
    /// The last assignment sets the whole text whatever the label held, and covers the empty text,
    /// which has no waits.
    /// </summary>
    public IEnumerator typeText(string text)
    {
        if (text.Length > 0)
            for (int i = 0; i < text.Length; i++)
            {
                yield return CharacterWait;
                if (Description != null) Description.Text += text[i].ToString();
            }
        if (Description != null) Description.Text = text;
        m_CorText = null;
    }

    /// <summary>
    /// The IsFinished test matters when the routine ends inside StartRoutine, as an empty text
    /// allows: typeText then clears the field first, and Type stores the finished routine over that
    /// null.
    /// </summary>
    public bool IsTyping() => m_CorText != null && !m_CorText.IsFinished;

    public void OnClicked()
    {
        // A click during typing is dropped; it neither completes the text nor ends the step.
        if (IsTyping()) return;
        CallEnd();
    }
}

/// <summary>Types a mission's description one character per frame; a click after typing ends the step.</summary>
public class UIInstanceDialog : UITypingInstance
{
    [NonSerialized] readonly WaitForEndOfFrame m_Wait = new();

    protected override YieldInstruction CharacterWait => m_Wait;

    protected override void Awake()
    {
        m_Bg ??= GetComponent<Image>();
        // Without a backdrop of its own the view uses the object holding the label, which Type
        // then shows or hides with the text. If there is no parent the field stays null and Type
        // skips it.
        if (m_BlackBg == null && Description != null) m_BlackBg = Description.Transform.Parent?.SceneObject;
    }

    public override void UpdateEvent(cfg_mission cfg) => Type(cfg.GetDescription());
}

/// <summary>A speaker's head and name on the battle dialog.</summary>
public class HeadItem
{
    public Image? m_Head;
    public Label? m_Name;

    /// <summary>
    /// Switches the head image's object; the name label goes with it if it lies beneath that
    /// object.
    /// </summary>
    public void SetActive(bool on) => m_Head?.SceneObject.SetActive(on);
}

/// <summary>The battle dialog: two heads and a text typed in real time.</summary>
public class UIInstanceBattleDialog : UITypingInstance
{
    public HeadItem m_Role = new();
    public HeadItem m_NPC = new();
    /// <summary>
    /// At 0.05 s a character, a text of 40 characters takes about 2 s, and it goes on typing while
    /// game time is paused.
    /// </summary>
    [NonSerialized] readonly WaitForSecondsRealtime m_Wait = new(0.05f);

    protected override YieldInstruction CharacterWait => m_Wait;

    protected override void Awake()
    {
        m_Bg = GetComponent<Image>();
        // With no role available the label keeps the text it came with.
        if (m_Role.m_Name != null && NetPlayer.GetInstance().GetRole() is { } role) m_Role.m_Name.Text = role.Nickname;
        if (m_BlackBg == null && Description != null) m_BlackBg = Description.Transform.Parent?.SceneObject;
        SetType(DialogType.System, 0);
    }

    protected override void OnDisable() => EndEvent = null;

    protected override void OnEnable() { }

    /// <summary>
    /// Picks which head shows: the NPC's, the player's, or neither for System and unlisted values.
    /// The id matters for NPC alone, where it selects the model row giving the name; if that row is
    /// missing, the former name stays.
    /// </summary>
    public void SetType(DialogType tp, int id)
    {
        switch (tp)
        {
            case DialogType.NPC:
                m_Role.SetActive(false);
                m_NPC.SetActive(true);
                var row = ManagerConfig.GetInstance().GetConfig<cfg_model>(id);
                if (row != null && m_NPC.m_Name != null) m_NPC.m_Name.Text = row.GetName();
                break;
            case DialogType.Role:
                m_Role.SetActive(true);
                m_NPC.SetActive(false);
                break;
            default:
                m_Role.SetActive(false);
                m_NPC.SetActive(false);
                break;
        }
    }

    public void SetType(SystemDialogType tp, int id)
    {
        // Maps by name onto the other enum. Unlike the overload above, an unlisted value changes
        // nothing, so the heads stay as they were.
        if (tp == SystemDialogType.Role) SetType(DialogType.Role, id);
        else if (tp == SystemDialogType.System) SetType(DialogType.System, id);
    }

    public void UpdateContent(string text, Color color)
    {
        if (Description != null) Description.Color = color;
        Type(text);
    }
}

/// <summary>A black screen that is opaque whenever it is shown and fades out on request.</summary>
public class UIInstanceBScreen : UIInstanceBase
{
    [NonSerialized] public Image? m_Bg;

    protected override void Awake() => m_Bg = GetComponent<Image>();

    protected override void OnEnable()
    {
        // Undoes an earlier FadeOut, which leaves the image at alpha 0. Awake has to have found
        // the image by then.
        if (m_Bg != null) m_Bg.Alpha = 1f;
    }

    /// <summary>
    /// The object stays active when the fade ends; hiding it is up to the caller.
    /// </summary>
    public void FadeOut(float time) => m_Bg?.TweenFade(0f, time);
}

/// <summary>A guide step that shows its mission's description in a dialog.</summary>
public class UIGuideDialog : MissionBase
{
    [NonSerialized] public UIInstanceDialog? m_Dialog;

    public override void OnInitialized()
    {
        var row = m_MissionData?.GetConfig();
        // A mission without a config row shows nothing and logs nothing.
        if (row == null) return;
        var template = GuideManager.Instance?.Prefab_UIDialog;
        if (template == null)
        {
            Debug.LogError("未设置好 Prefab");
            return;
        }
        var view = SceneObject.Instantiate(template, Transform);
        m_Dialog = view.GetComponent<UIInstanceDialog>();
        if (m_Dialog == null)
        {
            Debug.LogError("UIInstanceDialog 未找到");
            return;
        }
        // Subscribed before the text starts, on a view just created, so one click after typing
        // finishes the mission once.
        m_Dialog.EndEvent += FinishMission;
        m_Dialog.UpdateEvent(row);
    }

    public override void OnDestroyUI()
    {
        if (m_Dialog != null && !m_Dialog.IsDestroyed) Destroy(m_Dialog.SceneObject);
        m_Dialog = null;
    }
}

/// <summary>A guide step that points an arrow at the control named by its mission until it is pressed.</summary>
public class UIGuidePressButton : MissionBase
{
    [NonSerialized] public UIInstanceArrow? m_Arrow;
    [NonSerialized] public cfg_mission? m_config;
    [NonSerialized] readonly WaitForSeconds m_Wait = new(0.5f);

    public override void OnInitialized()
    {
        m_config = m_MissionData?.GetConfig();
        if (m_config == null) return;
        var template = GuideManager.Instance?.Prefab_UIArrow;
        if (template == null)
        {
            Debug.LogError("未设置好 Prefab");
            return;
        }
        var view = SceneObject.Instantiate(template, Transform);
        m_Arrow = view.GetComponent<UIInstanceArrow>();
        if (m_Arrow == null)
        {
            Debug.LogError("UIInstanceArrow 未找到");
            return;
        }
        m_Arrow.UpdateEvent(m_config);
        // The routine runs on the step, not on the arrow, so it survives the arrow being
        // deactivated while the target is sought.
        StartRoutine(UpdateIndicate());
    }

    public IEnumerator UpdateIndicate()
    {
        // This guard also ends the retries: OnDestroyUI sets m_Arrow to null, so the next attempt
        // stops here.
        if (m_Arrow == null || m_config == null || m_Arrow.HadIndicated()) yield break;
        // Deactivating comes first because the arrow's OnDisable clears listeners and EndEvent;
        // binding, subscribing and showing follow in that order.
        m_Arrow.SceneObject.SetActive(false);
        // The mission's name doubles as the name of the scene object to point at, so the two must
        // match.
        var target = HideObjectManager.GetInstance().FindGameObjectDeep(m_config.GetName());
        if (!m_Arrow.Indicate(target))
        {
            // The control may not exist yet, so the search repeats every half second: one that
            // appears after 1.2 s is found by the fourth try, at about 1.5 s.
            yield return m_Wait;
            StartRoutine(UpdateIndicate());
            yield break;
        }
        m_Arrow.EndEvent += FinishMission;
        m_Arrow.SceneObject.SetActive(true);
    }

    public override void OnDestroyUI()
    {
        // Once bound, the arrow is a child of the control and no longer of this step, so it has to
        // be destroyed by itself. It may also have gone already together with the control, hence
        // the IsDestroyed test.
        if (m_Arrow != null && !m_Arrow.IsDestroyed) Destroy(m_Arrow.SceneObject);
        m_Arrow = null;
    }
}
