/*
 * Checks how text reaches the player in the display language: LngTranslate looks a default text up
 * in cfg_language, and the row classes choose among their own language columns. Both follow the
 * static ConfigDefine.LNG, which CheckLanguage derives from the system language and which the
 * other tests assign by hand. The lookup tests first open a temporary database, then call
 * LngTranslate.GetInstance and set LNG last. The final test covers the Add methods of two row
 * classes, which sum number columns.
 */
using Engine;
using StaticData;

namespace Game.Tests.Data;

[Collection(ConfigCollection.Name)]
public sealed class LocalisationTests : ConfigTestBase
{
    /// <summary>
    /// The NULL in the en column of row 2 stands for a translation that is absent although its key
    /// exists. The caller disposes the database.
    /// </summary>
    static TempConfigDb Texts() => new(
        "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
        "INSERT INTO cfg_language VALUES (1, '升级', 'Upgrade', '업그레이드', 'アップグレード', 'Verbessern', 'Améliorer', '升級')",
        "INSERT INTO cfg_language VALUES (2, '返回', NULL, '돌아가기', '戻る', 'Zurück', 'Retour', '返回')");

    /// <summary>
    /// The last case is a value outside the listed languages, which falls back to the def column.
    /// </summary>
    [Theory]
    [InlineData(ConfigLanguage.DEFAULT, "升级")]
    [InlineData(ConfigLanguage.EN, "Upgrade")]
    [InlineData(ConfigLanguage.KR, "업그레이드")]
    [InlineData(ConfigLanguage.JP, "アップグレード")]
    [InlineData(ConfigLanguage.DE, "Verbessern")]
    [InlineData(ConfigLanguage.FR, "Améliorer")]
    [InlineData(ConfigLanguage.TC, "升級")]
    [InlineData((ConfigLanguage)9, "升级")]
    public void Replace_gives_the_column_of_the_display_language(ConfigLanguage lng, string expected)
    {
        using var db = Texts();
        db.Open();
        LngTranslate.GetInstance();
        ConfigDefine.LNG = lng;
        Assert.Equal(expected, LngTranslate.Replace("升级"));
    }

    [Fact]
    public void Found_rows_are_cached_for_the_run_and_missing_keys_are_asked_again()
    {
        using var db = Texts();
        db.Open();
        LngTranslate.GetInstance();
        ConfigDefine.LNG = ConfigLanguage.FR;

        Assert.Equal("Améliorer", LngTranslate.Replace("升级"));
        Assert.Equal("新的", LngTranslate.Replace("新的"));
        // Changes a row that was already found and adds one that was missed, so the two lookups
        // below tell the cases apart.
        db.Execute("UPDATE cfg_language SET fr = 'changé' WHERE id = 1",
            "INSERT INTO cfg_language VALUES (3, '新的', 'New', '새로운', '新しい', 'Neu', 'Nouveau', '新的')");
        // Drops the open config instance so that the next query reads the file again. The old
        // French text can then come from nowhere but the cache of LngTranslate, which outlives the
        // instance.
        Mirvel.ManagerConfig.Destroy();

        Assert.Equal("Améliorer", LngTranslate.Replace("升级"));
        Assert.Equal("Nouveau", LngTranslate.Replace("新的"));
    }

    [Fact]
    public void An_absent_translation_gives_no_text_and_an_absent_key_is_refused()
    {
        using var db = Texts();
        db.Open();
        LngTranslate.GetInstance();
        ConfigDefine.LNG = ConfigLanguage.EN;
        // A found key with a NULL cell gives empty text, whereas a key without a row is returned
        // as it is.
        Assert.Equal("", LngTranslate.Replace("返回"));
        Assert.Throws<ArgumentNullException>(() => LngTranslate.Replace(null!));
    }

    [Fact]
    public void Without_a_readable_database_the_key_is_shown()
    {
        using var db = new TempConfigDb();
        // Keeps the path but removes the file, so opening the database fails during the lookup.
        File.Delete(db.Path);
        Mirvel.ManagerConfig.DatabasePath = db.Path;
        LngTranslate.GetInstance();
        ConfigDefine.LNG = ConfigLanguage.EN;
        using var log = new LogCapture();
        // The failure is logged but does not reach the caller, who still gets the key to show.
        Assert.Equal("返回", LngTranslate.Replace("返回"));
        Assert.Contains("config database not found: " + db.Path, log.Errors);
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, ConfigLanguage.DEFAULT)]
    [InlineData(SystemLanguage.ChineseSimplified, ConfigLanguage.DEFAULT)]
    [InlineData(SystemLanguage.English, ConfigLanguage.EN)]
    [InlineData(SystemLanguage.Korean, ConfigLanguage.KR)]
    [InlineData(SystemLanguage.Japanese, ConfigLanguage.JP)]
    [InlineData(SystemLanguage.German, ConfigLanguage.DE)]
    [InlineData(SystemLanguage.French, ConfigLanguage.FR)]
    [InlineData(SystemLanguage.ChineseTraditional, ConfigLanguage.TC)]
    [InlineData(SystemLanguage.Spanish, ConfigLanguage.DEFAULT)]
    [InlineData(SystemLanguage.Unknown, ConfigLanguage.DEFAULT)]
    public void The_display_language_is_chosen_once_from_the_system_language(SystemLanguage system, ConfigLanguage expected)
    {
        // SystemLanguage is static and outlives the test, hence the finally block.
        var before = Application.SystemLanguage;
        try
        {
            Application.SystemLanguage = system;
            LngTranslate.CheckLanguage();
            Assert.Equal(expected, ConfigDefine.LNG);
            // A second check must change nothing. In the Spanish case the first choice is DEFAULT
            // and German would give DE, so DEFAULT also has to count as a choice already made.
            // This needs the choice to be unset when each case starts.
            Application.SystemLanguage = SystemLanguage.German;
            LngTranslate.CheckLanguage();
            Assert.Equal(expected, ConfigDefine.LNG);
        }
        finally { Application.SystemLanguage = before; }
    }

    [Fact]
    public void Row_getters_pick_the_language_column_without_fall_back()
    {
        var item = new cfg_Item_original { name = "面包", name_fr = "Pain", description = "好吃", description_fr = null };
        // Has translations but no default name. GetName must give empty text in each language,
        // even in EN and FR where a column is filled.
        var unnamed = new cfg_Item_original { name = null, name_en = "Bread", name_fr = "Pain" };
        var npc = new cfg_npc { content = "1_1_0_0_你好", content_de = "1_1_0_0_Hallo" };
        var mission = new cfg_chapter_mission { content = "1_0_10", content_description = "杀怪", content_description_tc = "殺怪" };

        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        Assert.Equal(("面包", "好吃"), (item.GetName(), item.GetDescription()));
        ConfigDefine.LNG = ConfigLanguage.FR;
        // The French description is null, and the getter gives empty text rather than "好吃".
        Assert.Equal(("Pain", ""), (item.GetName(), item.GetDescription()));
        foreach (var lng in Enum.GetValues<ConfigLanguage>())
        {
            ConfigDefine.LNG = lng;
            Assert.Equal("", unnamed.GetName());
            // No translated content is set on the mission, yet the text stays the same whatever
            // the language.
            Assert.Equal("1_0_10", mission.GetContent());
        }
        ConfigDefine.LNG = ConfigLanguage.DE;
        Assert.Equal("1_1_0_0_Hallo", npc.GetContent());
        ConfigDefine.LNG = ConfigLanguage.TC;
        Assert.Equal("殺怪", mission.GetContentDescription());
        Assert.Equal("", new cfg_chapter_mission().GetContent());
    }

    [Fact]
    public void Add_sums_every_number_column_and_keeps_the_id()
    {
        // The fractions in a differ from column to column, so a sum written to the wrong column
        // shows: Damage becomes 0.1 + 1 = 1.1 and AttackGap 0.2 + 1 = 1.2.
        var a = new cfg_property_talent { id = 5, Damage = 0.1f, AttackGap = 0.2f, AttackRange = 0.3f, ReloadTime = 0.4f, ClipSize = 1, HP = 0.5f, Stamina = 0.6f, Capacity = 2, Pickup = 3, BuildTime = 0.7f, AttackAngle = 0.8f, BlastRange = 0.9f };
        var b = new cfg_property_talent { id = 9, Damage = 1, AttackGap = 1, AttackRange = 1, ReloadTime = 1, ClipSize = 10, HP = 1, Stamina = 1, Capacity = 20, Pickup = 30, BuildTime = 1, AttackAngle = 1, BlastRange = 1 };
        a.Add(b);
        Assert.Equal(5, a.id);
        Assert.Equal(new[] { 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f },
            new[] { a.Damage, a.AttackGap, a.AttackRange, a.ReloadTime, a.HP, a.Stamina, a.BuildTime, a.AttackAngle, a.BlastRange }, new FloatEq());
        Assert.Equal((11, 22, 33), (a.ClipSize, a.Capacity, a.Pickup));

        var t = new cfg_talent { id = 1, name = "a", level = 1, tech = 5 };
        t.Add(new cfg_talent { id = 2, name = "b", level = 1, tech = 7 });
        // Level is summed like any number column, 1 + 1 = 2, while id and name stay those of the
        // receiver.
        Assert.Equal((1, "a", 2, 12), (t.id, t.name, t.level, t.tech));
    }

    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
