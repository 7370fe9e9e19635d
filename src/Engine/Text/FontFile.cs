/*
 * Parses the table directory of a big-endian font file held in memory and turns it into a
 * character-to-glyph map, a per-glyph advance list and a few vertical metrics. TryLoad is the way
 * in: it runs the private constructor, which reads everything once, and turns a failed read into
 * null. The table directory has to be read first, because the later readers find their data
 * through it. After loading, lookups use only the decoded maps, while StandaloneBytes goes back to
 * the raw bytes.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads what text layout needs from a TrueType/OpenType file (a .ttc collection uses its first face):
/// which characters it covers, their advance widths and the vertical metrics.
/// </summary>
public sealed class FontFile
{
    readonly byte[] m_Data;
    /// <summary>
    /// Start of the face's table directory: 0 for a plain font, or the first face's offset in a
    /// collection.
    /// </summary>
    readonly int m_FaceOffset;
    /// <summary>
    /// Offsets count from the start of the file, in a collection too, so m_FaceOffset is not added
    /// to them.
    /// </summary>
    readonly Dictionary<string, (int Offset, int Length)> m_Tables = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> m_GlyphOf = new();
    /// <summary>
    /// Indexed by glyph, not by character; stays empty when hhea, hmtx or maxp is missing, and
    /// Advance then returns 0.
    /// </summary>
    ushort[] m_Advances = Array.Empty<ushort>();

    public string Path { get; }
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }

    FontFile(string path, byte[] data)
    {
        Path = path;
        m_Data = data;
        m_FaceOffset = Tag(0) == "ttcf" ? (int)U32(12) : 0;
        ReadTables();
        ReadHead();
        ReadHhea();
        ReadCmap();
    }

    /// <summary>Loads a font file; null (with a warning) when it is missing or not a font.</summary>
    public static FontFile? TryLoad(string path)
    {
        // The readers do no bounds checks of their own: a truncated file makes a span or array
        // access throw, and the filter below turns that into null.
        try
        {
            return new FontFile(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            Debug.LogWarning("Font unreadable: " + path + ": " + e.Message);
            return null;
        }
    }

    public bool IsCollection => m_FaceOffset != 0;

    public bool Covers(int codepoint) => m_GlyphOf.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => m_GlyphOf.Keys;

    /// <summary>Advance width in font units (0 when not covered).</summary>
    public int Advance(int codepoint)
    {
        if (!m_GlyphOf.TryGetValue(codepoint, out int g) || m_Advances.Length == 0) return 0;
        // A glyph number past the end takes the last advance, so with 5 entries glyph 9 reads
        // entry 4.
        return m_Advances[Math.Min(g, m_Advances.Length - 1)];
    }

    /// <summary>Scale from font units to pixels for a font size measured as ascent minus descent.</summary>
    public float ScaleForPixelHeight(float pixels) => pixels / Math.Max(1, Ascent - Descent);

    /// <summary>The bytes of a standalone font: the file itself, or its first face rebuilt from a collection.</summary>
    public byte[] StandaloneBytes()
    {
        // This is the loaded array itself, not a copy, so a caller that writes to it changes this
        // font's data.
        if (!IsCollection) return m_Data;
        int numTables = U16(m_FaceOffset + 4);
        var tables = m_Tables.OrderBy(t => t.Value.Offset).ToList();
        int headerSize = 12 + 16 * numTables;
        // Each table is padded to a multiple of 4 bytes: a length of 10 takes 12.
        int size = headerSize + tables.Sum(t => (t.Value.Length + 3) & ~3);
        var outp = new byte[size];
        Array.Copy(m_Data, m_FaceOffset, outp, 0, 12);
        int dataPos = headerSize;
        int rec = 12;
        // Records stay in the face's order (sorted by tag, as the format requires).
        for (int i = 0; i < numTables; i++)
        {
            int r = m_FaceOffset + 12 + i * 16;
            int off = (int)U32(r + 8), len = (int)U32(r + 12);
            // Tag and checksum carry over, since the table's bytes do not change; only the offset
            // is new, as tables are packed in record order.
            Array.Copy(m_Data, r, outp, rec, 8);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 8), (uint)dataPos);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 12), (uint)len);
            Array.Copy(m_Data, off, outp, dataPos, len);
            dataPos += (len + 3) & ~3;
            rec += 16;
        }
        return outp;
    }

    void ReadTables()
    {
        int n = U16(m_FaceOffset + 4);
        // The count doubles as a check that this is a font at all; the exception becomes null in
        // TryLoad.
        if (n <= 0 || n > 200) throw new InvalidDataException("not a font file");
        for (int i = 0; i < n; i++)
        {
            int r = m_FaceOffset + 12 + i * 16;
            m_Tables[Tag(r)] = ((int)U32(r + 8), (int)U32(r + 12));
        }
        if (!m_Tables.ContainsKey("cmap")) throw new InvalidDataException("font has no character map");
    }

    void ReadHead()
    {
        // Without a head table the default of 1000 stays.
        if (m_Tables.TryGetValue("head", out var t)) UnitsPerEm = Math.Max(16, (int)U16(t.Offset + 18));
    }

    void ReadHhea()
    {
        if (!m_Tables.TryGetValue("hhea", out var t)) return;
        Ascent = S16(t.Offset + 4);
        Descent = S16(t.Offset + 6);
        LineGap = S16(t.Offset + 8);
        int numMetrics = U16(t.Offset + 34);
        if (!m_Tables.TryGetValue("hmtx", out var h) || !m_Tables.TryGetValue("maxp", out var mp)) return;
        int glyphs = U16(mp.Offset + 4);
        m_Advances = new ushort[Math.Max(glyphs, numMetrics)];
        ushort last = 0;
        for (int g = 0; g < m_Advances.Length; g++)
        {
            // Only the first numMetrics glyphs have a 4-byte record (advance, then side bearing);
            // later ones repeat the last advance. With 3 metrics and 5 glyphs, glyphs 3 and 4 get
            // glyph 2's.
            if (g < numMetrics) last = (ushort)U16(h.Offset + g * 4);
            m_Advances[g] = last;
        }
    }

    void ReadCmap()
    {
        var t = m_Tables["cmap"];
        int n = U16(t.Offset + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int r = t.Offset + 4 + i * 8;
            int platform = U16(r), encoding = U16(r + 2);
            int sub = t.Offset + (int)U32(r + 4);
            int format = U16(sub);
            // Format 12 reaches characters above 0xFFFF, so it beats format 4. Unlisted
            // combinations score -1 and are never picked; on a tie the first subtable stays.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        // The font still loads, but covers no character.
        if (best < 0) return;
        if (U16(best) == 12) ReadFormat12(best);
        else ReadFormat4(best);
    }

    void ReadFormat4(int s)
    {
        int segX2 = U16(s + 6);
        // segX2 is twice the segment count, hence the byte length of each 2-byte array; the extra
        // 2 skips the padding after the end codes.
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(ends + i * 2), start = U16(starts + i * 2);
            int delta = S16(deltas + i * 2);
            int rangeAt = ranges + i * 2;
            int range = U16(rangeAt);
            // The closing segment maps no real character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, not from the
                    // start of the subtable.
                    int at = rangeAt + range + (c - start) * 2;
                    g = U16(at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Glyph 0 means "missing", so leaving it out keeps Covers false and lets a
                // fallback font serve the character.
                if (g != 0) m_GlyphOf[c] = g;
            }
        }
    }

    void ReadFormat12(int s)
    {
        long groups = U32(s + 12);
        for (long i = 0; i < groups; i++)
        {
            int r = s + 16 + (int)i * 12;
            long start = U32(r), end = U32(r + 4), glyph = U32(r + 8);
            // Skips a group wider than the whole Unicode range, which would otherwise loop for a
            // very long time on damaged data.
            if (end - start > 0x10FFFF) continue;
            // Glyphs run in step with characters: a group from 100 with glyph 7 maps 102 to 9.
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) m_GlyphOf[(int)c] = (int)(glyph + (c - start));
        }
    }

    string Tag(int at) => System.Text.Encoding.ASCII.GetString(m_Data, at, 4);
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(at));
    long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at));
}
