/*
 * Checks that account values and settings saved through GameRecord land in the Prefs store under
 * the name of their enum member, reach the file with each save and fall back to the caller's
 * default when nothing is stored. The auto-fire switch of GameSetting is covered too, as it uses a
 * key of its own.
 */
using Engine;
using Mirvel;

namespace Game.Tests.Core;

public sealed class GameRecordTests : IDisposable
{
    readonly CoreWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    static GameRecord R => GameRecord.GetInstance();

    [Fact]
    public void Reads_of_a_fresh_store_give_the_callers_defaults()
    {
        // Two defaults for one missing key: the second read would give 60 if the first had stored
        // its default.
        Assert.Equal(60, R.GetInt(GameRecord.Setting.FPS, 60));
        Assert.Equal(0, R.GetInt(GameRecord.Setting.FPS, 0));
        Assert.Equal("", R.GetString(GameRecord.Key.RoleName));
        Assert.Equal(0.5f, R.GetFloat(GameRecord.Key.Sex, 0.5f));
        Assert.Equal(2.5f, R.GetFloat(GameRecord.Setting.Quality, 2.5f));
    }

    [Theory]
    [InlineData(GameRecord.Key.Username, "Username")]
    [InlineData(GameRecord.Key.Sex, "Sex")]
    [InlineData(GameRecord.Key.RoleName, "RoleName")]
    [InlineData(GameRecord.Key.GuideMission, "GuideMission")]
    public void Account_values_are_stored_under_the_key_name(GameRecord.Key key, string stored)
    {
        // One key takes an int, a float and a string in turn, so each read asks for the type
        // written just before it.
        R.SaveValue(key, 4);
        Assert.Equal(4, Prefs.GetInt(stored));
        Assert.Equal(4, R.GetInt(key, 0));
        R.SaveValue(key, 1.5f);
        Assert.Equal(1.5f, R.GetFloat(key, 0));
        R.SaveValue(key, "name");
        Assert.Equal("name", Prefs.GetString(stored));
        Assert.Equal("name", R.GetString(key));
    }

    [Theory]
    [InlineData(GameRecord.Setting.SoundOpen, "SoundOpen")]
    [InlineData(GameRecord.Setting.Quality, "Quality")]
    [InlineData(GameRecord.Setting.FPS, "FPS")]
    [InlineData(GameRecord.Setting.Shake, "Shake")]
    public void Settings_are_stored_under_the_setting_name(GameRecord.Setting key, string stored)
    {
        R.SaveValue(key, 30);
        Assert.Equal(30, Prefs.GetInt(stored));
        // The default differs from the stored 30, so a read that missed the key would show.
        Assert.Equal(30, R.GetInt(key, 60));
        R.SaveValue(key, 0.25f);
        Assert.Equal(0.25f, Prefs.GetFloat(stored));
        Assert.Equal(0.25f, R.GetFloat(key, 0));
    }

    [Fact]
    public void Every_write_is_on_disk_at_once()
    {
        R.SaveValue(GameRecord.Setting.FPS, 30);
        R.SaveValue(GameRecord.Key.RoleName, "阿明");
        // A new process reading the same file (as after a crash) sees both values.
        Assert.True(File.Exists(m_World.PrefsPath));
        Prefs.UseFile(m_World.PrefsPath);
        Assert.Equal(30, R.GetInt(GameRecord.Setting.FPS, 60));
        Assert.Equal("阿明", R.GetString(GameRecord.Key.RoleName));
        Assert.False(File.Exists(m_World.PrefsPath + ".tmp"));
    }

    [Fact]
    public void The_auto_fire_switch_reads_and_stores_its_own_key()
    {
        Assert.False(new GameSetting().AutoFire);
        // Any nonzero number should read as on, while the setter writes just 0 or 1.
        Prefs.SetInt("GS_AutoFire", 3);
        var s = new GameSetting();
        Assert.True(s.AutoFire);
        s.AutoFire = false;
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("GS_AutoFire", -1));
        s.AutoFire = true;
        Assert.Equal(1, Prefs.GetInt("GS_AutoFire", -1));
    }
}
