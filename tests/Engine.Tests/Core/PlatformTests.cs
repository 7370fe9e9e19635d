/*
 * Exercises what the engine keeps on or reads from the host: the preference store, the
 * application's folders and device identifier, the language taken from a locale name, and the log
 * file. The tests use real files below the temporary folder of the base class. Preferences are
 * checked by calling UseFile again on the same path, so the values read afterwards come from disk
 * and not from memory.
 */
using Engine;

namespace Engine.Tests.Core;

public class PlatformTests : EngineTest
{
    [Fact]
    public void Preferences_keep_their_types_and_survive_a_reload()
    {
        Prefs.SetInt("FPS", 45);
        Prefs.SetFloat("Volume", 0.75f);
        // Text outside ASCII shows that the file's encoding holds up in both directions.
        Prefs.SetString("RoleName", "幸存者 Ann");
        Assert.Equal(45, Prefs.GetInt("FPS"));
        Assert.Equal(7, Prefs.GetInt("Missing", 7));
        Assert.Equal("", Prefs.GetString("FPS"));   // another type reads as the default
        Prefs.UseFile(Prefs.FilePath);               // what a new run sees
        Assert.Equal(45, Prefs.GetInt("FPS"));
        Assert.Equal(0.75f, Prefs.GetFloat("Volume"));
        Assert.Equal("幸存者 Ann", Prefs.GetString("RoleName"));
        Assert.True(Prefs.HasKey("Volume"));
        Prefs.DeleteKey("Volume");
        // Reopening proves that the deletion itself was written; without it HasKey would only show
        // the state in memory.
        Prefs.UseFile(Prefs.FilePath);
        Assert.False(Prefs.HasKey("Volume"));
        Prefs.DeleteAll();
        Prefs.UseFile(Prefs.FilePath);
        Assert.False(Prefs.HasKey("FPS"));
    }

    [Fact]
    public void Every_change_reaches_the_file_at_once_without_a_save()
    {
        Prefs.SetInt("SoundOpen", 1);
        var text = File.ReadAllText(Prefs.FilePath);
        Assert.Contains("SoundOpen", text, StringComparison.Ordinal);
        // No side file may remain once the setter has returned.
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void An_unreadable_store_starts_empty_and_is_kept_aside()
    {
        // WriteAllText does not create folders, and nothing has been stored yet in this test.
        Directory.CreateDirectory(Path.GetDirectoryName(Prefs.FilePath)!);
        File.WriteAllText(Prefs.FilePath, "{ not json");
        Prefs.UseFile(Prefs.FilePath);
        Assert.Equal(3, Prefs.GetInt("Any", 3));
        Assert.True(File.Exists(Prefs.FilePath + ".bad"));
        // After the bad file is put aside, the same path must take writes again: 4 is stored,
        // reopened and read back.
        Prefs.SetInt("Any", 4);
        Prefs.UseFile(Prefs.FilePath);
        Assert.Equal(4, Prefs.GetInt("Any"));
    }

    [Fact]
    public void Device_identifier_is_made_once_and_stays()
    {
        var id = Application.DeviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        // Both calls keep the data folder and only the second changes the config folder. The
        // identifier changes with the second, so it belongs to the config folder.
        Application.Configure(Path.Combine(TempDir, "data"), Path.Combine(TempDir, "config"), null);
        Assert.Equal(id, Application.DeviceUniqueIdentifier);
        Application.Configure(Path.Combine(TempDir, "data"), Path.Combine(TempDir, "other-config"), null);
        Assert.NotEqual(id, Application.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// The encoding after a dot and the modifier after @ do not count, and both _ and - may part
    /// language from region. Chinese alone here needs its region: TW and HK give Traditional, CN
    /// Simplified. "C" reads as English, and an unlisted language as Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void System_language_comes_from_the_locale(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromLocale(locale));

    [Fact]
    public void Folders_are_made_where_configured()
    {
        Assert.StartsWith(TempDir, Application.PersistentDataPath, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.EndsWith("streaming", Application.StreamingAssetsPath, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_gets_every_level()
    {
        var path = Path.Combine(TempDir, "log", "game.log");
        Debug.OpenLogFile(path);
        Debug.Log("normal line");
        Debug.LogWarning("warn line");
        Debug.LogError("error line");
        Debug.LogFormat("{0:0.0}", 1.5);
        // Closing comes before reading, so that buffered lines are on disk and the file is no
        // longer held open.
        Debug.CloseLogFile();
        var text = File.ReadAllText(path);
        Assert.Contains("normal line", text, StringComparison.Ordinal);
        Assert.Contains("[warning] warn line", text, StringComparison.Ordinal);
        Assert.Contains("[error] error line", text, StringComparison.Ordinal);
        Assert.Contains("1.5", text, StringComparison.Ordinal);
    }
}
