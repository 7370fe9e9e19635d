/*
 * Parses one tab-separated file against the properties of a row class and holds the result as
 * columns and rows of typed values. Read takes the first line that is neither blank nor a comment
 * as the header, checks it against ColumnsOf, then passes each field of the later lines through
 * Convert, which uses Unescape for texts. Header, field count and value errors become TableErrors
 * that start with the file name and line number. Empty gives the same shape without a file.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace ConfigBuilder;

/// <summary>A build error in a table source, with its place.</summary>
public sealed class TableError(string message) : Exception(message);

/// <summary>One column of a table: its name and the type of the row property it fills.</summary>
public sealed record TableColumn(string Name, Type Type)
{
    /// <summary>
    /// Int and bool share INTEGER, and Convert supplies a long for both; for REAL it supplies a
    /// double.
    /// </summary>
    public string SqlType => Type == typeof(float) ? "REAL" : Type == typeof(string) ? "TEXT" : "INTEGER";
}

/// <summary>
/// One table source: UTF-8 text, a header row of column names, then one row per line, fields separated by
/// tabs. Lines starting with "#" are comments. An empty field is NULL; in texts "\n", "\t" and "\\" stand
/// for a line break, a tab and a backslash.
/// </summary>
public sealed class TableSource
{
    public string Name { get; }
    public IReadOnlyList<TableColumn> Columns { get; }
    /// <summary>
    /// Each array follows the order of Columns, with null for an empty field.
    /// </summary>
    public List<object?[]> Rows { get; } = new();

    TableSource(string name, IReadOnlyList<TableColumn> columns) { Name = name; Columns = columns; }

    /// <summary>The columns of a row class: every public read-write property.</summary>
    public static List<TableColumn> ColumnsOf(Type rowType) =>
        rowType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() != null)
            .Where(p => p.PropertyType == typeof(int) || p.PropertyType == typeof(float) || p.PropertyType == typeof(string) || p.PropertyType == typeof(bool))
            .OrderBy(p => p.Name == "id" ? 0 : 1)
            .Select(p => new TableColumn(p.Name, p.PropertyType))
            .ToList();

    public static TableSource Empty(Type rowType) => new(rowType.Name, ColumnsOf(rowType));

    public static TableSource Read(string path, Type rowType)
    {
        string file = Path.GetFileName(path);
        var text = File.ReadAllText(path, new UTF8Encoding(false, true));
        // A byte order mark left in the text would become part of the first column name, and the
        // header lookup would fail.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        var known = ColumnsOf(rowType).ToDictionary(c => c.Name, StringComparer.Ordinal);

        TableSource? table = null;
        for (int n = 0; n < lines.Length; n++)
        {
            // Only the carriage return is trimmed, because trailing tabs count: a "5" followed by
            // two tabs is three fields, the last two NULL.
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var fields = line.Split('\t');
            string where = file + ":" + (n + 1).ToString(CultureInfo.InvariantCulture);
            if (table == null)
            {
                var cols = new List<TableColumn>();
                foreach (var f in fields)
                {
                    if (!known.TryGetValue(f, out var c)) throw new TableError(where + ": " + f + " is not a column of " + rowType.Name);
                    // TableColumn is a record, so Contains compares name and type, not references.
                    if (cols.Contains(c)) throw new TableError(where + ": column " + f + " appears twice");
                    cols.Add(c);
                }
                // The header may use any order but must name every column of the class, so adding
                // a property to a row class means adding that column to its file.
                var missing = known.Keys.Where(k => cols.All(c => c.Name != k)).ToList();
                if (missing.Count > 0) throw new TableError(where + ": missing columns: " + string.Join(", ", missing));
                table = new TableSource(rowType.Name, cols);
                continue;
            }
            if (fields.Length != table.Columns.Count)
                throw new TableError(where + ": " + fields.Length.ToString(CultureInfo.InvariantCulture) + " fields, the header has " + table.Columns.Count.ToString(CultureInfo.InvariantCulture));
            var row = new object?[fields.Length];
            for (int i = 0; i < fields.Length; i++)
                row[i] = Convert(fields[i], table.Columns[i], where);
            table.Rows.Add(row);
        }
        // A file with only blank lines and comments fails here, while one with just a header gives
        // a table with no rows.
        return table ?? throw new TableError(file + ": no header row");
    }

    static object? Convert(string field, TableColumn column, string where)
    {
        if (field.Length == 0) return null;
        var inv = CultureInfo.InvariantCulture;
        if (column.Type == typeof(string)) return Unescape(field, where);
        if (column.Type == typeof(int))
        {
            // The range is that of int although a long is stored, so 3000000000 is refused. Spaces
            // and group separators such as "1,000" are refused too, and a failed parse falls
            // through to the throw at the end.
            if (int.TryParse(field, NumberStyles.AllowLeadingSign, inv, out var v)) return (long)v;
        }
        else if (column.Type == typeof(float))
        {
            // The cast checks the range of float: 1e39 is a finite double but becomes infinity as
            // a float, so it is refused. The value kept is the double.
            if (double.TryParse(field, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, inv, out var d) && float.IsFinite((float)d)) return d;
        }
        else if (column.Type == typeof(bool))
        {
            if (field == "0") return 0L;
            if (field == "1") return 1L;
        }
        throw new TableError(where + ": " + column.Name + " holds \"" + field + "\", not a " + column.Type.Name);
    }

    static string Unescape(string s, string where)
    {
        if (s.IndexOf('\\', StringComparison.Ordinal) < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new TableError(where + ": text ends with a lone backslash");
            // The backslash and the character after it are consumed as a pair, so two backslashes
            // followed by n give one backslash and an n, not a line break.
            sb.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '\\' => '\\',
                _ => throw new TableError(where + ": unknown escape \\" + s[i]),
            });
        }
        return sb.ToString();
    }
}
