namespace Engine;

/// <summary>System language as reported by the environment's locale.</summary>
public enum SystemLanguage
{
    Unknown, English, ChineseSimplified, ChineseTraditional, Chinese, Korean, Japanese, German, French,
    Spanish, Italian, Portuguese, Russian, Dutch, Polish, Turkish, Arabic, Thai, Vietnamese, Indonesian,
}

/// <summary>
/// Application-wide platform facts and settings: folders, language, device id, frame rate.
/// Folders are fixed by <see cref="Configure"/>, normally once at start; tests point them at temporary folders.
/// </summary>
public static class Application
{
    static string? s_PersistentDataPath;
    static string? s_ConfigPath;
    static string? s_StreamingAssetsPath;
    static string? s_DeviceId;
    static SystemLanguage? s_Language;

    public const string CompanyName = "Vardon";
    public const string ProductName = "SurvivalShooter";

    static string? s_Version;

    /// <summary>
    /// The version of the running program: the informational version of the entry assembly without its build
    /// metadata (the part after "+"), else its assembly version, else "0.0.0".
    /// </summary>
    public static string Version => s_Version ??= VersionOf(System.Reflection.Assembly.GetEntryAssembly());

    public static string VersionOf(System.Reflection.Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            string plain = (plus >= 0 ? info[..plus] : info).Trim();
            if (plain.Length > 0) return plain;
        }
        var v = assembly.GetName().Version;
        return v != null ? v.ToString(3) : "0.0.0";
    }

    /// <summary>Frames per second the host aims for; -1 is unlimited.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen may sleep; 0 never sleeps (the desktop host inhibits nothing).</summary>
    public static int SleepTimeout { get; set; } = -1;

    /// <summary>True when no window is open (tests, tools, --headless).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>Asks the host to end after this frame.</summary>
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked when the user closes the window: the program ends only when every handler answers true. A handler
    /// that answers false keeps the program running (for example while it tells why).
    /// </summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>Asks the <see cref="WantsToQuit"/> handlers in order; true when none refuses (also without any).</summary>
    public static bool ConfirmQuit()
    {
        var handlers = WantsToQuit;
        if (handlers == null) return true;
        foreach (var h in handlers.GetInvocationList())
            if (!((Func<bool>)h)()) return false;
        return true;
    }

    /// <summary>
    /// Sets the folders. Null keeps the default: persistent data under XDG_DATA_HOME, configuration under
    /// XDG_CONFIG_HOME, streaming assets next to the executable.
    /// </summary>
    public static void Configure(string? persistentDataPath = null, string? configPath = null, string? streamingAssetsPath = null)
    {
        s_PersistentDataPath = persistentDataPath;
        s_ConfigPath = configPath;
        s_StreamingAssetsPath = streamingAssetsPath;
        s_DeviceId = null;
        QuitRequested = false;
    }

    /// <summary>Per-user writable folder for saved data (created on first use).</summary>
    public static string PersistentDataPath => Ensure(s_PersistentDataPath ??= Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), CompanyName, ProductName));

    /// <summary>Per-user folder for settings such as the preference store (created on first use).</summary>
    public static string ConfigPath => Ensure(s_ConfigPath ??= Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), CompanyName, ProductName));

    /// <summary>Read-only data shipped next to the executable.</summary>
    public static string StreamingAssetsPath => s_StreamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>System language from LC_ALL, LC_MESSAGES or LANG (overridable for tests).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => s_Language ??= LanguageFromLocale(
            FirstSet("LC_ALL", "LC_MESSAGES", "LANG") ?? System.Globalization.CultureInfo.CurrentUICulture.Name);
        set => s_Language = value;
    }

    /// <summary>A stable identifier of this device for this user: made once and stored in the config folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (s_DeviceId != null) return s_DeviceId;
            var file = Path.Combine(ConfigPath, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return s_DeviceId = text;
                }
            }
            catch (IOException) { }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(file, id);
            return s_DeviceId = id;
        }
    }

    public static SystemLanguage LanguageFromLocale(string locale)
    {
        var l = locale.Replace('-', '_').ToLowerInvariant();
        int dot = l.IndexOfAny(new[] { '.', '@' });
        if (dot >= 0) l = l[..dot];
        if (l is "" or "c" or "posix") return SystemLanguage.English;
        if (l.StartsWith("zh", StringComparison.Ordinal))
        {
            if (l.Contains("tw", StringComparison.Ordinal) || l.Contains("hk", StringComparison.Ordinal) || l.Contains("mo", StringComparison.Ordinal) || l.Contains("hant", StringComparison.Ordinal)) return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        string lang = l.Split('_')[0];
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }

    static string? FirstSet(params string[] names)
    {
        foreach (var n in names)
        {
            var v = Environment.GetEnvironmentVariable(n);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return null;
    }

    static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Writes a file so that a crash leaves either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
