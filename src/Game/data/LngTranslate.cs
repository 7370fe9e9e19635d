using Engine;
using Mirvel;

namespace StaticData;

/// <summary>
/// Texts shown to the player, looked up by their Chinese source text in the text table. Rows found are
/// kept for the whole run; a text without a row is shown as it is, and asked for again only in another database.
/// </summary>
public class LngTranslate
{
    static LngTranslate? _Instance;

    readonly Dictionary<string, cfg_language> m_Dict = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Missing = new(StringComparer.Ordinal);
    ManagerConfig? m_MissesOf;

    LngTranslate()
    {
        CheckLanguageInternal();
    }

    public static LngTranslate GetInstance() => _Instance ??= new LngTranslate();

    /// <summary>Makes sure the instance exists, and so that the display language has been chosen.</summary>
    public static void CheckLanguage() => GetInstance();

    /// <summary>Sets the display language from the system language; other languages leave it as it is.</summary>
    public void CheckLanguageInternal()
    {
        ConfigDefine.LNG = FromSystemLanguage(Application.SystemLanguage, ConfigDefine.LNG);
    }

    public static ConfigLanguage FromSystemLanguage(SystemLanguage language, ConfigLanguage current) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => ConfigLanguage.DEFAULT,
        SystemLanguage.English => ConfigLanguage.EN,
        SystemLanguage.Korean => ConfigLanguage.KR,
        SystemLanguage.Japanese => ConfigLanguage.JP,
        SystemLanguage.German => ConfigLanguage.DE,
        SystemLanguage.French => ConfigLanguage.FR,
        SystemLanguage.ChineseTraditional => ConfigLanguage.TC,
        _ => current,
    };

    public static string Replace(string key) => GetInstance().Translate(key);

    // Apart, so that the query's closure is made only when a query runs.
    static cfg_language? Find(ManagerConfig config, string key) => config.GetConfig<cfg_language>(x => x.def == key);

    /// <summary>
    /// The text of <paramref name="key"/> in the display language: the key itself without a row or in the
    /// default language, "" when the row has no text for the language. Without a readable configuration
    /// database the key is returned (the database has logged why).
    /// </summary>
    public string Translate(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_Dict.TryGetValue(key, out var row))
        {
            cfg_language? found;
            try
            {
                var config = ManagerConfig.GetInstance();
                // A text without a row is looked up once per open database, not on every frame that shows it.
                if (!ReferenceEquals(config, m_MissesOf))
                {
                    m_Missing.Clear();
                    m_MissesOf = config;
                }
                if (m_Missing.Contains(key)) return key;
                found = Find(config, key);
            }
            catch (ConfigDatabaseException)
            {
                return key;
            }
            if (found == null)
            {
                m_Missing.Add(key);
                return key;
            }
            m_Dict[key] = row = found;
        }
        return ConfigDefine.LNG switch
        {
            ConfigLanguage.EN => row.en ?? "",
            ConfigLanguage.KR => row.kr ?? "",
            ConfigLanguage.JP => row.jp ?? "",
            ConfigLanguage.DE => row.de ?? "",
            ConfigLanguage.FR => row.fr ?? "",
            ConfigLanguage.TC => row.tc ?? "",
            _ => key,
        };
    }

    /// <summary>Drops the instance and its cache (tests).</summary>
    internal static void Reset() => _Instance = null;
}
