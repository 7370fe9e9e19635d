using System.Numerics;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text component: font size, alignment in its rectangle, wrapping, colour and rich-text tags
/// (<c>&lt;color=#E06A2A&gt;</c>, <c>&lt;color=#E0251CFF&gt;</c>, colour names, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;size=N&gt;</c>; a malformed tag shows as written), best fit between two sizes, and a limit of visible
/// characters (for typing effects). Layout is computed headless by <see cref="TextLayout"/> and drawn as is.
/// </summary>
public sealed class Label : Graphic
{
    // The text is either the string or, after SetText of characters, the first m_CharCount of m_Chars (the string
    // made from them on first read).
    string? m_Text = "";
    char[]? m_Chars;
    int m_CharCount;
    // Whether there is any text: the layout pass asks for every label, and reading it here spares a look into the
    // string or the buffer.
    bool m_HasText;
    float m_FontSize = 24;
    TextAnchor m_Alignment = TextAnchor.UpperLeft;
    bool m_RichText = true;
    HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Overflow;
    float m_LineSpacing = 1f;
    float m_CharacterSpacing;
    bool m_BestFit;
    int m_BestFitMin = 10, m_BestFitMax = 40;
    FontStyle m_Style;
    int m_MaxVisible = -1;

    [NonSerialized] TextLayout? m_Layout;
    [NonSerialized] TextLayout? m_Measure;
    [NonSerialized] int m_Version;
    [NonSerialized] int m_LayoutVersion = -1;
    [NonSerialized] Vector2 m_LayoutBox;
    [NonSerialized] int m_MeasureVersion = -1;
    [NonSerialized] float m_MeasureWidth = float.NaN;
    [NonSerialized] float m_UsedSize;

    /// <summary>Fonts used; the machine's default set when null.</summary>
    [NonSerialized] FontSet? m_Fonts;

    public string Text
    {
        get => m_Text ??= new string(m_Chars!, 0, m_CharCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, m_Text) || TextSpan.SequenceEqual(value)) return;
            m_Text = value;
            m_CharCount = 0;
            m_HasText = value.Length > 0;
            Changed();
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => m_Text != null ? m_Text.AsSpan() : m_Chars.AsSpan(0, m_CharCount);

    /// <summary>
    /// Sets the text from characters, copied into a buffer the label keeps, so a text that changes every frame
    /// (a clock, a counter) costs no new string until someone reads <see cref="Text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (TextSpan.SequenceEqual(text)) return;
        if (m_Chars == null || m_Chars.Length < text.Length) m_Chars = new char[Math.Max(text.Length, Math.Max(16, (m_Chars?.Length ?? 0) * 2))];
        text.CopyTo(m_Chars);
        m_CharCount = text.Length;
        m_Text = text.Length == 0 ? "" : null;
        m_HasText = text.Length > 0;
        Changed();
    }
    public float FontSize { get => m_FontSize; set { if (value != m_FontSize) { m_FontSize = MathF.Max(1f, value); Changed(); } } }
    public TextAnchor Alignment { get => m_Alignment; set { if (value != m_Alignment) { m_Alignment = value; Changed(); } } }
    public bool RichText { get => m_RichText; set { if (value != m_RichText) { m_RichText = value; Changed(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => m_HorizontalOverflow; set { if (value != m_HorizontalOverflow) { m_HorizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => m_VerticalOverflow; set { if (value != m_VerticalOverflow) { m_VerticalOverflow = value; Changed(); } } }
    public float LineSpacing { get => m_LineSpacing; set { if (value != m_LineSpacing) { m_LineSpacing = value; Changed(); } } }
    public float CharacterSpacing { get => m_CharacterSpacing; set { if (value != m_CharacterSpacing) { m_CharacterSpacing = value; Changed(); } } }
    public FontStyle FontStyle { get => m_Style; set { if (value != m_Style) { m_Style = value; Changed(); } } }
    /// <summary>Shrinks (or grows) the font between the best-fit sizes so the text fits its rectangle.</summary>
    public bool BestFit { get => m_BestFit; set { if (value != m_BestFit) { m_BestFit = value; Changed(); } } }
    public int BestFitMinSize { get => m_BestFitMin; set { m_BestFitMin = Math.Max(1, value); Changed(); } }
    public int BestFitMaxSize { get => m_BestFitMax; set { m_BestFitMax = Math.Max(1, value); Changed(); } }
    /// <summary>Characters shown from the start (tags not counted); negative shows all.</summary>
    public int MaxVisibleCharacters { get => m_MaxVisible; set { if (value != m_MaxVisible) { m_MaxVisible = value; Changed(); } } }

    public FontSet Fonts { get => m_Fonts ?? FontSet.Default; set { m_Fonts = value; Changed(); } }

    /// <summary>Wraps lines at the rectangle's width (shorthand for <see cref="HorizontalOverflow"/>).</summary>
    public bool Wrap { get => m_HorizontalOverflow == HorizontalWrapMode.Wrap; set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow; }

    /// <summary>Font size used in the last layout (differs from <see cref="FontSize"/> with best fit).</summary>
    public float UsedFontSize => m_UsedSize > 0 ? m_UsedSize : m_FontSize;

    /// <summary>Number of characters shown (without tags).</summary>
    public int VisibleLength
    {
        get
        {
            EnsureMeasure(-1);
            return m_Measure!.VisibleSourceLength;
        }
    }

    // Text or settings changed: the layout is built again, and the pass reads the label again.
    void Changed()
    {
        m_Version++;
        LookChanged();
    }

    TextLayoutSettings Settings(float size, float wrap)
    {
        var s = TextLayoutSettings.Default(size);
        s.WrapWidth = wrap;
        s.RichText = m_RichText;
        s.LineSpacing = m_LineSpacing;
        s.CharacterSpacing = m_CharacterSpacing;
        s.Alignment = m_Alignment;
        s.Color = Color.White; // tag colours multiply the component colour when drawn
        s.Style = m_Style;
        s.MaxVisibleCharacters = m_MaxVisible;
        return s;
    }

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public override float PreferredWidth
    {
        get
        {
            EnsureMeasure(-1);
            return m_Measure!.Size.X;
        }
    }

    /// <summary>Height at the current width.</summary>
    public override float PreferredHeight => GetPreferredHeight(RectTransform.Size.X);

    public override float GetPreferredHeight(float width)
    {
        EnsureMeasure(Wrap ? width : -1);
        return m_Measure!.Size.Y;
    }

    /// <summary>Size of the text wrapped at a width (no wrapping for a width of 0 or less).</summary>
    public Vector2 Measure(float wrapWidth = -1)
    {
        EnsureMeasure(wrapWidth);
        return m_Measure!.Size;
    }

    void EnsureMeasure(float width)
    {
        m_Measure ??= new TextLayout(Fonts);
        if (m_MeasureVersion == m_Version && m_MeasureWidth.Equals(width)) return;
        m_Measure.Fonts = Fonts;
        m_Measure.Build(TextSpan, Settings(m_FontSize, width > 0 ? width : 0));
        m_MeasureVersion = m_Version;
        m_MeasureWidth = width;
    }

    /// <summary>The layout for the current rectangle (glyph positions in pixels from its top-left, Y down).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(RectTransform.Size);
            return m_Layout!;
        }
    }

    internal void EnsureLayout(Vector2 box)
    {
        m_Layout ??= new TextLayout(Fonts);
        if (m_LayoutVersion == m_Version && m_LayoutBox == box) return;
        m_Layout.Fonts = Fonts;
        float size = m_FontSize;
        if (m_BestFit) size = FitSize(box);
        m_UsedSize = size;
        m_Layout.Build(TextSpan, Settings(size, Wrap ? box.X : 0), box.X, box.Y);
        if (m_VerticalOverflow == VerticalWrapMode.Truncate) m_Layout.Truncate(box.Y, m_Alignment);
        m_LayoutVersion = m_Version;
        m_LayoutBox = box;
        // Laid out for another box than the pass's last one.
        LookChanged();
    }

    float FitSize(Vector2 box)
    {
        int lo = Math.Min(m_BestFitMin, m_BestFitMax), hi = Math.Max(m_BestFitMin, m_BestFitMax);
        if (box.X <= 0 || box.Y <= 0) return lo;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            m_Layout!.Build(TextSpan, Settings(mid, Wrap ? box.X : 0));
            var s = m_Layout.Size;
            if (s.Y <= box.Y + 0.01f && s.X <= box.X + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>The shown text without rich-text tags.</summary>
    public string PlainText => m_RichText ? Engine.RichText.Strip(Text) : Text;

    internal override bool Draws => m_HasText;
}
