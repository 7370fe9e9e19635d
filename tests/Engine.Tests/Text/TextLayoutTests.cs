/*
 * Checks text layout against widths worked out independently from font metrics: wrapping, colour
 * and size tags, alignment, truncation, caret positions and the visible-character limit. Tests
 * build a layout through Layout, which feeds one TextLayoutSettings to TextLayout.Build, then read
 * its lines and glyphs. Where a width matters, Expected sums the advances from the same FontSet,
 * so the figures hold whichever fonts that set has.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Text;

public class TextLayoutTests
{
    static readonly FontSet Fonts = FontSet.Default;

    /// <summary>
    /// Starts from the default settings for the size and overwrites four of them. A wrap of 0 lays
    /// the text out unwrapped, and the box only matters to tests that align or truncate.
    /// </summary>
    static TextLayout Layout(string text, float size = 20, float wrap = 0, bool rich = false, TextAnchor align = TextAnchor.UpperLeft, float box = -1, float boxH = -1)
    {
        var l = new TextLayout(Fonts);
        var s = TextLayoutSettings.Default(size);
        s.WrapWidth = wrap;
        s.RichText = rich;
        s.Alignment = align;
        l.Build(text, s, box, boxH);
        return l;
    }

    /// <summary>The rule the renderer draws by: advance * size / (ascent - descent) of the first font with the character.</summary>
    static float Expected(string text, float size)
    {
        // Walks runes, not chars, so a surrogate pair counts as one character. With ascent 800,
        // descent -200 and advance 500, size 20 adds 500 * 20 / 1000 = 10.
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var f = Fonts.FontFor(r.Value)!;
            w += f.Advance(r.Value) * size / (f.Ascent - f.Descent);
        }
        return w;
    }

    [Theory]
    [InlineData("Hello, World", 24)]
    [InlineData("控件展示", 30)]
    [InlineData("Mixed 中文 text · 第3行", 18)]
    [InlineData("한국어 日本語", 20)]
    public void WidthIsTheSumOfScaledAdvancesFromTheFontThatHasEachCharacter(string text, float size)
    {
        // Runs before Expected, which dereferences the font it finds, so an uncovered character
        // fails with its code point instead of a null reference.
        foreach (var r in text.EnumerateRunes()) Assert.True(Fonts.Covers(r.Value) || System.Text.Rune.IsWhiteSpace(r), "no font has U+" + r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        var l = Layout(text, size);
        Assert.Equal(Expected(text, size), l.Size.X, 2);
        Assert.Equal(size, l.Size.Y, 3);
        Assert.Equal(1, l.LineCount);
        // The fallback font draws the Chinese characters.
        int cjk = text.IndexOf('中', StringComparison.Ordinal);
        // Font 0 is the first in the set. Of the rows above only the mixed one contains this
        // character, so the others skip the check.
        if (cjk >= 0) Assert.NotEqual(0, l.Glyphs.ToArray().First(g => g.Codepoint == '中').Font);
    }

    [Fact]
    public void WrapsAtSpacesAndKeepsLinesWithinTheWidth()
    {
        const string text = "alpha beta gamma delta epsilon";
        // One unit of slack lets three words fit but not the fourth.
        float wrap = Expected("alpha beta gamma", 20) + 1;
        var l = Layout(text, 20, wrap);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(Expected("alpha beta gamma", 20), l.Lines[0].Width, 2); // the trailing space does not count
        // "delta" starts at index 17, after the space at 16, so the space is not carried over to
        // the new line.
        Assert.Equal(text.IndexOf("delta", StringComparison.Ordinal), l.Lines[1].SourceStart);
        foreach (var line in l.Lines) Assert.True(line.Width <= wrap + 0.01f);
        Assert.Equal(40, l.Size.Y, 3);
    }

    [Fact]
    public void ChineseBreaksBetweenCharactersButNotBeforeClosingPunctuation()
    {
        const string text = "一二三四五六七八九十，好";
        float one = Expected("一", 20);
        var l = Layout(text, 20, one * 10 + 0.5f);
        // Ten characters fit, but the comma may not start a line: the break moves one character back.
        Assert.Equal(2, l.LineCount);
        // The text has ten numerals, the comma at index 10 and one more character; giving up the
        // tenth numeral leaves nine glyphs here and starts line two at index 9.
        Assert.Equal(9, l.Lines[0].GlyphCount);
        Assert.Equal("十，好", text.Substring(l.Lines[1].SourceStart));
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksInside()
    {
        var l = Layout("abcdefghijklmnop", 20, Expected("abcde", 20) + 0.5f);
        // Letter widths differ, so only a minimum is certain: 16 letters at about five a line. The
        // loop then rules out lines that took no character.
        Assert.True(l.LineCount >= 3);
        foreach (var line in l.Lines) Assert.True(line.GlyphCount > 0);
    }

    [Fact]
    public void LineBreaksAndEmptyText()
    {
        // The final newline opens a third, empty line, which also counts towards the height: 3 *
        // 20 = 60.
        Assert.Equal(3, Layout("a\nb\n").LineCount);
        Assert.Equal(60, Layout("a\nb\n", 20).Size.Y, 3);
        var empty = Layout("", 20);
        // Empty text has no width but keeps the height of one line.
        Assert.Equal(new Vector2(0, 20), empty.Size);
    }

    /// <summary>
    /// Six digits imply alpha FF and eight carry their own. Three are doubled digit by digit, so
    /// F0A becomes FF 00 AA.
    /// </summary>
    [Theory]
    [InlineData("<color=#E06A2A>120</color>", "120", 0xE0, 0x6A, 0x2A, 0xFF)]
    [InlineData("<color=#E0251CFF>3</color>/5", "3/5", 0xE0, 0x25, 0x1C, 0xFF)]
    [InlineData("<color=#FFFFFF80>x</color>", "x", 0xFF, 0xFF, 0xFF, 0x80)]
    [InlineData("<color=red>R</color>", "R", 0xFF, 0, 0, 0xFF)]
    [InlineData("<color=#0FB41E><b>+15%</b></color>", "+15%", 0x0F, 0xB4, 0x1E, 0xFF)]
    [InlineData("<color=#F0A>s</color>", "s", 0xFF, 0x00, 0xAA, 0xFF)]
    [InlineData("<color=Orange>o</color>", "o", 0xFF, 0xA5, 0x00, 0xFF)]
    public void ColourTagsColourTheirCharacters(string text, string shown, int r, int g, int b, int a)
    {
        var l = Layout(text, rich: true);
        var glyphs = l.Glyphs.ToArray();
        // Tags produce no glyphs, so joining the glyphs' code points gives just the shown text.
        Assert.Equal(shown, string.Concat(glyphs.Select(x => char.ConvertFromUtf32(x.Codepoint))));
        var first = glyphs[0];
        Assert.True(first.Tagged);
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), first.Color.ToBytes());
        Assert.Equal(Expected(shown, 20), l.Size.X, 2);
    }

    [Theory]
    [InlineData("<color=#ZZZZZZ>x</color>", "<color=#ZZZZZZ>x</color>")] // bad value: shown as written
    [InlineData("a</color>b", "a</color>b")]                                // closing without an opening tag
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("<color=#112233>x", "x")]                                  // an unclosed tag colours to the end
    public void MalformedTagsShowAsWritten(string text, string shown)
    {
        Assert.Equal(shown, RichText.Strip(text));
    }

    [Fact]
    public void Laying_colour_tags_out_again_allocates_nothing()
    {
        const string text = "<color=red>a</color><color=#E06A2A>b</color><color=#F0A>c</color><color=#FFFFFF80>d</color>";
        // This first build lets the layout grow its buffers; the loop below repeats the same text
        // on the same object. Anything that allocates between reading the counter and the
        // assertion would break the test.
        var l = Layout(text, rich: true);
        var s = TextLayoutSettings.Default(20);
        s.RichText = true;
        long before = Allocations.Start();
        for (int i = 0; i < 10; i++) l.Build(text, s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Glyph 2 is the "c", which shows that the repeated builds still resolved the colours.
        Assert.Equal("#FF00AA", l.Glyphs[2].Color.ToHtml(false));
    }

    [Fact]
    public void NestedColoursReturnToTheOuterOne()
    {
        // The glyphs are a, b, c and d: closing the inner tag restores the outer colour for c, and
        // closing the outer leaves d untagged.
        var l = Layout("<color=#00FF13>a<color=#E06A2A>b</color>c</color>d", rich: true);
        var g = l.Glyphs.ToArray();
        Assert.Equal("#00FF13", g[0].Color.ToHtml(false));
        Assert.Equal("#E06A2A", g[1].Color.ToHtml(false));
        Assert.Equal("#00FF13", g[2].Color.ToHtml(false));
        Assert.False(g[3].Tagged);
    }

    [Fact]
    public void RichTextOffShowsTags()
    {
        const string text = "<color=#E06A2A>1</color>";
        Assert.Equal(text.Length, Layout(text, rich: false).GlyphCount);
    }

    [Fact]
    public void SizeTagScalesItsCharacters()
    {
        var l = Layout("a<size=40>a</size>a", 20, rich: true);
        var g = l.Glyphs.ToArray();
        Assert.Equal(2 * g[0].Advance, g[1].Advance, 3);
        Assert.Equal(40, l.Size.Y, 3); // the line is as tall as its largest character
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesLinesInTheBox(TextAnchor align, float kx, float ky)
    {
        var l = Layout("Hi", 20, 0, false, align, 200, 100);
        float w = Expected("Hi", 20);
        // The factor scales the free space. Vertically that is 100 - 20 = 80, giving line tops of
        // 0, 40 and 80.
        Assert.Equal((200 - w) * kx, l.Glyphs[0].X, 2);
        Assert.Equal((100 - 20) * ky, l.Lines[0].Top, 2);
    }

    [Fact]
    public void TruncateHidesLinesThatDoNotFit()
    {
        var l = Layout("a\nb\nc\nd", 20, 0, false, TextAnchor.UpperLeft, 100, 50);
        // Two lines of 20 fill 40 of the 50 units and a third would end at 60. Newlines have
        // glyphs too, hence seven flags, the first four covering "a\nb\n".
        l.Truncate(50, TextAnchor.UpperLeft);
        Assert.Equal(2, l.VisibleLines);
        Assert.Equal(new[] { true, true, true, true, false, false, false }, l.Glyphs.ToArray().Select(g => g.Visible).ToArray());
    }

    [Fact]
    public void CaretPositionsAndHitTestingAgree()
    {
        const string text = "abc def";
        var l = Layout(text, 20);
        // The end is included because the caret may stand after the last character.
        for (int i = 0; i <= text.Length; i++)
        {
            var p = l.CaretPosition(i, out float h);
            Assert.Equal(20, h, 3);
            // The offset lands just right of the caret and inside the 20-unit line, where the
            // nearest caret is still i.
            Assert.Equal(i, l.SourceIndexAt(p + new Vector2(0.5f, 5), text.Length));
        }
        Assert.Equal(Expected(text, 20), l.CaretPosition(text.Length, out _).X, 2);
    }

    [Fact]
    public void VisibleCharacterLimitHidesTheRestWithoutMovingIt()
    {
        var all = Layout("<color=#E06A2A>typing</color> on", 20, rich: true);
        var l = new TextLayout(Fonts);
        var s = TextLayoutSettings.Default(20);
        s.RichText = true;
        s.MaxVisibleCharacters = 3;
        l.Build("<color=#E06A2A>typing</color> on", s);
        // The limit only clears the glyphs' Visible flags, so the size matches the unlimited
        // layout.
        Assert.Equal(all.Size, l.Size);
        Assert.Equal(3, l.Glyphs.ToArray().Count(g => g.Visible));
        // Nine is the length of "typing on": the tags are left out, while the hidden characters
        // count.
        Assert.Equal(9, l.VisibleSourceLength);
    }
}
