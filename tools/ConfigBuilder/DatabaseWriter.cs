/*
 * Builds a SQLite file with one table per row class, filled from a folder of .tsv files.
 * ReadTables loads the sources and checks their keys; Write takes that list and creates tables,
 * indexes and rows in one transaction. KeyOf decides the key for both the duplicate check and the
 * schema, so the two agree. Columns come from the properties of the row classes, while composite
 * keys and extra indexes are listed by hand.
 */
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace ConfigBuilder;

public static class DatabaseWriter
{
    /// <summary>Tables whose id names a thing with several rows (one per level); there (id, level) is the key.</summary>
    static readonly Dictionary<string, string[]> s_CompositeKeys = new(StringComparer.Ordinal)
    {
        ["cfg_talent"] = new[] { "id", "level" },
    };

    /// <summary>Extra indexes for columns the game looks rows up by.</summary>
    static readonly (string Table, string Column, bool Unique)[] s_Indexes =
    {
        ("cfg_language", "def", true),
        ("cfg_build", "bid", false),
        ("cfg_composite", "bid", false),
        ("cfg_talent", "bid", false),
    };

    /// <summary>
    /// A new concrete class in this namespace that implements IDBase gets a table with no
    /// registration here.
    /// </summary>
    public static IEnumerable<Type> RowTypes() =>
        typeof(StaticData.cfg_language).Assembly.GetTypes()
            .Where(t => t.Namespace == "StaticData" && t.IsClass && !t.IsAbstract && typeof(Game.DataBase.IDBase).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>Every row class gets a table: from its source file when there is one, else empty.</summary>
    public static List<TableSource> ReadTables(string folder)
    {
        var types = RowTypes().ToDictionary(t => t.Name, StringComparer.Ordinal);
        var result = new List<TableSource>();
        var files = Directory.GetFiles(folder, "*.tsv").OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            // Stops on a file that matches no class by exact name; otherwise a misspelled file
            // would go unread and its table would come out empty.
            if (!types.ContainsKey(name)) throw new TableError(Path.GetFileName(f) + ": no row class " + name);
        }
        foreach (var (name, type) in types)
        {
            var file = Path.Combine(folder, name + ".tsv");
            var table = File.Exists(file) ? TableSource.Read(file, type) : TableSource.Empty(type);
            CheckKeys(table);
            result.Add(table);
        }
        return result;
    }

    static string[] KeyOf(string table) => s_CompositeKeys.TryGetValue(table, out var k) ? k : new[] { "id" };

    static void CheckKeys(TableSource table)
    {
        // Turns key names into positions in the row arrays, since a header may list its columns in
        // any order.
        var key = KeyOf(table.Name).Select(k => table.Columns.ToList().FindIndex(c => c.Name == k)).ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in table.Rows)
        {
            if (key.Any(i => row[i] == null)) throw new TableError(table.Name + ": a row without " + string.Join(", ", KeyOf(table.Name)));
            // For cfg_talent, id 3 at level 2 gives "3/2", so id 3 may come again at level 3 but
            // not at level 2.
            var k = string.Join("/", key.Select(i => row[i]));
            if (!seen.Add(k)) throw new TableError(table.Name + ": key " + k + " appears twice");
        }
    }

    static string Q(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Writes the database next to <paramref name="path"/> and moves it into place.</summary>
    public static void Write(IReadOnlyList<TableSource> tables, string path)
    {
        SQLitePCL.Batteries_V2.Init();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        if (File.Exists(tmp)) File.Delete(tmp);
        // Pooling is off so that disposing the connection really closes the file, which has to
        // happen before the move below.
        var cs = new SqliteConnectionStringBuilder { DataSource = tmp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using (var db = new SqliteConnection(cs))
        {
            db.Open();
            using (var pragma = db.CreateCommand())
            {
                // Without a journal a crash can ruin the file being written, but that is the
                // temporary one; the target is replaced only after the commit. The page size must
                // be set while the database is still empty.
                pragma.CommandText = "PRAGMA journal_mode=OFF; PRAGMA synchronous=OFF; PRAGMA page_size=4096;";
                pragma.ExecuteNonQuery();
            }
            using var tx = db.BeginTransaction();
            foreach (var t in tables) WriteTable(db, tx, t);
            tx.Commit();
        }
        File.Move(tmp, full, overwrite: true);
    }

    static void WriteTable(SqliteConnection db, SqliteTransaction tx, TableSource t)
    {
        var key = KeyOf(t.Name);
        // A lone id becomes INTEGER PRIMARY KEY, SQLite's own row id, and needs no separate index.
        // In a composite key, id is an ordinary NOT NULL column and the unique index below
        // enforces the combination.
        var defs = t.Columns.Select(c =>
            c.Name == "id" && key.Length == 1 ? Q(c.Name) + " INTEGER PRIMARY KEY" : Q(c.Name) + " " + c.SqlType + (key.Contains(c.Name) ? " NOT NULL" : ""));
        Exec(db, tx, "CREATE TABLE " + Q(t.Name) + " (" + string.Join(", ", defs) + ")");
        if (key.Length > 1)
            Exec(db, tx, "CREATE UNIQUE INDEX " + Q(t.Name + "_key") + " ON " + Q(t.Name) + " (" + string.Join(", ", key.Select(Q)) + ")");
        // Indexes exist before the rows go in, so a repeated cfg_language def fails at its INSERT
        // and is reported with the table name. SQLite treats NULLs as distinct, so several rows
        // may lack one.
        foreach (var (table, column, unique) in s_Indexes)
            if (table == t.Name)
                Exec(db, tx, "CREATE " + (unique ? "UNIQUE " : "") + "INDEX " + Q(table + "_" + column) + " ON " + Q(table) + " (" + Q(column) + ")");

        using var insert = db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO " + Q(t.Name) + " (" + string.Join(", ", t.Columns.Select(c => Q(c.Name))) + ") VALUES (" +
                             string.Join(", ", t.Columns.Select((c, i) => "$c" + i)) + ")";
        // ToArray runs the lazy Select once, which adds the parameters to the command before
        // Prepare. Parameter i, column i and row[i] must stay in step.
        var ps = t.Columns.Select((c, i) => insert.Parameters.Add("$c" + i, c.SqlType switch
        {
            "REAL" => SqliteType.Real,
            "TEXT" => SqliteType.Text,
            _ => SqliteType.Integer,
        })).ToArray();
        insert.Prepare();
        foreach (var row in t.Rows)
        {
            for (int i = 0; i < ps.Length; i++) ps[i].Value = row[i] ?? DBNull.Value;
            try { insert.ExecuteNonQuery(); }
            catch (SqliteException e) { throw new TableError(t.Name + ": " + e.Message); }
        }
    }

    static void Exec(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }
}
