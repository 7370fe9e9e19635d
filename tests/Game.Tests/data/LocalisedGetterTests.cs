/*
 * Finds the localised getters of the config row classes by reflection and checks each against its
 * language columns, so a row class added to ConfigTables.RowTypes is covered without a new test.
 * LocalisedGetters turns the two tables below into test cases, and the theory fills a row with
 * cells that name their own column. The last test uses a real database to check what LngTranslate
 * keeps while the default language is on.
 */
using System.Reflection;
using Mirvel;
using StaticData;

namespace Game.Tests.Data;

[Collection(ConfigCollection.Name)]
public sealed class LocalisedGetterTests : ConfigTestBase
{
    /// <summary>
    /// Ties each language to its column suffix; a language left out here goes unchecked.
    /// </summary>
    static readonly (ConfigLanguage Lng, string Suffix)[] s_Languages =
    {
        (ConfigLanguage.DEFAULT, ""), (ConfigLanguage.EN, "_en"), (ConfigLanguage.KR, "_kr"), (ConfigLanguage.JP, "_jp"),
        (ConfigLanguage.DE, "_de"), (ConfigLanguage.FR, "_fr"), (ConfigLanguage.TC, "_tc"),
    };

    static readonly (string Getter, string Column)[] s_Getters =
    {
        ("GetName", "name"), ("GetDescription", "description"), ("GetContent", "content"), ("GetContentDescription", "content_description"),
    };

    /// <summary>Every localised getter of every row class, with the column group it reads.</summary>
    public static IEnumerable<object[]> LocalisedGetters() =>
        from t in ConfigTables.RowTypes
        from g in s_Getters
        let m = t.GetMethod(g.Getter, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
        where m != null && t.GetProperty(g.Column + "_en") != null
        select new object[] { t.Name, g.Getter, g.Column };

    [Theory]
    [MemberData(nameof(LocalisedGetters))]
    public void Every_localised_getter_reads_its_own_column_of_the_display_language(string table, string getter, string column)
    {
        // Single requires the class name to be unique among the row types.
        var type = ConfigTables.RowTypes.Single(t => t.Name == table);
        var method = type.GetMethod(getter, Type.EmptyTypes)!;
        var row = Activator.CreateInstance(type)!;
        // Each text cell holds its own property name, so GetName in French must give
        // "cell:name_fr" and a getter reading a neighbouring column is caught.
        foreach (var p in type.GetProperties().Where(p => p.PropertyType == typeof(string)))
            p.SetValue(row, "cell:" + p.Name);

        foreach (var (lng, suffix) in s_Languages)
        {
            ConfigDefine.LNG = lng;
            Assert.Equal("cell:" + column + suffix, method.Invoke(row, null));
        }

        // An absent translation gives no text, never the default one.
        type.GetProperty(column + "_fr")!.SetValue(row, null);
        ConfigDefine.LNG = ConfigLanguage.FR;
        Assert.Equal("", method.Invoke(row, null));

        // Without the default text there is nothing to show in any language.
        type.GetProperty(column)!.SetValue(row, null);
        // The other language cells, save the French one, are still filled here, so empty text
        // proves that the default column is tested first.
        foreach (var (lng, _) in s_Languages)
        {
            ConfigDefine.LNG = lng;
            Assert.Equal("", method.Invoke(row, null));
        }
    }

    [Fact]
    public void In_the_default_language_the_key_is_shown_but_its_row_is_still_kept()
    {
        using var db = new TempConfigDb(
            "CREATE TABLE cfg_language (id INTEGER PRIMARY KEY, def TEXT, en TEXT, kr TEXT, jp TEXT, de TEXT, fr TEXT, tc TEXT)",
            "INSERT INTO cfg_language VALUES (1, '升级', 'Upgrade', NULL, NULL, NULL, 'Améliorer', NULL)");
        db.Open();
        LngTranslate.GetInstance();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        Assert.Equal("升级", LngTranslate.Replace("升级"));

        // With the row deleted and the instance dropped, the French text can come only from the
        // row kept by the lookup above, even though that call merely returned its key.
        db.Execute("DELETE FROM cfg_language");
        ManagerConfig.Destroy();
        ConfigDefine.LNG = ConfigLanguage.FR;
        Assert.Equal("Améliorer", LngTranslate.Replace("升级"));
    }
}
