/*
 * Texts from string literals, tables and the configuration database are run through the default
 * font set, and characters without a glyph are reported with the place they came from. Report does
 * the filtering for both scans. The readers that collect the texts are tested as well, on a piece
 * of sample code and on a small SQLite file that TinyDatabase builds byte by byte with Varint and
 * BigEndian.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Engine.Tests.Text;

/// <summary>Every character the game can show has a glyph in the fonts the text is drawn with.</summary>
public class FontCoverageTests
{
    static readonly FontSet Fonts = FontSet.Default;

    static string Report(IEnumerable<(string Where, string Text)> texts)
    {
        // Keyed by code point, so a character is listed once, with the first text it was seen in,
        // and the report comes out sorted.
        var missing = new SortedDictionary<int, string>();
        // Control, format, private-use and surrogate characters are not expected to have glyphs.
        // The cap at 0xFFFF matters for the cast to char: U+1000A would otherwise wrap to U+000A
        // and be dropped as a control character.
        foreach (var (where, text) in texts)
            foreach (int cp in Fonts.Missing(text))
                if (!missing.ContainsKey(cp) && !char.IsControl((char)Math.Min(cp, 0xFFFF)) && CharUnicodeInfo.GetUnicodeCategory(cp) is not (UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate))
                    missing[cp] = where + ": " + (text.Length > 60 ? text[..60] + "…" : text);
        var sb = new StringBuilder();
        foreach (var (cp, where) in missing) sb.Append("U+").Append(cp.ToString("X4", CultureInfo.InvariantCulture)).Append(" in ").AppendLine(where);
        return sb.ToString();
    }

    [Fact]
    public void FontsCoverChineseJapaneseKoreanAndLatin()
    {
        Assert.NotEmpty(Fonts.Fonts);
        Assert.Empty(Fonts.Missing("Hello, World! 0123456789 àéîõü ß ·—…×▼−"));
        Assert.Empty(Fonts.Missing("简体中文 繁體中文 确认 確認"));
        Assert.Empty(Fonts.Missing("日本語 ひらがな カタカナ"));
        Assert.Empty(Fonts.Missing("한국어 확인"));
        Assert.Empty(Fonts.Missing("，。！？：；、（）《》“”‘’【】　…—·￥"));
    }

    [Fact]
    public void EveryTextInTheCodeIsCovered()
    {
        var root = TextSources.RepoRoot();
        Assert.True(root != null, "the repository's sources are not beside the tests");
        var literals = TextSources.CodeLiterals(root!).ToList();
        // A text known to be in the sources must turn up, or an empty scan would pass as full
        // coverage.
        Assert.Contains(literals, l => l.Text.Contains("控件展示", StringComparison.Ordinal));
        var report = Report(literals);
        Assert.True(report.Length == 0, "characters no font has:\n" + report);
    }

    [Fact]
    public void EveryTextInTheConfigurationIsCovered()
    {
        var root = TextSources.RepoRoot();
        // Sources and database are both optional here; what is absent adds no texts.
        var texts = new List<(string, string)>();
        if (root != null) texts.AddRange(TextSources.TableCells(root));
        var db = TextSources.ConfigDatabase(root);
        if (db != null) texts.AddRange(TextSources.SqliteTexts(db).Select(t => ("config.db", t)));
        var report = Report(texts);
        Assert.True(report.Length == 0, "characters no font has:\n" + report);
    }

    [Fact]
    public void LiteralsAndDatabaseTextsAreReadCorrectly()
    {
        // Building the quotes from a constant keeps the sample readable. It holds line and block
        // comments, escapes, doubled quotes in a verbatim string, a character literal, an
        // interpolated string and a raw string.
        const string Q = "\"";
        var code = "// " + Q + "not this" + Q + "\n" +
            "var a = " + Q + "plain \\u4E2D \\" + Q + "q\\" + Q + Q + "; /* " + Q + "nor this" + Q + " */ " +
            "var b = @" + Q + "verb " + Q + Q + "x" + Q + Q + Q + "; var c = '，';\n" +
            "var d = $" + Q + "in {a} terp" + Q + "; var e = " + Q + Q + Q + "\n    raw 文字\n    " + Q + Q + Q + ";\n";
        var lits = TextSources.CSharpLiterals(code);
        // Literals come in source order with escapes resolved, the quoted words in the comments
        // are left out, and an interpolated string keeps its hole as written.
        Assert.Equal(new[] { "plain 中 \"q\"", "verb \"x\"", "，", "in {a} terp" }, lits.Take(4));
        Assert.Contains("文字", lits[4], StringComparison.Ordinal);

        // A tiny database laid out as SQLite lays out its files.
        var path = Path.Combine(Path.GetTempPath(), "coverage-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The last value takes 9000 bytes in UTF-8, far more than one 512-byte page.
            File.WriteAllBytes(path, TinyDatabase("确认", "Bestätigen", new string('长', 3000)));
            var texts = TextSources.SqliteTexts(path).ToList();
            Assert.Contains("确认", texts);
            Assert.Contains("Bestätigen", texts);
            Assert.Contains(new string('长', 3000), texts); // spills onto overflow pages
        }
        finally { File.Delete(path); }
    }

    /// <summary>An SQLite file with one table of one text column on 512-byte pages (enough for the reader).</summary>
    static byte[] TinyDatabase(params string[] values)
    {
        const int ps = 512, usable = ps;
        var pages = new List<byte[]>();
        var header = new byte[ps];
        Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(header, 0);
        // The page size is stored high byte first: 512 becomes 2, 0.
        header[16] = ps >> 8; header[17] = ps & 0xFF;
        header[18] = 1; header[19] = 1; header[21] = 64; header[22] = 32; header[23] = 32;
        header[56 + 3] = 1; // UTF-8
        // On page 1 the page header comes after the 100-byte file header; on the other pages it
        // starts at byte 0.
        header[100] = 0x0D; // page 1: an empty table leaf (the schema is not needed by the reader)
        pages.Add(header);
        var leaf = new byte[ps];
        leaf[0] = 0x0D;
        int cellEnd = ps;
        var pointers = new List<int>();
        long rowid = 1;
        foreach (var v in values)
        {
            var text = Encoding.UTF8.GetBytes(v);
            // SQLite codes a text of n bytes as 2n + 13, so the 6 bytes of the first test value
            // give 25.
            long serial = text.Length * 2 + 13;
            var rec = new List<byte>();
            var st = Varint(serial);
            // The record header's length counts its own byte, hence the 1.
            rec.AddRange(Varint(1 + st.Length));
            rec.AddRange(st);
            rec.AddRange(text);
            int total = rec.Count;
            // SQLite's limits for a table leaf: a record of up to x = 477 bytes stays whole, and a
            // longer one keeps at least m = 39 bytes on the page.
            int x = usable - 35, m = (usable - 12) * 32 / 255 - 23;
            // The part kept is chosen so that the rest fills whole overflow pages where possible.
            // The 9000-byte text makes a record of 9004 bytes: 39 + 8965 % 508 = 368 stay, and
            // 8636 spill onto exactly 17 pages.
            int local = total <= x ? total : (m + (total - m) % (usable - 4)) <= x ? m + (total - m) % (usable - 4) : m;
            var cell = new List<byte>();
            cell.AddRange(Varint(total));
            cell.AddRange(Varint(rowid++));
            cell.AddRange(rec.Take(local));
            if (local < total)
            {
                // Page numbers start at 1. With only the header in the list this gives 3, since
                // the leaf will be page 2.
                int first = pages.Count + 2; // after the leaf page, which is written last
                var rest = rec.Skip(local).ToArray();
                int chunks = (rest.Length + usable - 5) / (usable - 4);
                cell.AddRange(BigEndian(first));
                for (int i = 0; i < chunks; i++)
                {
                    var ov = new byte[ps];
                    // Each overflow page begins with the number of the next one, and 0 ends the
                    // chain.
                    int next = i + 1 < chunks ? first + i + 1 : 0;
                    BigEndian(next).CopyTo(ov, 0);
                    Array.Copy(rest, i * (usable - 4), ov, 4, Math.Min(usable - 4, rest.Length - i * (usable - 4)));
                    pages.Add(ov);
                }
            }
            // Cells fill the page from its end backwards while the pointers grow from the front.
            // All values share this one leaf, so their local parts must fit on it together.
            cellEnd -= cell.Count;
            cell.ToArray().CopyTo(leaf, cellEnd);
            pointers.Add(cellEnd);
        }
        // The cell count goes in bytes 3 and 4, and the two-byte cell offsets follow from byte 8
        // in row order.
        leaf[3] = (byte)(pointers.Count >> 8); leaf[4] = (byte)pointers.Count;
        for (int i = 0; i < pointers.Count; i++) { leaf[8 + i * 2] = (byte)(pointers[i] >> 8); leaf[9 + i * 2] = (byte)pointers[i]; }
        // Inserting the leaf as page 2 moves the overflow pages up by one, which the numbers given
        // out above already allow for.
        pages.Insert(1, leaf);
        return pages.SelectMany(p => p).ToArray();
    }

    static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// Seven bits go into a byte, highest group first, and all bytes but the last have the top bit
    /// set: 18013 becomes 81 8C 5D in hex. The value must not be negative, as the loop would then
    /// stop after one byte.
    /// </summary>
    static byte[] Varint(long v)
    {
        var bytes = new List<byte>();
        bytes.Add((byte)(v & 0x7F));
        v >>= 7;
        while (v > 0) { bytes.Insert(0, (byte)(0x80 | (v & 0x7F))); v >>= 7; }
        return bytes.ToArray();
    }
}
