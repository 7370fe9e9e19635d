/*
 * Turns pointer, character and key events into edits of one string, and draws the caret and
 * selection over the label that shows it. Editing runs from OnSelect, which takes focus and
 * remembers the starting text, to EndEdit, which raises the end-edit event. Typed and pasted text
 * goes through Insert, which filters it; Insert and the deletions then meet in Replace, and
 * SetText stores the result, refreshes the label and notifies listeners. OnLayout shifts the label
 * so the caret stays in view, and InputCaret reads the field's state and the label's layout to
 * work out its rectangles.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Beyond filtering typed characters in Validate, the type decides masking: Password and Pin show
/// the asterisk character and refuse copy and cut.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
/// <summary>
/// Both multi-line kinds keep line breaks and differ only in Enter: MultiLineNewline inserts a
/// break unless Ctrl is held, while MultiLineSubmit submits and ends the edit as a single line
/// does.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A text entry: click (or select) to edit, type to insert at the caret, with a selection, a maximum length,
/// content types that accept only some characters, and events for every change (<see cref="OnValueChanged"/>)
/// and the end of an edit (<see cref="OnEndEdit"/>: Enter on a single line, Escape, or selecting something else).
/// Keyboard text comes from <see cref="UIInput"/> while the field is the UI's selection.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IKeyboardHandler, ILayoutHook
{
    /// <summary>
    /// Changed only through SetText, which keeps the limit, the caret range, the label and the
    /// change event in step.
    /// </summary>
    string m_Text = "";
    int m_Limit;
    /// <summary>
    /// UTF-16 indices into the text, both kept within 0 and its length. The caret is the end that
    /// moves and the anchor the end that stays; equal values mean no selection, and the anchor may
    /// lie on either side.
    /// </summary>
    [NonSerialized] int m_Caret, m_Anchor;
    [NonSerialized] bool m_Focused;
    /// <summary>
    /// The text as it stood when focus was gained, which Escape can put back.
    /// </summary>
    [NonSerialized] string m_Original = "";
    [NonSerialized] double m_BlinkStart;
    /// <summary>
    /// How far the label is shifted left, in its parent's units; OnLayout owns it and returns it to
    /// 0 when the field is unfocused or the text fits.
    /// </summary>
    [NonSerialized] float m_ScrollX;
    [NonSerialized] UIEvent<string> m_OnValueChanged = new();
    [NonSerialized] UIEvent<string> m_OnEndEdit = new();
    [NonSerialized] UIEvent<string> m_OnSubmit = new();
    /// <summary>
    /// Lives as a child of the text component, so it moves with the label when OnLayout scrolls it.
    /// </summary>
    InputCaret? m_CaretGraphic;

    Label? m_TextComponent;
    Graphic? m_Placeholder;

    /// <summary>The text that shows the entry (the caret is drawn over it).</summary>
    public Label? TextComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            if (IsActiveAndEnabled) { EnsureCaret(); UpdateLabel(); }
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set { m_Placeholder = value; if (IsActiveAndEnabled) UpdateLabel(); }
    }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = Color.FromBytes(50, 50, 50);
    public Color SelectionColor { get; set; } = Color.FromBytes(168, 206, 255, 192);
    /// <summary>Escape puts back the text the edit started with.</summary>
    public bool RestoreOriginalTextOnEscape { get; set; } = true;

    /// <summary>Called for each typed character with the text, the insert position and the character; return '\0' to refuse it.</summary>
    [NonSerialized] public Func<string, int, char, char>? OnValidateInput;

    public UIEvent<string> OnValueChanged => m_OnValueChanged;
    public UIEvent<string> OnEndEdit => m_OnEndEdit;
    /// <summary>Enter pressed on a single-line field (before the end-edit event).</summary>
    public UIEvent<string> OnSubmit => m_OnSubmit;

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 is no limit.</summary>
    public int CharacterLimit
    {
        get => m_Limit;
        // A negative limit becomes 0. Lowering the limit below the current length cuts the text at
        // once and raises the change event.
        set { m_Limit = Math.Max(0, value); if (m_Limit > 0 && m_Text.Length > m_Limit) SetText(Truncate(m_Text, m_Limit), true); }
    }

    public bool IsMultiLine => LineType != LineType.SingleLine;
    public bool IsFocused => m_Focused;

    public string Text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public int CaretPosition
    {
        get => m_Caret;
        set { m_Caret = m_Anchor = Math.Clamp(value, 0, m_Text.Length); ResetBlink(); }
    }

    public int SelectionAnchor => m_Anchor;
    public int SelectionStart => Math.Min(m_Caret, m_Anchor);
    public int SelectionEnd => Math.Max(m_Caret, m_Anchor);
    public bool HasSelection => m_Caret != m_Anchor;
    public string SelectedText => m_Text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll() { m_Anchor = 0; m_Caret = m_Text.Length; ResetBlink(); }

    /// <summary>Starts editing (selects the field).</summary>
    public void ActivateInputField() => UI.SetSelected(SceneObject);

    /// <summary>Ends editing (clears the selection when it is this field).</summary>
    public void DeactivateInputField()
    {
        // Clearing the selection reaches EndEdit through OnDeselect. The direct call covers a
        // field that isn't the UI's selection, and does nothing if it has no focus.
        if (UI.Selected == SceneObject) UI.SetSelected(null);
        else EndEdit();
    }

    void SetText(string value, bool notify)
    {
        // A single-line field loses its line breaks before the limit is applied, so removed
        // characters don't count towards it.
        if (!IsMultiLine) value = value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (m_Limit > 0 && value.Length > m_Limit) value = Truncate(value, m_Limit);
        // An equal value still refreshes the label but raises no event, which is what stops a
        // listener that writes the same text back from looping.
        if (value == m_Text) { UpdateLabel(); return; }
        m_Text = value;
        // The new text may be shorter, so both indices are pulled into range before the label or a
        // listener can read them.
        m_Caret = Math.Clamp(m_Caret, 0, m_Text.Length);
        m_Anchor = Math.Clamp(m_Anchor, 0, m_Text.Length);
        UpdateLabel();
        if (notify) NotifyChanged();
    }

    void NotifyChanged()
    {
        // A listener that rewrites the text fires the event again with the new text; a listener that writes the
        // same text back ends the chain.
        m_OnValueChanged.Invoke(m_Text);
    }

    static string Truncate(string s, int n)
    {
        if (s.Length <= n) return s;
        // Steps back one unit when the cut would split a surrogate pair: two letters followed by
        // an emoji, cut to 3, keep just the 2 letters because index 2 holds the high half.
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>The text as shown (masked for passwords and pins).</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin ? new string(AsteriskChar, m_Text.Length) : m_Text;

    void UpdateLabel()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            // Markup is switched off so that typed tags appear as written. The shown text has the
            // same length as the stored text, masked or not, so caret indices serve for both.
            TextComponent.RichText = false;
            TextComponent.Text = DisplayText;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = m_Text.Length == 0;
    }

    /// <summary>
    /// Restarts the blink period, so the caret shows right after a move or an edit. Unscaled time
    /// keeps it blinking while the game's time scale is zero.
    /// </summary>
    void ResetBlink() => m_BlinkStart = SceneObject.m_Runtime.Clock.UnscaledTime;

    /// <summary>True when the caret is drawn now (focused, in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!m_Focused || HasSelection) return false;
            // A rate of zero or less gives a steady caret and keeps the remainder below from
            // dividing by zero.
            if (CaretBlinkRate <= 0) return true;
            double t = SceneObject.m_Runtime.Clock.UnscaledTime - m_BlinkStart;
            // The rate is a full period, and the caret shows in its first half. At 0.85 it is
            // visible up to 0.425 s and hidden until 0.85 s, so at 1.0 s (remainder 0.15) it is
            // visible again.
            return t % CaretBlinkRate < CaretBlinkRate / 2;
        }
    }

    // Focus -----------------------------------------------------------------------------------------

    public override void OnSelect()
    {
        base.OnSelect();
        // A field that isn't interactable can be selected but gains no focus, and the typing, key
        // and drag handlers all check focus first.
        if (!IsInteractable()) return;
        m_Focused = true;
        m_Original = m_Text;
        m_Caret = m_Anchor = m_Text.Length;
        ResetBlink();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    void EndEdit()
    {
        // The focus guard makes the end-edit event fire once per edit, whichever route ends it.
        // Focus is cleared before the event, so a listener that deactivates the field again
        // doesn't raise it twice.
        if (!m_Focused) return;
        m_Focused = false;
        m_Anchor = m_Caret;
        m_OnEndEdit.Invoke(m_Text);
    }

    private protected override void OnUIEnable()
    {
        base.OnUIEnable();
        EnsureCaret();
        UpdateLabel();
    }

    private protected override void OnUIDisable()
    {
        base.OnUIDisable();
        if (m_Focused)
        {
            // Focus is dropped before the selection is cleared, so an EndEdit reached through
            // OnDeselect returns at once and disabling the field raises no end-edit event.
            m_Focused = false;
            if (UI.Selected == SceneObject) UI.SetSelected(null);
        }
    }

    void EnsureCaret()
    {
        if (TextComponent == null || TextComponent.IsDestroyed) return;
        // Reuses the caret only while it still sits under the current text component; assigning
        // another label leads to a new caret under that one.
        if (m_CaretGraphic != null && !m_CaretGraphic.IsDestroyed && m_CaretGraphic.Transform.Parent == TextComponent.Transform) { m_CaretGraphic.Field = this; return; }
        var o = new SceneObject("Caret", TextComponent.Transform);
        var rt = o.AddComponent<RectTransform>();
        // Stretched over the label because GetRects gives its rectangles in the label's own
        // rectangle.
        rt.Stretch();
        m_CaretGraphic = o.AddComponent<InputCaret>();
        m_CaretGraphic.Field = this;
        // Lets the pointer through, so the caret's full-size rectangle doesn't catch clicks meant
        // for the field.
        m_CaretGraphic.RaycastTarget = false;
    }

    // Pointer ---------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !m_Focused) return;
        int at = IndexAt(e.Position);
        // A double click selects everything, so the index under the pointer is used only for a
        // single click.
        if ((e.ClickCount >= 2)) { SelectAll(); return; }
        m_Caret = at;
        // Shift keeps the old anchor, which extends the selection to the clicked point.
        if ((UI.Input.Modifiers & KeyModifiers.Shift) == 0) m_Anchor = at;
        ResetBlink();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!m_Focused || e.Button != PointerButton.Left) return;
        // Only the caret follows the drag; the anchor stays where the press left it, and the
        // selection spans the two.
        m_Caret = IndexAt(e.Position);
        ResetBlink();
    }

    /// <summary>Text index at a screen point.</summary>
    int IndexAt(Vector2 screen)
    {
        var label = TextComponent;
        if (label == null || label.IsDestroyed) return m_Text.Length;
        var rt = label.RectTransform;
        // A point that can't be mapped into the label leaves the caret where it is.
        if (!rt.ScreenToLocal(screen, out var local)) return m_Caret;
        var r = rt.Rect;
        // Local coordinates have Y up, while the layout measures from the top-left with Y down:
        // with a top edge at 10, a local Y of 4 becomes 6.
        var p = new Vector2(local.X - r.X, r.YMax - local.Y);
        return Math.Clamp(label.Layout.SourceIndexAt(p, label.Text.Length), 0, m_Text.Length);
    }

    // Keyboard --------------------------------------------------------------------------------------

    public void OnCharacter(int codepoint)
    {
        if (!m_Focused || ReadOnly || !IsInteractable()) return;
        // Carriage return counts as a line break, which a single-line field then ignores. Other
        // control characters except tab are dropped, as is delete (0x7F).
        if (codepoint == '\r') codepoint = '\n';
        if (codepoint == '\n' && !IsMultiLine) return;
        if (codepoint < 0x20 && codepoint != '\n' && codepoint != '\t') return;
        if (codepoint == 0x7F) return;
        // Code points above 0xFFFF become a surrogate pair, which Insert accepts or refuses as one
        // unit.
        string s = codepoint > 0xFFFF ? char.ConvertFromUtf32(codepoint) : ((char)codepoint).ToString();
        Insert(s, true);
    }

    public void OnKey(UIKey key, KeyModifiers mods)
    {
        if (!m_Focused) return;
        // Read-only fields skip the branches that delete, cut or paste, but still move the caret,
        // select and copy.
        bool shift = (mods & KeyModifiers.Shift) != 0, ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case UIKey.Backspace:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (m_Caret > 0)
                {
                    // Removes both halves of a surrogate pair, so one press deletes one whole code
                    // point and never leaves half of it behind.
                    int n = m_Caret >= 2 && char.IsLowSurrogate(m_Text[m_Caret - 1]) && char.IsHighSurrogate(m_Text[m_Caret - 2]) ? 2 : 1;
                    Replace(m_Caret - n, n, "");
                }
                break;
            case UIKey.Delete:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (m_Caret < m_Text.Length)
                {
                    int n = m_Caret + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[m_Caret]) ? 2 : 1;
                    Replace(m_Caret, n, "");
                }
                break;
            case UIKey.Left: Move(Step(m_Caret, -1, shift), shift); break;
            case UIKey.Right: Move(Step(m_Caret, +1, shift), shift); break;
            case UIKey.Home: case UIKey.Up: case UIKey.PageUp: Move(0, shift); break;
            case UIKey.End: case UIKey.Down: case UIKey.PageDown: Move(m_Text.Length, shift); break;
            case UIKey.Enter:
                if (LineType == LineType.MultiLineNewline && !ctrl) { OnCharacter('\n'); break; }
                // Submit comes first, then the end-edit event that deactivating brings about.
                m_OnSubmit.Invoke(m_Text);
                DeactivateInputField();
                break;
            case UIKey.Escape:
                // Restoring goes through SetText, so listeners get a change event if the text
                // differs, and the end-edit event then carries the restored text.
                if (RestoreOriginalTextOnEscape) SetText(m_Original, true);
                DeactivateInputField();
                break;
            case UIKey.A when ctrl: SelectAll(); break;
            case UIKey.C when ctrl: if (HasSelection && ContentType is not (ContentType.Password or ContentType.Pin)) UI.Input.SetClipboard(SelectedText); break;
            case UIKey.X when ctrl:
                if (HasSelection && !ReadOnly && ContentType is not (ContentType.Password or ContentType.Pin)) { UI.Input.SetClipboard(SelectedText); DeleteSelection(); }
                break;
            case UIKey.V when ctrl:
                if (!ReadOnly) Insert(UI.Input.GetClipboard() ?? "", true);
                break;
        }
        ResetBlink();
    }

    int Step(int at, int dir, bool extend)
    {
        if (dir < 0)
        {
            // Without Shift, an arrow key collapses a selection to its edge instead of stepping:
            // with 2 to 5 selected, Left goes to 2 and Right to 5.
            if (HasSelection && !extend) return SelectionStart;
            if (at <= 0) return 0;
            return at >= 2 && char.IsLowSurrogate(m_Text[at - 1]) && char.IsHighSurrogate(m_Text[at - 2]) ? at - 2 : at - 1;
        }
        if (HasSelection && !extend) return SelectionEnd;
        if (at >= m_Text.Length) return m_Text.Length;
        return at + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[at]) ? at + 2 : at + 1;
    }

    void Move(int to, bool extend)
    {
        m_Caret = Math.Clamp(to, 0, m_Text.Length);
        if (!extend) m_Anchor = m_Caret;
    }

    void DeleteSelection() => Replace(SelectionStart, SelectionEnd - SelectionStart, "");

    /// <summary>Inserts text at the caret (replacing the selection), keeping only what the content type and limit allow.</summary>
    void Insert(string s, bool validate)
    {
        // Validation works on the text with the selection already taken out, so a replaced minus
        // sign or decimal point doesn't block a new one.
        int start = SelectionStart, len = SelectionEnd - start;
        var baseText = m_Text.Remove(start, len);
        var sb = new StringBuilder(s.Length);
        int pos = start;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // Surrogate pairs bypass Validate and OnValidateInput; only Standard and Password
                // fields take them, and only if both units fit.
                if (ContentType is ContentType.Standard or ContentType.Password && Fits(baseText.Length + sb.Length + 2))
                {
                    sb.Append(c).Append(s[i + 1]);
                    pos += 2;
                }
                i++;
                continue;
            }
            if (c == '\r') continue;
            if (c == '\n' && !IsMultiLine) continue;
            if (c < 0x20 && c != '\n' && c != '\t') continue;
            // Rebuilt for each character so that Validate sees those accepted so far. Pasting
            // "1,5,2" into a decimal field gives "1.52": the first comma becomes a point and the
            // second is refused.
            var current = baseText.Insert(start, sb.ToString());
            char ok = validate ? Validate(current, pos, c) : c;
            if (ok == '\0') continue;
            // Stops at the limit and keeps what fitted: with a limit of 5, pasting "xyz" at the
            // end of "abc" gives "abcxy".
            if (!Fits(baseText.Length + sb.Length + 1)) break;
            sb.Append(ok);
            pos++;
        }
        if (sb.Length == 0 && len == 0) return;
        Replace(start, len, sb.ToString());
    }

    bool Fits(int length) => m_Limit <= 0 || length <= m_Limit;

    void Replace(int start, int length, string with)
    {
        var t = m_Text.Remove(start, length).Insert(start, with);
        // The caret is placed before SetText so that change listeners already see it after the
        // inserted text.
        m_Caret = m_Anchor = start + with.Length;
        SetText(t, true);
        // Set again because SetText clamps the caret and a listener may have rewritten the text,
        // possibly making it shorter.
        m_Caret = m_Anchor = Math.Min(start + with.Length, m_Text.Length);
        ResetBlink();
    }

    /// <summary>Whether the content type accepts a character at a position ('\0' refuses it).</summary>
    char Validate(string text, int pos, char c)
    {
        // A custom validator replaces the content type's rules entirely; it isn't combined with
        // them.
        if (OnValidateInput != null) return OnValidateInput(text, pos, c);
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // Nothing may go in front of a leading minus, so typing 3 at the start of "-5" is
                // refused.
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? '\0' : c;
                if (c == '-' && pos == 0 && !text.StartsWith('-')) return c;
                return '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? '\0' : c;
                if (c == '-' && pos == 0 && !text.StartsWith('-')) return c;
                if ((c == '.' || c == ',') && !text.Contains('.', StringComparison.Ordinal) && !(pos == 0 && text.StartsWith('-'))) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c)) return c;
                // Spaces can't lead or follow another space, and an apostrophe must follow a
                // letter, as in "O'Neil".
                if (c == ' ' && pos > 0 && text[pos - 1] != ' ') return c;
                if (c == '\'' && pos > 0 && char.IsLetter(text[pos - 1])) return c;
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@' && !text.Contains('@', StringComparison.Ordinal)) return c;
                if ("!#$%&'*+-/=?^_`{|}~.".IndexOf(c, StringComparison.Ordinal) >= 0) return c;
                return '\0';
            default:
                return c;
        }
    }

    // Layout: keep the caret in view on a single line ----------------------------------------------

    public int LayoutHookOrder => LayoutOrder.InputField;

    public void OnLayout(in LayoutPass pass)
    {
        var label = TextComponent;
        if (label == null || label.IsDestroyed || IsMultiLine) return;
        var rt = label.RectTransform;
        var area = rt.ParentRect;
        // Sizes are derived from the pass's parent size, first the field, then the label's parent,
        // then the label, instead of being read from the current rectangles.
        float width = area != null ? rt.SizeFor(area.SizeFor(RectTransform.SizeFor(pass.ParentSize))).X : rt.Size.X;
        float textWidth = label.PreferredWidth;
        if (!m_Focused || textWidth <= width) m_ScrollX = 0;
        else
        {
            float caretX = label.Layout.CaretPosition(DisplayIndex(m_Caret), out _).X - label.Layout.Offset.X;
            // Scrolls only as far as needed to bring the caret inside. With a width of 100, a
            // caret width of 2 and the caret at 150, the scroll becomes 52.
            if (caretX - m_ScrollX > width - CaretWidth) m_ScrollX = caretX - width + CaretWidth;
            if (caretX - m_ScrollX < 0) m_ScrollX = caretX;
            // Deleting text can leave the scroll too large; the upper bound leaves just enough
            // room for the caret after the last character.
            m_ScrollX = MathUtil.Clamp(m_ScrollX, 0, MathF.Max(0, textWidth - width + CaretWidth));
        }
        var lp = label.Transform.LocalPosition;
        // Written only when it differs, so an unchanged scroll doesn't touch the transform.
        if (lp.X != -m_ScrollX) label.Transform.LocalPosition = new Vector3(-m_ScrollX, lp.Y, lp.Z);
    }

    /// <summary>Index in the shown text for an index in the text (they differ only for masked surrogate pairs).</summary>
    internal int DisplayIndex(int i) => i;
}

/// <summary>Draws an input field's caret and selection over its text.</summary>
public sealed class InputCaret : Graphic
{
    [NonSerialized] internal InputField? Field;

    /// <summary>Rectangles to draw in local coordinates (selection boxes, or the caret bar) and their colour.</summary>
    public int GetRects(Span<Rect> into, out Color color)
    {
        color = Color.Clear;
        var f = Field;
        if (f == null || f.IsDestroyed || !f.IsFocused) return 0;
        var label = f.TextComponent;
        if (label == null || label.IsDestroyed) return 0;
        var layout = label.Layout;
        var r = label.RectTransform.Rect;
        if (f.HasSelection)
        {
            color = f.SelectionColor;
            int n = 0;
            int s0 = f.SelectionStart, s1 = f.SelectionEnd;
            var lines = layout.Lines;
            // Yields one rectangle per selected line and stops when the caller's buffer is full.
            for (int li = 0; li < lines.Length && n < into.Length; li++)
            {
                var line = lines[li];
                int a = Math.Max(s0, line.SourceStart), b = Math.Min(s1, line.SourceEnd);
                // Skips lines outside the selection, but keeps an empty line that lies within it,
                // whose start and end coincide.
                if (a >= b && !(line.GlyphCount == 0 && s0 <= line.SourceStart && s1 > line.SourceStart)) continue;
                float x0 = layout.CaretPosition(a, out float h).X;
                // When the selection reaches the end of any line but the last, its box runs 4
                // units past the text; the next check gives boxes without width the same 4 units.
                float x1 = b >= line.SourceEnd && li < lines.Length - 1 ? line.X + line.Width + 4 : layout.CaretPosition(b, out _).X;
                if (x1 <= x0) x1 = x0 + 4;
                // Turns the layout's distance from the top into a bottom edge with Y up: top edge
                // 20, line top 5 and height 10 give Y = 5.
                into[n++] = new Rect(r.X + x0, r.YMax - line.Top - line.Height, x1 - x0, line.Height);
            }
            return n;
        }
        if (!f.CaretVisible || into.Length == 0) return 0;
        color = f.CaretColor;
        var p = layout.CaretPosition(f.CaretPosition, out float lh);
        // Falls back to the font size when the layout reports no line height, so the caret still
        // has a height.
        if (lh <= 0) lh = label.UsedFontSize;
        into[0] = new Rect(r.X + p.X - f.CaretWidth / 2f, r.YMax - p.Y - lh, f.CaretWidth, lh);
        return 1;
    }

    internal override bool Draws => Field != null && Field.IsFocused;
}
