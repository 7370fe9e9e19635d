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
}
