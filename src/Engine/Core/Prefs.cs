/*
 * Keeps typed settings in a dictionary that is filled from a JSON file on first use and written
 * back whole after a change. Each value is held as invariant text beside its kind, and a getter
 * returns its default when the kind differs. Public methods take one lock, call Load, then read or
 * change the dictionary; Load and Write rely on the caller holding that lock.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store (int, float, string), kept as JSON in the user's config folder.
/// Every change is written through atomically, so a crash at any point keeps the last change;
/// <see cref="Save"/> is kept for callers that ask for it.
/// </summary>
public static class Prefs
{
    enum Kind { Int, Float, String }

    /// <summary>
    /// Keys are case-sensitive. SetInt with "lives" and 3 stores (Int, "3"), which Write puts in
    /// the file as an object with t "i" and v "3".
    /// </summary>
    static readonly Dictionary<string, (Kind Kind, string Value)> s_Values = new(StringComparer.Ordinal);
    static string? s_Path;
    static bool s_Loaded;
    static readonly object s_Lock = new();

    /// <summary>Where the store lives; defaults to prefs.json in the config folder.</summary>
    public static string FilePath
    {
        // Load and Write read this while already holding the lock, which works because a thread
        // may enter the same lock again.
        get { lock (s_Lock) return s_Path ??= Path.Combine(Application.ConfigPath, "prefs.json"); }
    }

    /// <summary>Points the store at another file (tests, tools) and reloads it.</summary>
    public static void UseFile(string? path)
    {
        lock (s_Lock)
        {
            s_Path = path;
            s_Values.Clear();
            // Nothing is read here; the next access loads the new file. A null path brings back
            // the default location.
            s_Loaded = false;
        }
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// The "R" format with the invariant culture gives text that parses back to the same float on a
    /// machine of any locale.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock)
        {
            Load();
            // A key stored as Float or String yields the default here, even if its text would
            // parse as an integer.
            if (s_Values.TryGetValue(key, out var v) && v.Kind == Kind.Int &&
                int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)) return r;
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock)
        {
            Load();
            if (s_Values.TryGetValue(key, out var v) && v.Kind == Kind.Float &&
                float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float r)) return r;
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
        {
            Load();
            return s_Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Value : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_Lock) { Load(); return s_Values.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            Load();
            // Deleting an absent key leaves the file untouched.
            if (s_Values.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            // Loading first lets an unreadable file be copied aside before Write replaces it.
            Load();
            s_Values.Clear();
            Write();
        }
    }

    /// <summary>Writes the store (every change is already written; this repeats it).</summary>
    public static void Save()
    {
        // Without the load, a save before any other access would write an empty store over the
        // existing file.
        lock (s_Lock) { Load(); Write(); }
    }

    static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            // Write puts out the whole dictionary, so the keys already in the file must be loaded
            // before one is changed.
            Load();
            // An unchanged value costs no disk write; the same text under another kind still
            // counts as a change.
            if (s_Values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == value) return;
            s_Values[key] = (kind, value);
            Write();
        }
    }

    static void Load()
    {
        if (s_Loaded) return;
        // Set before reading, so a missing or unreadable file is tried once and not again on every
        // access, until UseFile clears the flag.
        s_Loaded = true;
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Entries of another shape are skipped without giving up on the rest of the file.
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (!p.Value.TryGetProperty("t", out var t) || !p.Value.TryGetProperty("v", out var v)) continue;
                // These letters must match the ones Write uses; an unknown letter is read as
                // String.
                var kind = t.GetString() switch { "i" => Kind.Int, "f" => Kind.Float, _ => Kind.String };
                s_Values[p.Name] = (kind, v.GetString() ?? "");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection and start empty.
            Debug.LogWarning("Preference store unreadable, starting empty: " + e.Message);
            try { File.Copy(path, path + ".bad", true); } catch (IOException) { }
        }
    }

    static void Write()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposing flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal order makes the file depend on its contents alone, not on the order in which
            // keys were set.
            foreach (var (k, (kind, v)) in s_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                w.WriteString("t", kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" });
                w.WriteString("v", v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // On a failed write the new value still stays in memory, and the next change or Save tries
        // again.
        try { AtomicFile.WriteAllBytes(FilePath, buffer.ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Preference store could not be written: " + e.Message);
        }
    }
}
