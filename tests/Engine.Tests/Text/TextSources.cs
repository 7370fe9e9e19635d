/*
 * Collects texts from three places: literals in C# sources, cells of tab-separated tables and text
 * values in an SQLite file. RepoRoot finds the folder that CodeLiterals, TableCells and
 * ConfigDatabase take as their root. CSharpLiterals scans source by hand in one forward pass, with
 * Escape decoding backslash sequences. SqliteTextReader needs no database library: it walks the
 * pages, rebuilds the record of a row with Payload and picks out its text columns with
 * RecordTexts.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Engine.Tests.Text;

/// <summary>Where the game's texts are: string and character literals of the code, the table sources and the shipped configuration database.</summary>
public static class TextSources
{
    /// <summary>The repository root (the folder with Game.sln), or null when the tests run elsewhere.</summary>
    public static string? RepoRoot()
    {
        // Climbs from the test binaries' folder to the drive root. Requiring src as well means
        // callers can enumerate it without checking.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        return null;
    }

    /// <summary>Literals of every C# file under src/, each with its file.</summary>
    public static IEnumerable<(string Where, string Text)> CodeLiterals(string root)
    {
        var src = Path.Combine(root, "src");
        // Ordinal sorting keeps the results in the same order whatever the file system returns.
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            // Skips build output. The separators on both sides match whole folder names, so a
            // folder such as "objects" is still read.
            if (rel.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || rel.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (var lit in CSharpLiterals(File.ReadAllText(file))) yield return (rel, lit);
        }
    }

    /// <summary>Cells of the configuration table sources (tab-separated files under src/Game/data/tables), when they exist.</summary>
    public static IEnumerable<(string Where, string Text)> TableCells(string root)
    {
        var dir = Path.Combine(root, "src", "Game", "data", "tables");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            int line = 0;
            foreach (var l in File.ReadLines(file))
            {
                // Counted from 1 before the cells are split, so blank lines and empty cells do not
                // shift the reported number.
                line++;
                foreach (var cell in l.Split('\t')) if (cell.Length > 0) yield return (rel + ":" + line.ToString(CultureInfo.InvariantCulture), cell);
            }
        }
    }

    /// <summary>The shipped configuration database: CONFIG_DB when set, else a built StreamingAssets/config.db of the repository.</summary>
    public static string? ConfigDatabase(string? root)
    {
        // The sources are tried in order: the variable, a copy beside the test binaries, then
        // builds in the repository. A variable naming a missing file falls through to the next.
        var env = Environment.GetEnvironmentVariable("CONFIG_DB");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");
        if (File.Exists(beside)) return beside;
        if (root == null) return null;
        var candidates = new List<string>();
        var src = Path.Combine(root, "src");
        foreach (var project in Directory.EnumerateDirectories(src))
        {
            var bin = Path.Combine(project, "bin");
            if (Directory.Exists(bin))
                candidates.AddRange(Directory.EnumerateFiles(bin, "config.db", SearchOption.AllDirectories).Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "StreamingAssets"));
            var built = Path.Combine(project, "obj", "configdb", "config.db");
            if (File.Exists(built)) candidates.Add(built);
        }
        // The most recently written build wins; with no candidates the result is null.
        return candidates.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }

    /// <summary>The text values stored in an SQLite database file (every table's rows; read directly from the file).</summary>
    public static IEnumerable<string> SqliteTexts(string path) => new SqliteTextReader(File.ReadAllBytes(path)).Texts();

    // C# literals -------------------------------------------------------------------------------------

    public static List<string> CSharpLiterals(string code)
    {
        // Comments are skipped before quotes are looked for, otherwise the apostrophe in a
        // comment's "don't" would open a literal. Results come in source order, duplicates
        // included.
        var result = new List<string>();
        int i = 0, n = code.Length;
        while (i < n)
        {
            char c = code[i];
            if (c == '/' && i + 1 < n && code[i + 1] == '/') { while (i < n && code[i] != '\n') i++; continue; }
            // An unclosed block comment ends the scan.
            if (c == '/' && i + 1 < n && code[i + 1] == '*') { int e = code.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? n : e + 2; continue; }
            if (c == '\'')
            {
                int j = i + 1;
                var sb = new StringBuilder();
                // A newline also ends the literal, so a stray apostrophe cannot swallow the lines
                // after it.
                while (j < n && code[j] != '\'' && code[j] != '\n')
                {
                    if (code[j] == '\\') j = Escape(code, j, sb); else sb.Append(code[j++]);
                }
                result.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            // Matches a plain quote or one behind one or two of the @ and $ prefixes. With a
            // longer run of $, the leading ones fall through to the step at the loop's end until
            // two remain.
            if (c == '"' || (c is '@' or '$') && i + 1 < n && (code[i + 1] == '"' || code[i + 1] is '@' or '$' && i + 2 < n && code[i + 2] == '"'))
            {
                int start = i;
                bool verbatim = false;
                // Cannot run past the end, because the condition above has already seen the quote.
                while (code[i] != '"') { if (code[i] == '@') verbatim = true; i++; }
                // Raw string: three or more quotes.
                int q = 0;
                while (i + q < n && code[i + q] == '"') q++;
                if (q >= 3)
                {
                    // A raw string closes with as many quotes as opened it, so shorter runs inside
                    // are content. The text keeps its line breaks and indentation as written in
                    // the source.
                    var close = new string('"', q);
                    int e = code.IndexOf(close, i + q, StringComparison.Ordinal);
                    if (e < 0) e = n;
                    result.Add(code.Substring(i + q, e - i - q));
                    i = e + q;
                    continue;
                }
                i++;
                var sb = new StringBuilder();
                while (i < n)
                {
                    char d = code[i];
                    if (verbatim)
                    {
                        // The doubled quote must be tested before the single one, which ends the
                        // string: @"a""b" gives a"b.
                        if (d == '"' && i + 1 < n && code[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                        if (d == '"') { i++; break; }
                        sb.Append(d); i++;
                    }
                    else
                    {
                        // Escape consumes the character after the backslash, so an escaped quote
                        // never reaches the closing test below.
                        if (d == '\\') { i = Escape(code, i, sb); continue; }
                        if (d == '"' || d == '\n') { i++; break; }
                        sb.Append(d); i++;
                    }
                }
                result.Add(sb.ToString());
                _ = start;
                continue;
            }
            i++;
        }
        return result;
    }

    /// <summary>
    /// Expects at to point to the backslash, appends the decoded text and returns the index just
    /// after the sequence.
    /// </summary>
    static int Escape(string s, int at, StringBuilder sb)
    {
        if (at + 1 >= s.Length) return at + 1;
        char e = s[at + 1];
        switch (e)
        {
            case 'u' when at + 6 <= s.Length && int.TryParse(s.AsSpan(at + 2, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int u):
                sb.Append((char)u); return at + 6;
            case 'U' when at + 10 <= s.Length && int.TryParse(s.AsSpan(at + 2, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int U) && U <= 0x10FFFF:
                sb.Append(char.ConvertFromUtf32(U)); return at + 10;
            case 'x':
            {
                int j = at + 2, v = 0, k = 0;
                // Takes up to four digits and stops at the first other character: \x41g gives 4 *
                // 16 + 1 = 65, an "A", and leaves the g.
                while (j < s.Length && k < 4 && Uri.IsHexDigit(s[j])) { v = v * 16 + Convert.ToInt32(s[j].ToString(), 16); j++; k++; }
                sb.Append((char)v);
                return j;
            }
            case 'n': sb.Append('\n'); break;
            case 't': sb.Append('\t'); break;
            case 'r': sb.Append('\r'); break;
            case '0': sb.Append('\0'); break;
            // Quotes and backslashes stand for themselves; other unlisted letters are also kept
            // without their backslash.
            default: sb.Append(e); break;
        }
        return at + 2;
    }

    /// <summary>Reads the text values of table rows straight from an SQLite file's pages.</summary>
    sealed class SqliteTextReader
    {
        readonly byte[] m_Db;
        readonly int m_PageSize, m_Usable, m_Encoding;

        public SqliteTextReader(byte[] db)
        {
            if (db.Length < 100 || Encoding.ASCII.GetString(db, 0, 15) != "SQLite format 3") throw new InvalidDataException("not an SQLite database");
            m_Db = db;
            // 65536 does not fit the two-byte field, so the format stores it as 1.
            int ps = BinaryPrimitives.ReadUInt16BigEndian(db.AsSpan(16));
            m_PageSize = ps == 1 ? 65536 : ps;
            // Byte 20 is the space reserved at the end of a page. The overflow sizes in Payload
            // depend on what remains, not on the full page size.
            m_Usable = m_PageSize - db[20];
            m_Encoding = (int)BinaryPrimitives.ReadUInt32BigEndian(db.AsSpan(56));
        }

        public IEnumerable<string> Texts()
        {
            int pages = m_Db.Length / m_PageSize;
            // Visits pages in file order instead of following the table trees, so no schema is
            // needed and rows of different tables may interleave. Page numbers start at 1.
            for (int p = 1; p <= pages; p++)
            {
                // The 100-byte file header pushes back the first page's own header, but cell
                // offsets still count from the page start.
                int start = (p - 1) * m_PageSize, hdr = p == 1 ? start + 100 : start;
                if (m_Db[hdr] != 0x0D) continue; // table leaf pages hold the rows
                int cells = BinaryPrimitives.ReadUInt16BigEndian(m_Db.AsSpan(hdr + 3));
                for (int c = 0; c < cells; c++)
                {
                    // Two-byte cell offsets follow the eight-byte leaf header.
                    int ptr = start + BinaryPrimitives.ReadUInt16BigEndian(m_Db.AsSpan(hdr + 8 + c * 2));
                    byte[]? payload;
                    // Reading outside the file drops only this cell. The yield stays outside
                    // because C# does not allow it in a try block that has a catch.
                    try { payload = Payload(ptr); }
                    catch (IndexOutOfRangeException) { continue; }
                    catch (ArgumentOutOfRangeException) { continue; }
                    if (payload == null) continue;
                    foreach (var t in RecordTexts(payload)) yield return t;
                }
            }
        }

        byte[]? Payload(int at)
        {
            // The cell starts with the record size and the row id. The id is unused but must be
            // read to move at on to the data.
            long size = Varint(ref at);
            Varint(ref at); // row id
            if (size < 0 || size > 1 << 28) return null;
            int total = (int)size;
            int u = m_Usable, x = u - 35;
            int local = total;
            // Large records keep only a part in the page. With 4096 usable bytes, x is 4061 and m
            // is 489. A record of 5000 gives k = 489 + 4511 % 4092 = 908, leaving exactly one
            // overflow page of 4092. A record of 4500 gives k = 4500, over x, so 489 stay here.
            if (total > x)
            {
                int m = (u - 12) * 32 / 255 - 23;
                int k = m + (total - m) % (u - 4);
                local = k <= x ? k : m;
            }
            var data = new byte[total];
            Array.Copy(m_Db, at, data, 0, local);
            int got = local;
            if (got < total)
            {
                // The number of the first overflow page directly follows the local bytes.
                int page = (int)BinaryPrimitives.ReadUInt32BigEndian(m_Db.AsSpan(at + local));
                while (got < total && page > 0)
                {
                    int ps = (page - 1) * m_PageSize;
                    // An overflow page starts with the number of the next one, 0 for the last,
                    // followed by up to u - 4 bytes of data.
                    int next = (int)BinaryPrimitives.ReadUInt32BigEndian(m_Db.AsSpan(ps));
                    int take = Math.Min(u - 4, total - got);
                    Array.Copy(m_Db, ps + 4, data, got, take);
                    got += take;
                    page = next;
                }
            }
            return data;
        }

        IEnumerable<string> RecordTexts(byte[] rec)
        {
            int at = 0;
            // The header size counts its own bytes, so it is also the offset of the first column's
            // data.
            long headerSize = Varint(rec, ref at);
            var types = new List<long>();
            while (at < headerSize && at < rec.Length) types.Add(Varint(rec, ref at));
            int body = (int)headerSize;
            var texts = new List<string>();
            foreach (var t in types)
            {
                // Types 0, 8 and 9 take no body bytes. From 12 on, even types are blobs and odd
                // ones text: type 23 is (23 - 12) / 2 = 5 bytes.
                int len = t switch { 0 or 8 or 9 => 0, 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 or 7 => 8, >= 12 => (int)((t - 12) / 2), _ => 0 };
                if (t >= 13 && t % 2 == 1 && body + len <= rec.Length)
                {
                    var enc = m_Encoding switch { 2 => Encoding.Unicode, 3 => Encoding.BigEndianUnicode, _ => Encoding.UTF8 };
                    texts.Add(enc.GetString(rec, body, len));
                }
                // Advances for columns that are not text too, or later ones would be read from the
                // wrong place.
                body += len;
            }
            return texts;
        }

        long Varint(ref int at) => Varint(m_Db, ref at);

        /// <summary>
        /// Seven bits a byte, high bits first; a set top bit means another byte follows. 0x81 0x48
        /// gives 1 * 128 + 72 = 200. On return, at is past the number.
        /// </summary>
        static long Varint(byte[] b, ref int at)
        {
            long v = 0;
            for (int i = 0; i < 9; i++)
            {
                byte x = b[at++];
                // The ninth byte gives all eight bits, which makes 8 * 7 + 8 = 64.
                if (i == 8) return (v << 8) | x;
                v = (v << 7) | (long)(x & 0x7F);
                if ((x & 0x80) == 0) return v;
            }
            return v;
        }
    }
}
