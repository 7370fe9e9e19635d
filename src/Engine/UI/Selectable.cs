/*
 * Implements the interactive UI widgets: button, toggle with its group, slider, two-state switch
 * and number spinner. Pointer and selection handlers set flags in the common base, which works out
 * one state from them and tints the target graphic when that state differs from the last one
 * applied. Value changes go through a private or internal Set method that rejects or clamps the
 * value, stores it and then raises the change event if asked, so listeners read the new value. The
 * enable and disable hooks do the registration: toggles join and leave their group, and the
 * spinner attaches and detaches its listeners. The spinner is not a selectable itself but drives
 * two buttons and an input field.
 */
using System.Numerics;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

/// <summary>Tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    /// <summary>
    /// Scales the tint of each state. A block built without Default has 0 here and in its colours,
    /// so start from Default and change what differs.
    /// </summary>
    public float ColorMultiplier;
    /// <summary>Seconds (unscaled) a tint change takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = Color.FromBytes(245, 245, 245),
        Pressed = Color.FromBytes(200, 200, 200),
        Selected = Color.White,
        Disabled = Color.FromBytes(200, 200, 200, 128),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the interactive widgets: an interactable flag (also switched off by canvas groups above), hover,
/// press and selection states, and a colour tint of its target graphic per state.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool m_Interactable = true;
    [NonSerialized] bool m_Hover, m_Down, m_HasSelection;
    /// <summary>
    /// Last state handed to the graphic. The value -1 equals no real state, so the next
    /// RefreshState cannot skip its work.
    /// </summary>
    [NonSerialized] SelectionState m_Applied = (SelectionState)(-1);

    /// <summary>
    /// Assigning the graphic, the transition or the colours repaints nothing; the new value is used
    /// the next time RefreshState applies a state.
    /// </summary>
    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // Drops a press in progress, so switching the widget back on while the button is still
            // held does not show it as pressed.
            if (!value) m_Down = false;
            RefreshState();
        }
    }

    /// <summary>True when interactable and no canvas group above switches interaction off.</summary>
    public bool IsInteractable() => m_Interactable && RectTransform.m_GroupInteractable;

    public bool IsPointerInside => m_Hover;
    /// <summary>
    /// Stays true while the pointer is dragged off the widget with the button held, unlike the
    /// Pressed state, which also needs hover or selection.
    /// </summary>
    public bool IsPressed => m_Down && IsInteractable();

    public SelectionState CurrentState
    {
        get
        {
            // The first match wins, so the order is the priority. Disabled hides all the rest, and
            // a press beats hover, which beats selection. Pressing and then sliding off gives
            // Pressed, then Normal if the widget is not selected; a selected one stays Pressed
            // until release.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_Down && m_Hover) return SelectionState.Pressed;
            if (m_HasSelection && m_Down) return SelectionState.Pressed;
            if (m_Hover) return SelectionState.Highlighted;
            if (m_HasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Recomputes the state from the flags and applies it. Nothing here watches the group flag read
    /// by IsInteractable, so a change to it shows only once this runs again. With instant set, the
    /// state is applied without a fade even if it is unchanged.
    /// </summary>
    internal void RefreshState(bool instant = false)
    {
        if (IsDestroyed) return;
        var s = CurrentState;
        if (s == m_Applied && !instant) return;
        m_Applied = s;
        if (Transition == Transition.ColorTint && TargetGraphic != null && !TargetGraphic.IsDestroyed)
        {
            var c = Colors;
            TargetGraphic.CrossFadeColor(c.For(s) * c.ColorMultiplier, instant ? 0f : c.FadeDuration, true, true);
        }
        // Runs whether or not a tint was applied, so a widget with no transition or no graphic
        // still hears of state changes.
        OnStateChanged(s);
    }

    /// <summary>Called after the state changes (widgets react to press and hover).</summary>
    private protected virtual void OnStateChanged(SelectionState state) { }

    private protected override void OnUIEnable()
    {
        // Forgets the last applied state, and the instant refresh then paints the current one
        // without a visible fade.
        m_Applied = (SelectionState)(-1);
        RefreshState(true);
    }

    private protected override void OnUIDisable()
    {
        // Clears the input flags, because a release or exit may not arrive while disabled; a stale
        // hover would bring the widget back highlighted. The graphic is reset directly and not
        // through RefreshState, so OnStateChanged is not called here.
        m_Hover = m_Down = m_HasSelection = false;
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed && Transition == Transition.ColorTint)
            TargetGraphic.CrossFadeColor(Colors.Normal * Colors.ColorMultiplier, 0f, true, true);
        m_Applied = (SelectionState)(-1);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        // Other buttons leave the pressed flag alone, here and on release, so a right click during
        // a left press does not end it.
        if (e.Button != PointerButton.Left) return;
        m_Down = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        m_Down = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_Hover = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData e) { m_Hover = false; RefreshState(); }
    public virtual void OnSelect() { m_HasSelection = true; RefreshState(); }
    public virtual void OnDeselect() { m_HasSelection = false; RefreshState(); }

    /// <summary>Makes this the keyboard selection.</summary>
    public void Select() => UI.SetSelected(SceneObject);
}

/// <summary>A push button: <see cref="OnClick"/> fires on a click (press and release on it) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [NonSerialized] UIEvent m_OnClick = new();

    public UIEvent OnClick => m_OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (only while it is active and interactable).</summary>
    public void Press()
    {
        // Guards clicks and calls from code alike, since OnPointerClick checks only which button
        // was used.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
    }
}

/// <summary>An on/off box: a click flips it; in a group with switch-off disallowed one toggle stays on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool m_IsOn = true;
    ToggleGroup? m_Group;
    [NonSerialized] UIEvent<bool> m_OnValueChanged = new();

    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged => m_OnValueChanged;

    public bool IsOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value)) return;
            // Leaves the old group before joining the new one. An inactive toggle only stores the
            // reference; OnUIEnable does the joining later.
            m_Group?.Remove(this);
            m_Group = value;
            if (IsActiveAndEnabled && value != null)
            {
                value.Add(this);
                // Joining while on makes this toggle the winner: the others in the group that are
                // on are switched off, with events.
                if (m_IsOn) value.NotifyToggleOn(this, true);
            }
        }
    }

    /// <summary>
    /// Stores the new value and applies the group's rule. The group counts only while both it and
    /// this toggle are active; otherwise the toggle changes freely.
    /// </summary>
    internal void Set(bool value, bool notify)
    {
        if (m_IsOn == value) { ShowGraphic(); return; }
        var g = m_Group;
        bool inGroup = g != null && g.IsActiveAndEnabled && IsActiveAndEnabled;
        // Refuses to switch off the last toggle that is on. With A on and B off, a click on A ends
        // here: A stays on, no event is raised and the checkmark is redrawn.
        if (!value && inGroup && !g!.AllowSwitchOff && !g.AnyOtherOn(this)) { ShowGraphic(); return; }
        // Must come before NotifyToggleOn. When B goes on, the group switches A off through this
        // same method, and A is allowed to go off only because AnyOtherOn already finds B on.
        m_IsOn = value;
        // The others go off before this toggle raises its own event, so listeners hear A's false
        // before B's true.
        if (value && inGroup) g!.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) m_OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, 0f);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private protected override void OnUIEnable()
    {
        base.OnUIEnable();
        // The toggle enabled last wins: if it is on, it turns off the others without events, as
        // this is setup and not a user's choice.
        if (m_Group != null)
        {
            m_Group.Add(this);
            if (m_IsOn && m_Group.IsActiveAndEnabled) m_Group.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    private protected override void OnUIDisable()
    {
        base.OnUIDisable();
        // Only the membership ends. The group reference is kept, so enabling the toggle again
        // rejoins it.
        m_Group?.Remove(this);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switch-off is allowed).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    /// <summary>
    /// Holds only enabled toggles, in the order they joined. They add and remove themselves, so the
    /// list is rebuilt as they are enabled.
    /// </summary>
    [NonSerialized] readonly List<Toggle> m_Toggles = new();

    /// <summary>
    /// Checked when a toggle is switched off and when the group is enabled. Setting it to false
    /// does not itself turn a toggle on.
    /// </summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void Add(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }
    internal void Remove(Toggle t) => m_Toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var x in m_Toggles) if (!ReferenceEquals(x, t) && x.IsOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Works on a copy, because listeners run by Set may enable, disable or regroup toggles,
        // and changing the list during the loop would throw.
        var copy = m_Toggles.ToArray();
        foreach (var t in copy)
            if (!ReferenceEquals(t, on) && t.IsOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles) if (t.IsOn) return true;
        return false;
    }

    /// <summary>
    /// A lazy query over the live list. Copy the result before a loop that may add or remove
    /// toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn);

    public Toggle? FirstActiveToggle => m_Toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Turns every toggle off (even when switch-off is not allowed).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        // Lifts the rule for the duration, as Set would otherwise refuse the last toggle. The
        // finally block restores the setting even if a listener throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray()) t.Set(false, notify);
        }
        finally { AllowSwitchOff = old; }
    }

    private protected override void OnUIEnable()
    {
        // Keep one toggle on when switching off is not allowed.
        if (AllowSwitchOff || m_Toggles.Count == 0) return;
        var first = FirstActiveToggle;
        // With none on, the toggle that joined first is switched on. With several on, the earliest
        // to join stays on and the rest go off.
        if (first == null) m_Toggles[0].Set(true, true);
        else NotifyToggleOn(first, true);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (whole numbers optionally), set by dragging or clicking along the
/// slider; the fill rectangle and handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float m_Min, m_Max = 1f, m_Value;
    bool m_Whole;
    [NonSerialized] UIEvent<float> m_OnValueChanged = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged => m_OnValueChanged;

    /// <summary>
    /// Each range setter fits the value to the new range at once and may raise the event. From the
    /// defaults 0 to 1 with value 0, setting Min to 10 moves the value to 1, and setting Max to 20
    /// then moves it to 10.
    /// </summary>
    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, true); UpdateVisuals(); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_Whole; set { m_Whole = value; Set(m_Value, true); UpdateVisuals(); } }

    public float Value { get => m_Value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0, since a fraction of it has no meaning.
        get => MathUtil.Approximately(m_Min, m_Max) ? 0f : MathUtil.InverseLerp(m_Min, m_Max, m_Value);
        set => Value = MathUtil.Lerp(m_Min, m_Max, value);
    }

    float Clamp(float v)
    {
        // NaN would pass through the clamp and never compare equal to the stored value, so it
        // becomes the minimum.
        if (float.IsNaN(v)) v = m_Min;
        // Sorts the bounds, so a slider whose minimum is above its maximum still clamps correctly.
        float lo = MathF.Min(m_Min, m_Max), hi = MathF.Max(m_Min, m_Max);
        v = MathUtil.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (m_Whole) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Redraws even when the value is unchanged, because the range may have moved: 0.5 is half
        // of 0 to 1 but a quarter of 0 to 2.
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) m_OnValueChanged.Invoke(v);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill stretches between its anchors. At n = 0.25 it spans 0 to 0.25 of its parent
            // left to right, or 0.75 to 1 when reversed.
            if (Axis == 0) { if (Reversed) min.X = 1 - n; else max.X = n; }
            else { if (Reversed) min.Y = 1 - n; else max.Y = n; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the slider and stay stretched across it, so the
            // handle keeps its own length but follows its parent's thickness.
            if (Axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private protected override void OnUIEnable()
    {
        base.OnUIEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call records the press for the tint; the value then jumps to the pointer
        // without waiting for a drag.
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) FollowPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Tested on each move, so switching interaction off in the middle of a drag stops the
        // value from following.
        if (e.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) FollowPointer(e.Position);
    }

    void FollowPointer(Vector2 screen)
    {
        // The track is the area the handle (or else the fill) moves in.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        // If the point cannot be mapped onto the track, the value stays as it is.
        if (!track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        // Subtracting the rectangle's origin makes the result independent of the pivot: with X =
        // -100 and width 200, a local X of -50 gives 50 / 200 = 0.25. A track without size gives 0
        // instead of dividing by zero.
        float n = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        if (Reversed) n = 1 - n;
        // Goes through the Value setter, so clamping, rounding and the event apply. In a
        // whole-number range of 0 to 10, a fraction of 0.26 becomes 2.6 and then 3.
        NormalizedValue = MathUtil.Clamp01(n);
    }
}

/// <summary>
/// A two-state switch: a knob that slides between the left (off) and right (on) ends of a track whose colour
/// follows the state. A click flips it.
/// </summary>
public sealed class Switch : Selectable, IPointerClickHandler, ILayoutHook
{
    bool m_IsOn;
    /// <summary>
    /// Negative until the first layout pass, which puts the knob straight at its end instead of
    /// sliding it there.
    /// </summary>
    [NonSerialized] float m_Position = -1f;
    [NonSerialized] UIEvent<bool> m_OnValueChanged = new();

    public RectTransform? Knob { get; set; }
    public Graphic? Track { get; set; }
    public Color OnColor { get; set; } = Color.FromBytes(0x3C, 0xB0, 0x4C);
    public Color OffColor { get; set; } = Color.FromBytes(0x70, 0x70, 0x78);
    /// <summary>Seconds (unscaled) the knob takes to slide.</summary>
    public float Duration { get; set; } = 0.15f;

    public UIEvent<bool> OnValueChanged => m_OnValueChanged;

    public bool IsOn { get => m_IsOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Where the knob is: 0 at the off end, 1 at the on end.</summary>
    public float KnobPosition => m_Position < 0 ? (m_IsOn ? 1 : 0) : m_Position;

    /// <summary>
    /// Changes only the state and raises the event. The knob and track colour catch up in OnLayout,
    /// so listeners run before the slide starts.
    /// </summary>
    void Set(bool v, bool notify)
    {
        if (m_IsOn == v) return;
        m_IsOn = v;
        if (notify) m_OnValueChanged.Invoke(v);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public int LayoutHookOrder => LayoutOrder.Switch;

    public void OnLayout(in LayoutPass pass)
    {
        float target = m_IsOn ? 1f : 0f;
        if (m_Position < 0) m_Position = target;
        else if (Duration <= 0) m_Position = target;
        else if (pass.DeltaTime > 0) m_Position = MathUtil.MoveTowards(m_Position, target, pass.DeltaTime / Duration);
        if (Knob != null && !Knob.IsDestroyed)
        {
            // Anchor and pivot share the same fraction, so the knob's left edge meets its parent's
            // left edge at 0 and the right edges meet at 1. It never hangs over, and its width is
            // not needed.
            var a = new Vector2(m_Position, 0.5f);
            Knob.AnchorMin = a;
            Knob.AnchorMax = a;
            Knob.Pivot = a;
            Knob.AnchoredPosition = Vector2.Zero;
        }
        if (Track != null && !Track.IsDestroyed) Track.Color = Color.Lerp(OffColor, OnColor, m_Position);
    }
}

/// <summary>
/// A whole number between a minimum and a maximum with minus and plus buttons and a typed entry; typed values
/// outside the range are brought back into it, text that is not a number reverts when editing ends.
/// </summary>
public sealed class Spinner : UIBehaviour
{
    int m_Min, m_Max = 100, m_Value, m_Step = 1;
    [NonSerialized] UIEvent<int> m_OnValueChanged = new();
    [NonSerialized] Action? m_Plus, m_Minus;
    [NonSerialized] Action<string>? m_Typed, m_EndEdit;
    /// <summary>
    /// True while WriteText assigns the field's text, so that OnTyped does not take the spinner's
    /// own text for typing.
    /// </summary>
    [NonSerialized] bool m_Writing;
    InputField? m_Field;
    Button? m_PlusButton, m_MinusButton;

    public UIEvent<int> OnValueChanged => m_OnValueChanged;

    /// <summary>
    /// Pushes the other bound along when they cross, because Math.Clamp throws if the minimum is
    /// above the maximum. With Max at 100, setting Min to 150 makes Max and the value 150 too.
    /// </summary>
    public int Min { get => m_Min; set { m_Min = value; if (m_Max < m_Min) m_Max = m_Min; Set(m_Value, true); } }
    public int Max { get => m_Max; set { m_Max = value; if (m_Min > m_Max) m_Min = m_Max; Set(m_Value, true); } }
    public int Step { get => m_Step; set => m_Step = Math.Max(1, value); }
    public int Value { get => m_Value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Unwire has to run before the field is replaced, while the old one can still be reached;
    /// otherwise it would go on driving this spinner. Wire then attaches the whole set again, so no
    /// listener is doubled.
    /// </summary>
    public InputField? Field { get => m_Field; set { Unwire(); m_Field = value; Wire(); WriteText(); } }
    public Button? PlusButton { get => m_PlusButton; set { Unwire(); m_PlusButton = value; Wire(); } }
    public Button? MinusButton { get => m_MinusButton; set { Unwire(); m_MinusButton = value; Wire(); } }

    void Set(int v, bool notify)
    {
        v = Math.Clamp(v, m_Min, m_Max);
        // Rewrites the text even when the value is unchanged, as the field may hold something
        // else, such as an unfinished entry.
        if (v == m_Value) { WriteText(); return; }
        m_Value = v;
        WriteText();
        if (notify) m_OnValueChanged.Invoke(v);
    }

    void WriteText()
    {
        if (m_Field == null || m_Field.IsDestroyed) return;
        var s = m_Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Field.Text == s) return;
        m_Writing = true;
        try { m_Field.Text = s; }
        finally { m_Writing = false; }
    }

    void OnTyped(string text)
    {
        if (m_Writing) return;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // Accepts only digits with an optional leading sign; spaces and separators fail.
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, ci, out int v))
        {
            // A number too long for an int is past the range; partial entries ("", "-") wait for more typing.
            var digits = text.StartsWith('-') ? text[1..] : text;
            // With a range of 0 to 100, "99999999999" becomes 100 and "-99999999999" becomes 0.
            // The length test also ensures that text[0] exists.
            if (digits.Length > 0 && digits.All(char.IsAsciiDigit)) { Set(text[0] == '-' ? m_Min : m_Max, true); WriteText(); }
            return;
        }
        int clamped = Math.Clamp(v, m_Min, m_Max);
        // Updates the value without going through Set, which would rewrite the text during typing.
        // "05" gives 5 and stays "05" until editing ends.
        if (clamped != m_Value) { m_Value = clamped; m_OnValueChanged.Invoke(clamped); }
        // Only an entry out of range is replaced at once: with a maximum of 100, typing 250 shows
        // 100.
        if (clamped != v) WriteText();
    }

    void Wire()
    {
        // An inactive spinner stays unwired; OnUIEnable calls this again.
        if (!IsActiveAndEnabled) return;
        // Compares against m_Max - m_Step because m_Value + m_Step could overflow near the largest
        // int. With value 98, step 5 and maximum 100, 98 > 95 holds, so the value becomes 100. The
        // delegates are kept in fields so that Unwire can remove the same ones.
        m_Plus ??= () => Value = m_Value > m_Max - m_Step ? m_Max : m_Value + m_Step;
        m_Minus ??= () => Value = m_Value < m_Min + m_Step ? m_Min : m_Value - m_Step;
        m_Typed ??= OnTyped;
        // Restores the text of the current value when editing ends, which discards entries such as
        // "" or "-".
        m_EndEdit ??= _ => WriteText();
        m_PlusButton?.OnClick.AddListener(m_Plus);
        m_MinusButton?.OnClick.AddListener(m_Minus);
        if (m_Field != null)
        {
            m_Field.ContentType = ContentType.IntegerNumber;
            m_Field.OnValueChanged.AddListener(m_Typed);
            m_Field.OnEndEdit.AddListener(m_EndEdit);
        }
    }

    void Unwire()
    {
        // A null delegate means Wire has not run yet, so there is nothing to remove.
        if (m_Plus != null) m_PlusButton?.OnClick.RemoveListener(m_Plus);
        if (m_Minus != null) m_MinusButton?.OnClick.RemoveListener(m_Minus);
        if (m_Typed != null) m_Field?.OnValueChanged.RemoveListener(m_Typed);
        if (m_EndEdit != null) m_Field?.OnEndEdit.RemoveListener(m_EndEdit);
    }

    private protected override void OnUIEnable() { Wire(); WriteText(); }
    private protected override void OnUIDisable() => Unwire();
}
