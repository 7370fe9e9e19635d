namespace StaticData;

/// <summary>Display languages; the value picks the column suffix of localised texts.</summary>
public enum ConfigLanguage
{
    DEFAULT = 0,
    EN = 1,
    KR = 2,
    JP = 3,
    DE = 4,
    FR = 5,
    TC = 6,
}

public static class ConfigDefine
{
    /// <summary>The display language, chosen once at start from the system language.</summary>
    public static ConfigLanguage LNG = ConfigLanguage.DEFAULT;

    public static bool IsLocalServer() => false;
}

/// <summary>Picks the column of the display language out of a group of localised texts.</summary>
public static class Localized
{
    /// <summary>
    /// "" when the default text is absent; otherwise the column of <see cref="ConfigDefine.LNG"/> as stored
    /// (an absent translation gives "", never the default text).
    /// </summary>
    public static string Pick(string? def, string? en, string? kr, string? jp, string? de, string? fr, string? tc)
    {
        if (def == null) return "";
        return ConfigDefine.LNG switch
        {
            ConfigLanguage.EN => en ?? "",
            ConfigLanguage.KR => kr ?? "",
            ConfigLanguage.JP => jp ?? "",
            ConfigLanguage.DE => de ?? "",
            ConfigLanguage.FR => fr ?? "",
            ConfigLanguage.TC => tc ?? "",
            _ => def,
        };
    }
}
