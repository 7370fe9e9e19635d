using Engine;

namespace Mirvel;

/// <summary>
/// The settings and account values kept on the device, each under the name of its key member in the
/// preference store (which writes every change through to disk at once).
/// </summary>
public class GameRecord
{
    /// <summary>Account keys.</summary>
    public enum Key { Username = 0, Sex = 1, RoleName = 2, GuideMission = 3 }

    /// <summary>Device settings.</summary>
    public enum Setting { SoundOpen = 0, Quality = 1, FPS = 2, Shake = 3 }

    static GameRecord? _instance;

    public static GameRecord GetInstance() => _instance ??= new GameRecord();

    public void SaveValue(Key key, string value) => Prefs.SetString(key.ToString(), value ?? "");
    public void SaveValue(Key key, int value) => Prefs.SetInt(key.ToString(), value);
    public void SaveValue(Setting key, int value) => Prefs.SetInt(key.ToString(), value);
    public void SaveValue(Key key, float value) => Prefs.SetFloat(key.ToString(), value);
    public void SaveValue(Setting key, float value) => Prefs.SetFloat(key.ToString(), value);

    public string GetString(Key key) => Prefs.GetString(key.ToString(), "");
    public int GetInt(Key key, int defaultValue) => Prefs.GetInt(key.ToString(), defaultValue);
    public int GetInt(Setting key, int defaultValue) => Prefs.GetInt(key.ToString(), defaultValue);
    public float GetFloat(Key key, float defaultValue) => Prefs.GetFloat(key.ToString(), defaultValue);
    public float GetFloat(Setting key, float defaultValue) => Prefs.GetFloat(key.ToString(), defaultValue);
}

/// <summary>The automatic-fire switch, stored under "GS_AutoFire".</summary>
public class GameSetting
{
    public enum Key { GS_AutoFire = 0 }

    int m_AutoFire;

    public GameSetting() { m_AutoFire = Prefs.GetInt(Key.GS_AutoFire.ToString(), 0); }

    public bool AutoFire
    {
        get => m_AutoFire > 0;
        set
        {
            m_AutoFire = value ? 1 : 0;
            Prefs.SetInt(Key.GS_AutoFire.ToString(), m_AutoFire);
        }
    }
}
