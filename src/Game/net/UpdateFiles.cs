using Microsoft.Data.Sqlite;

namespace Mirvel.Net;

/// <summary>
/// Which file names the update server may name. Only files the game ships are taken, and only as a plain name
/// inside the update folder: no separators, no "..", nothing rooted, nothing that resolves elsewhere.
/// </summary>
public static class UpdateFiles
{
    /// <summary>The files the update check covers.</summary>
    public static readonly IReadOnlyList<string> Shipped = new[] { "config.db" };

    static readonly byte[] s_SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Resolves <paramref name="name"/> inside <paramref name="folder"/> when it is one of <paramref name="allowed"/>;
    /// otherwise false with the reason.
    /// </summary>
    public static bool TryResolve(string? name, string folder, IReadOnlyList<string> allowed, out string path, out string reason)
    {
        path = "";
        if (string.IsNullOrEmpty(name)) { reason = "empty name"; return false; }
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0) { reason = "name holds a path separator"; return false; }
        if (name.Contains("..", StringComparison.Ordinal)) { reason = "name holds \"..\""; return false; }
        if (Path.IsPathRooted(name) || name.Contains(':', StringComparison.Ordinal)) { reason = "rooted name"; return false; }
        if (name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) { reason = "name holds characters a file name cannot"; return false; }
        if (!allowed.Contains(name, StringComparer.Ordinal)) { reason = "not a file the game ships"; return false; }

        string root = Path.GetFullPath(folder);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal) || !string.Equals(Path.GetDirectoryName(full) + Path.DirectorySeparatorChar, root, StringComparison.Ordinal))
        {
            reason = "name resolves outside the update folder";
            return false;
        }
        path = full;
        reason = "";
        return true;
    }

    /// <summary>A file the game can start with: present, not empty, and a database file where the name says so.</summary>
    public static bool IsUsable(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return false;
            if (!path.EndsWith(".db", StringComparison.OrdinalIgnoreCase)) return true;
            if (info.Length < s_SqliteHeader.Length) return false;
            Span<byte> head = stackalloc byte[16];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.ReadExactly(head);
            return head.SequenceEqual(s_SqliteHeader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The tables a downloaded file must hold: for the configuration, every table the game reads.</summary>
    public static IReadOnlyList<string> RequiredTables(string name) =>
        string.Equals(name, "config.db", StringComparison.Ordinal)
            ? ConfigTables.RowTypes.Select(t => t.Name).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// Whether a downloaded file may replace the present one: not empty and, for a database, a SQLite file that
    /// passes its integrity check and holds every table the game reads from it. False with the reason otherwise.
    /// Runs off the main thread.
    /// </summary>
    public static bool CheckDownload(string name, string path, out string reason)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) { reason = "the file is empty"; return false; }
            if (!name.EndsWith(".db", StringComparison.OrdinalIgnoreCase)) { reason = ""; return true; }
            if (!IsUsable(path)) { reason = "not a SQLite database"; return false; }

            Sqlite.Ready();
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                {
                    reason = "integrity check failed: " + LogText.Of(result, 200);
                    return false;
                }
            }
            var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var list = connection.CreateCommand())
            {
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
                using var reader = list.ExecuteReader();
                while (reader.Read()) tables.Add(reader.GetString(0));
            }
            var missing = RequiredTables(name).Where(t => !tables.Contains(t)).ToArray();
            if (missing.Length > 0)
            {
                reason = "missing tables: " + string.Join(", ", missing.Take(8)) + (missing.Length > 8 ? ", ..." : "");
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            reason = "unreadable: " + e.Message;
            return false;
        }
    }

    static class Sqlite
    {
        static Sqlite() => SQLitePCL.Batteries_V2.Init();

        public static void Ready() { }
    }
}
