using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Where text (or a layout group's children) sits inside its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

[Flags]
public enum FontStyle : byte { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>One placed character: pen position on its line's baseline, in pixels from the box's top-left (Y down).</summary>
public struct TextGlyph
{
    public int Codepoint;
    public float X;
    public float Baseline;
    public float Advance;
    public float Size;
    public Color Color;
    /// <summary>Index into the font set's fonts; -1 when no font has the character (drawn as a box).</summary>
    public short Font;
    public FontStyle Style;
    /// <summary>True inside a colour tag: <see cref="Color"/> is the tag's colour, not the base colour.</summary>
    public bool Tagged;
    /// <summary>False for glyphs past the visible-character limit.</summary>
    public bool Visible;
    /// <summary>Index of the character in the source string (UTF-16 units).</summary>
    public int Source;
    public int Line;
}

public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float X;
    public float Top;
    public float Width;
    public float Height;
    public float Baseline;
    /// <summary>Source index of the first and one past the last character of the line.</summary>
    public int SourceStart, SourceEnd;
}

public struct TextLayoutSettings
{
    public float FontSize;
    /// <summary>Width at which lines wrap; 0 or less does not wrap.</summary>
    public float WrapWidth;
    public bool RichText;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing;
    /// <summary>Extra pixels between neighbouring characters.</summary>
    public float CharacterSpacing;
    public TextAnchor Alignment;
    public Color Color;
    public FontStyle Style;
    /// <summary>Characters shown from the start; negative shows all.</summary>
    public int MaxVisibleCharacters;

    public static TextLayoutSettings Default(float fontSize) => new()
    {
        FontSize = fontSize, LineSpacing = 1f, Color = Color.White, MaxVisibleCharacters = -1,
    };
}

/// <summary>
/// Lays text out into lines and glyph positions, headless. The desktop renderer draws exactly these
/// positions, so a measured size is the drawn size. A character takes the first font of the set that has it;
/// it is scaled by size / (ascent - descent) of that font and advances by its advance width times that scale
/// plus the character spacing. Lines are <c>FontSize * LineSpacing</c> high; wrapping breaks after spaces and
/// between Chinese, Japanese and Korean characters (not before closing punctuation), and inside a word only
/// when the word alone is wider than the line.
/// </summary>
public sealed class TextLayout
{
    TextGlyph[] m_Glyphs = new TextGlyph[16];
    TextLine[] m_Lines = new TextLine[4];
    int m_GlyphCount, m_LineCount;
    readonly List<Color> m_ColorStack = new();
    readonly List<float> m_SizeStack = new();
    readonly List<bool> m_BoldStack = new(), m_ItalicStack = new();

    public TextLayout(FontSet? fonts = null) { Fonts = fonts ?? FontSet.Default; }

    public FontSet Fonts { get; set; }

    public int GlyphCount => m_GlyphCount;
    public int LineCount => m_LineCount;
    public ReadOnlySpan<TextGlyph> Glyphs => m_Glyphs.AsSpan(0, m_GlyphCount);
    public ReadOnlySpan<TextLine> Lines => m_Lines.AsSpan(0, m_LineCount);
    public ref TextGlyph Glyph(int i) => ref m_Glyphs[i];

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Offset of the laid-out block inside the box it was aligned in.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The characters of the source string that are shown (tags removed).</summary>
    public int VisibleSourceLength { get; private set; }

    /// <summary>Measures a text without keeping the layout.</summary>
    public static Vector2 Measure(string text, float fontSize, float wrapWidth = 0f, bool richText = false, FontSet? fonts = null,
        float lineSpacing = 1f, float characterSpacing = 0f)
    {
        var l = new TextLayout(fonts);
        var s = TextLayoutSettings.Default(fontSize);
        s.WrapWidth = wrapWidth;
        s.RichText = richText;
        s.LineSpacing = lineSpacing;
        s.CharacterSpacing = characterSpacing;
        l.Build(text, s);
        return l.Size;
    }

    /// <summary>Advance of one character in pixels and the font that draws it (-1: none has it).</summary>
    public static float Advance(FontSet fonts, int codepoint, float size, out int fontIndex)
    {
        var list = fonts.Fonts;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (!f.Covers(codepoint)) continue;
            fontIndex = i;
            return f.Advance(codepoint) * f.ScaleForPixelHeight(size);
        }
        fontIndex = -1;
        return list.Count == 0 ? size * 0.55f : size * 0.5f;
    }

    /// <summary>Distance from a line's top to its baseline for a font size.</summary>
    public float AscentFor(float size)
    {
        var list = Fonts.Fonts;
        if (list.Count == 0) return size * 0.8f;
        var f = list[0];
        return f.Ascent * f.ScaleForPixelHeight(size);
    }

    /// <summary>
    /// Lays the text out. With a box size, lines are aligned inside the box per <see cref="TextLayoutSettings.Alignment"/>
    /// (the box may be smaller than the text: the text then overflows around the alignment point).
    /// </summary>
    public void Build(string? text, in TextLayoutSettings s, float boxWidth = -1f, float boxHeight = -1f) =>
        Build((text ?? "").AsSpan(), s, boxWidth, boxHeight);

    /// <summary>As <see cref="Build(string?, in TextLayoutSettings, float, float)"/>, over characters that need not be a string.</summary>
    public void Build(ReadOnlySpan<char> text, in TextLayoutSettings s, float boxWidth = -1f, float boxHeight = -1f)
    {
        m_GlyphCount = 0;
        m_LineCount = 0;
        // A text has at most a glyph per character: room for them all at once, kept for the next texts.
        if (m_Glyphs.Length < text.Length) Array.Resize(ref m_Glyphs, Math.Max(text.Length, m_Glyphs.Length * 2));
        float size = s.FontSize > 0 ? s.FontSize : 1f;
        m_ColorStack.Clear(); m_SizeStack.Clear(); m_BoldStack.Clear(); m_ItalicStack.Clear();
        var color = s.Color;
        var style = s.Style;
        float curSize = size;
        int visible = 0;

        // 1. Glyphs with advances (line breaks as glyphs with codepoint '\n').
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (s.RichText && c == '<' && TryTag(text, i, size, ref color, ref curSize, ref style, s.Color, out int tagLength))
            {
                i += tagLength;
                continue;
            }
            int cp;
            int len = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); len = 2; }
            else cp = c;
            int source = i;
            i += len;
            if (cp == '\r') continue;
            float adv;
            int font;
            if (cp == '\n') { adv = 0; font = -1; }
            else if (cp == '\t') { adv = Advance(Fonts, ' ', curSize, out font) * 4f; }
            else if (cp < 0x20 || cp is 0x200B or 0x200C or 0x200D or 0xFEFF or 0x2060) { adv = 0; font = -1; }
            else adv = Advance(Fonts, cp, curSize, out font);
            ref var g = ref AddGlyph();
            g.Codepoint = cp;
            g.Advance = adv;
            g.Size = curSize;
            g.Color = color;
            g.Font = (short)font;
            g.Style = style;
            g.Tagged = m_ColorStack.Count > 0;
            g.Source = source;
            g.Visible = s.MaxVisibleCharacters < 0 || visible < s.MaxVisibleCharacters;
            if (cp != '\n') visible++;
        }
        VisibleSourceLength = visible;

        // 2. Line breaks.
        float wrap = s.WrapWidth > 0 ? s.WrapWidth : float.PositiveInfinity;
        float spacing = s.CharacterSpacing;
        int lineStart = 0;
        while (lineStart <= m_GlyphCount)
        {
            int end = FindLineEnd(lineStart, wrap, spacing, out int next);
            AddLine(lineStart, end, text.Length);
            if (next > m_GlyphCount) break;
            lineStart = next;
            if (lineStart == m_GlyphCount)
            {
                // Text ending in a line break has an empty last line.
                if (m_GlyphCount > 0 && m_Glyphs[m_GlyphCount - 1].Codepoint == '\n') AddLine(lineStart, lineStart, text.Length);
                break;
            }
        }

        // 3. Positions.
        float top = 0, widest = 0;
        for (int li = 0; li < m_LineCount; li++)
        {
            ref var line = ref m_Lines[li];
            float maxSize = 0, pen = 0;
            for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
            {
                ref var g = ref m_Glyphs[gi];
                if (g.Size > maxSize) maxSize = g.Size;
            }
            if (maxSize <= 0) maxSize = size;
            line.Top = top;
            line.Height = maxSize * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
            line.Baseline = top + AscentFor(maxSize) + (line.Height - maxSize) / 2f;
            for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
            {
                ref var g = ref m_Glyphs[gi];
                g.X = pen;
                g.Line = li;
                pen += g.Advance + spacing;
            }
            line.Width = VisibleWidth(line.FirstGlyph, line.FirstGlyph + line.GlyphCount, spacing);
            if (line.Width > widest) widest = line.Width;
            top += line.Height;
        }
        Size = new Vector2(widest, top);
        VisibleLines = m_LineCount;

        // 4. Alignment inside the box.
        float bw = boxWidth >= 0 ? boxWidth : widest;
        float bh = boxHeight >= 0 ? boxHeight : top;
        int a = (int)s.Alignment;
        float hk = (a % 3) * 0.5f, vk = (a / 3) * 0.5f;
        float oy = (bh - top) * vk;
        Offset = new Vector2((bw - widest) * hk, oy);
        for (int li = 0; li < m_LineCount; li++)
        {
            ref var line = ref m_Lines[li];
            float ox = (bw - line.Width) * hk;
            line.X = ox;
            line.Top += oy;
            line.Baseline += oy;
            for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
            {
                ref var g = ref m_Glyphs[gi];
                g.X += ox;
                g.Baseline = line.Baseline;
            }
        }
    }

    /// <summary>
    /// Hides the lines that do not fit fully in a box height (the first line always shows) and re-aligns the
    /// rest vertically as if they were the whole text.
    /// </summary>
    public void Truncate(float boxHeight, TextAnchor alignment)
    {
        if (m_LineCount <= 1) return;
        float first = m_Lines[0].Top;
        int keep = 1;
        while (keep < m_LineCount && m_Lines[keep].Top + m_Lines[keep].Height - first <= boxHeight + 0.01f) keep++;
        if (keep == m_LineCount) return;
        for (int gi = m_Lines[keep].FirstGlyph; gi < m_GlyphCount; gi++) m_Glyphs[gi].Visible = false;
        float kept = m_Lines[keep - 1].Top + m_Lines[keep - 1].Height - first;
        float vk = ((int)alignment / 3) * 0.5f;
        float shift = (boxHeight - kept) * vk - first;
        for (int li = 0; li < m_LineCount; li++)
        {
            m_Lines[li].Top += shift;
            m_Lines[li].Baseline += shift;
            for (int gi = m_Lines[li].FirstGlyph; gi < m_Lines[li].FirstGlyph + m_Lines[li].GlyphCount; gi++) m_Glyphs[gi].Baseline += shift;
        }
        Offset = new Vector2(Offset.X, Offset.Y + shift);
        VisibleLines = keep;
    }

    /// <summary>Lines shown after <see cref="Truncate"/> (all lines otherwise).</summary>
    public int VisibleLines { get; private set; }

    ref TextGlyph AddGlyph()
    {
        if (m_GlyphCount == m_Glyphs.Length) Array.Resize(ref m_Glyphs, m_Glyphs.Length * 2);
        ref var g = ref m_Glyphs[m_GlyphCount++];
        g = default;
        return ref g;
    }

    void AddLine(int first, int end, int textLength)
    {
        if (m_LineCount == m_Lines.Length) Array.Resize(ref m_Lines, m_Lines.Length * 2);
        ref var l = ref m_Lines[m_LineCount++];
        l = default;
        l.FirstGlyph = first;
        l.GlyphCount = end - first;
        l.SourceStart = first < m_GlyphCount ? m_Glyphs[first].Source : textLength;
        l.SourceEnd = end < m_GlyphCount ? m_Glyphs[end].Source : textLength;
    }

    /// <summary>Width of glyphs [from, to) without trailing spaces and line breaks.</summary>
    float VisibleWidth(int from, int to, float spacing)
    {
        int last = to - 1;
        while (last >= from && (IsSpace(m_Glyphs[last].Codepoint) || m_Glyphs[last].Codepoint == '\n')) last--;
        float w = 0;
        for (int i = from; i <= last; i++) w += m_Glyphs[i].Advance + (i < last ? spacing : 0f);
        return w;
    }

    /// <summary>End (exclusive) of the line starting at <paramref name="start"/> and where the next line starts.</summary>
    int FindLineEnd(int start, float wrap, float spacing, out int next)
    {
        float pen = 0;
        int lastBreak = -1; // glyph index before which a break may happen
        for (int i = start; i < m_GlyphCount; i++)
        {
            int cp = m_Glyphs[i].Codepoint;
            if (cp == '\n') { next = i + 1; return i + 1; }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            float right = pen + m_Glyphs[i].Advance;
            if (!IsSpace(cp) && right > wrap + 0.001f && i > start)
            {
                if (lastBreak > start) { next = lastBreak; return lastBreak; }
                next = i;
                return i;
            }
            pen = right + spacing;
        }
        next = m_GlyphCount + 1;
        return m_GlyphCount;
    }

    bool CanBreakBefore(int i)
    {
        int prev = m_Glyphs[i - 1].Codepoint, cp = m_Glyphs[i].Codepoint;
        if (IsSpace(cp)) return false;
        if (IsSpace(prev) || prev is 0x200B) return true;
        if (NoBreakBefore(cp) || NoBreakAfter(prev)) return false;
        return IsWide(cp) || IsWide(prev);
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x00A0 or 0x2002 or 0x2003 or 0x2009;

    /// <summary>Chinese, Japanese and Korean characters, which may break anywhere.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF or >= 0x1100 and <= 0x11FF;

    static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '》' or '」' or '』' or '】' or '〕' or '〉' or '”' or '’'
            or '…' or '·' or '．' or ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '}' or '%' or 'ー' or '々' => true,
        _ => false,
    };

    static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '《' or '「' or '『' or '【' or '〔' or '〈' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };

    // Rich text -------------------------------------------------------------------------------------

    bool TryTag(ReadOnlySpan<char> text, int at, float baseSize, ref Color color, ref float size, ref FontStyle style, Color baseColor, out int length)
    {
        length = 0;
        int close = text[(at + 1)..].IndexOf('>');
        if (close < 0) return false;
        close += at + 1;
        var tag = text.Slice(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (name.SequenceEqual("color")) return Pop(m_ColorStack, ref color, baseColor);
            if (name.SequenceEqual("size")) return Pop(m_SizeStack, ref size, baseSize);
            if (name.SequenceEqual("b")) return PopStyle(m_BoldStack, ref style, FontStyle.Bold);
            if (name.SequenceEqual("i")) return PopStyle(m_ItalicStack, ref style, FontStyle.Italic);
            return false;
        }
        if (tag.SequenceEqual("b")) { m_BoldStack.Add((style & FontStyle.Bold) != 0); style |= FontStyle.Bold; return true; }
        if (tag.SequenceEqual("i")) { m_ItalicStack.Add((style & FontStyle.Italic) != 0); style |= FontStyle.Italic; return true; }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq];
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (key.SequenceEqual("color"))
        {
            if (!RichText.TryParseColor(value, out var c)) return false;
            m_ColorStack.Add(color);
            color = c;
            return true;
        }
        if (key.SequenceEqual("size"))
        {
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v <= 0 || v > 1000) return false;
            m_SizeStack.Add(size);
            size = v;
            return true;
        }
        return false;
    }

    static bool Pop<T>(List<T> stack, ref T value, T fallback)
    {
        if (stack.Count == 0) return false;
        value = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    static bool PopStyle(List<bool> stack, ref FontStyle style, FontStyle flag)
    {
        if (stack.Count == 0) return false;
        bool had = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        style = had ? style | flag : style & ~flag;
        return true;
    }

    // Queries ---------------------------------------------------------------------------------------

    /// <summary>Pen position (x, line top) of a caret before the source index, in pixels from the box's top-left.</summary>
    public Vector2 CaretPosition(int sourceIndex, out float lineHeight)
    {
        if (m_LineCount == 0) { lineHeight = 0; return Offset; }
        for (int li = 0; li < m_LineCount; li++)
        {
            ref var line = ref m_Lines[li];
            if (sourceIndex >= line.SourceEnd && li < m_LineCount - 1) continue;
            lineHeight = line.Height;
            for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
            {
                ref var g = ref m_Glyphs[gi];
                if (g.Source >= sourceIndex) return new Vector2(g.X, line.Top);
            }
            float x = line.X;
            if (line.GlyphCount > 0)
            {
                ref var g = ref m_Glyphs[line.FirstGlyph + line.GlyphCount - 1];
                x = g.X + g.Advance;
            }
            return new Vector2(x, line.Top);
        }
        lineHeight = 0;
        return Offset;
    }

    /// <summary>Source index of the caret position nearest to a point (pixels from the box's top-left).</summary>
    public int SourceIndexAt(Vector2 point, int textLength)
    {
        if (m_LineCount == 0) return 0;
        int li = 0;
        while (li < m_LineCount - 1 && point.Y >= m_Lines[li].Top + m_Lines[li].Height) li++;
        ref var line = ref m_Lines[li];
        for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
        {
            ref var g = ref m_Glyphs[gi];
            if (g.Codepoint == '\n') return g.Source;
            if (point.X < g.X + g.Advance / 2f) return g.Source;
        }
        return li == m_LineCount - 1 ? textLength : line.SourceEnd;
    }
}

/// <summary>Rich-text helpers: colour values and tag removal.</summary>
public static class RichText
{
    static readonly Dictionary<string, Color> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["cyan"] = Color.Cyan,
        ["magenta"] = Color.Magenta, ["grey"] = Color.Grey, ["gray"] = Color.Grey, ["orange"] = new Color(1, 0.647f, 0),
        ["purple"] = new Color(0.5f, 0, 0.5f), ["brown"] = new Color(0.647f, 0.165f, 0.165f),
    };

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length == 0) return false;
        if (value[0] == '#')
        {
            if (value.Length == 4)
            {
                Span<char> full = stackalloc char[7];
                full[0] = '#';
                for (int i = 0; i < 3; i++) { full[1 + i * 2] = value[1 + i]; full[2 + i * 2] = value[1 + i]; }
                return TryParseHex(full[1..], out color);
            }
            return value.Length is 7 or 9 && TryParseHex(value[1..], out color);
        }
        // Looked up by the characters themselves: a tag read on every layout makes no string.
        return s_NamedBySpan.TryGetValue(value, out color);
    }

    static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> s_NamedBySpan =
        s_Named.GetAlternateLookup<ReadOnlySpan<char>>();

    // Six or eight hex digits (as Color.TryParseHtml reads them after the '#').
    static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The text without the tags a text component with rich text on would act on.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        var layout = new TextLayout(new FontSet(Array.Empty<FontFile>()));
        var s = TextLayoutSettings.Default(10);
        s.RichText = true;
        layout.Build(text, s);
        var sb = new StringBuilder(text.Length);
        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.Codepoint > 0xFFFF) sb.Append(char.ConvertFromUtf32(g.Codepoint));
            else sb.Append((char)g.Codepoint);
        }
        return sb.ToString();
    }
}
