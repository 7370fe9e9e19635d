/*
 * Checks the texts and layout the interface produces: number formatting, attribute descriptions,
 * tab colours, translated labels and canvas scaling. The attribute rows are built by Make from
 * configuration rows, with talents delivered through ProtoEvent where a row asks for them.
 * Culture, language and screen size are static settings that the tests change as they go.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Utility;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class TextTests : IDisposable
{
    readonly UiWorld m_World = new();
    /// <summary>
    /// Read before any test changes the culture, so that Dispose can restore it.
    /// </summary>
    readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;

    public TextTests()
    {
        NetPlayer.ResetForTests();
        ProtoEvent.Destroy();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Culture;
        NetPlayer.ResetForTests();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        m_World.Dispose();
    }

    /// <summary>
    /// The player has to exist before the dispatch, or nothing would be there to keep the talents.
    /// </summary>
    static void OwnTalents(params int[] ids)
    {
        NetPlayer.GetInstance();
        var msg = new Talents();
        int n = 1;
        foreach (var id in ids) msg.Items.Add(new Talent { Id = n++, Cid = id, Level = 1 });
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Talents, msg, 0);
    }

    /// <summary>
    /// O wraps the values of weapons and towers, G those of items.
    /// </summary>
    const string O = "<color=#E06A2A>", G = "<color=#00FF13>", E = "</color>";

    /// <summary>
    /// 0.15*100 and 0.3*100 are multiplied as floats, whose rounding error must not reach the text;
    /// 1234567.8 is cut to seven significant digits. Talents 1 and 2 turn weapon 5001's damage from
    /// 15 to 22.5 but leave 5003 as it was. Spacing is part of the contract: a weapon's second line
    /// has a plain space before the wide one, a tower's has not, and item 30 ends in a line break.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        // Numbers.
        { "int", "15", "15" },
        { "float", "7.5", "7.5" },
        { "float", "0.15*100", "15" },
        { "float", "0.3*100", "30" },
        { "int", "-3", "-3" },
        { "float", "-0.25", "-0.25" },
        { "float", "1234567.8", "1234568" },
        // Weapons: two lines of two; fractions only with talents.
        { "weapon", "5001", "耐久：" + O + "120" + E + "　伤害：" + O + "15" + E + "\n距离：" + O + "7.5" + E + " 　攻速：" + O + "0.5" + E },
        { "weapon", "5003", "耐久：" + O + "75" + E + "　伤害：" + O + "-3" + E + "\n距离：" + O + "12" + E + " 　攻速：" + O + "0.25" + E },
        { "weapon+talent", "5001", "耐久：" + O + "132" + E + "　伤害：" + O + "22.5" + E + "\n距离：" + O + "9" + E + " 　攻速：" + O + "0.25" + E },
        { "weapon+talent", "5003", "耐久：" + O + "75" + E + "　伤害：" + O + "-3" + E + "\n距离：" + O + "12" + E + " 　攻速：" + O + "0.25" + E },
        { "weapon", "5002", "" },
        { "weapon", "0", "" },
        // Towers: two lines of two without talents, four lines with them.
        { "tower", "6001", "生命：" + O + "120" + E + "　伤害：" + O + "15" + E + "\n距离：" + O + "7.5" + E + "　攻速：" + O + "0.5" + E },
        { "tower+talent", "6001", "生命：" + O + "180" + E + "\n伤害：" + O + "30" + E + "\n距离：" + O + "7.5" + E + "\n攻速：" + O + "0.5" + E },
        { "tower", "6002", "" },
        // Items: armour, food, others.
        { "item", "20", "减伤：" + G + "+15%" + E },
        { "item", "21", "耐久：" + G + "80" + E + "\n减伤：" + G + "+30%" + E },
        { "item", "30", "体力：" + G + "+20" + E + "\n" },
        { "item", "31", "生命：" + G + "+15" + E + "　体力：" + G + "+7.5" + E + "\n饥饿值：" + G + "+30" + E },
        { "item", "32", "" },
        { "item", "40", "" },
        { "item", "10", "" },
        { "item", "0", "" },
        // English labels.
        { "weapon/en", "5001", "Durability：" + O + "120" + E + "　Damage：" + O + "15" + E + "\nDistance：" + O + "7.5" + E + " 　Attack speed：" + O + "0.5" + E },
        { "item/en", "31", "Health：" + G + "+15" + E + "　Stamina：" + G + "+7.5" + E + "\nHunger：" + G + "+30" + E },
    };

    string Make(string kind, string arg)
    {
        var cfg = ManagerConfig.GetInstance();
        // The suffix switches the language and is then removed, so "item/en" continues as "item".
        if (kind.EndsWith("/en", StringComparison.Ordinal)) { ConfigDefine.LNG = ConfigLanguage.EN; kind = kind[..^3]; }
        // Number rows carry a value, not an id, and one such as "0.15*100" would make int.Parse
        // throw.
        int id = kind is "int" or "float" ? 0 : int.Parse(arg, CultureInfo.InvariantCulture);
        switch (kind)
        {
            case "int": return UINumber.Format(int.Parse(arg, CultureInfo.InvariantCulture));
            case "float":
                // "a*b" is multiplied at run time in single precision, which produces the rounding
                // error the format has to hide.
                var parts = arg.Split('*');
                float v = float.Parse(parts[0], CultureInfo.InvariantCulture);
                if (parts.Length > 1) v *= float.Parse(parts[1], CultureInfo.InvariantCulture);
                return UINumber.Format(v);
            case "weapon": return UIAttributeStr.GetWeaponAttribute(cfg.GetConfig<cfg_equip>(id), false);
            case "weapon+talent": OwnTalents(1, 2); return UIAttributeStr.GetWeaponAttribute(cfg.GetConfig<cfg_equip>(id), true);
            case "tower": return UIAttributeStr.GetBuildAttribute(cfg.GetConfig<cfg_build>(id), false);
            case "tower+talent": OwnTalents(1, 2); return UIAttributeStr.GetBuildAttribute(cfg.GetConfig<cfg_build>(id), true);
            default: return UIAttributeStr.GetPropAttribute(cfg.GetConfig<cfg_Item_original>(id));
        }
    }

    /// <summary>
    /// German and French write a decimal comma, so formatting by the current culture would turn 7.5
    /// into 7,5 and fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Interface_texts_are_written_byte_for_byte_in_any_culture(string kind, string arg, string expected)
    {
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(expected, Make(kind, arg));
        }
    }

    [Fact]
    public void Tab_texts_follow_their_toggle_while_enabled()
    {
        var toggle = UIFactory.Toggle(m_World.Canvas.Transform, "tab", true);
        // The toggle is off while the component is added, so the list of labels is complete when
        // the component is enabled and paints them for the first time.
        toggle.SceneObject.SetActive(false);
        var colours = toggle.SceneObject.AddComponent<UITextColor>();
        var a = UIFactory.Label(toggle.Transform, "a");
        var b = UIFactory.Label(toggle.Transform, "b");
        colours.ChangeColorText.AddRange(new[] { a, b });
        toggle.SceneObject.SetActive(true);
        Assert.Equal(colours.TrueColor, a.Color);
        toggle.IsOn = false;
        Assert.Equal(new Color(133 / 255f, 133 / 255f, 133 / 255f, 1f).R, b.Color.R, 4);
        colours.Enabled = false;
        // With the component disabled the toggle no longer repaints, so the label keeps the colour
        // it got when the toggle went off.
        toggle.IsOn = true;
        Assert.Equal(colours.FalseColor, a.Color);
    }

    /// <summary>
    /// The size change depends on the language, not on finding a translation: the unknown text
    /// stays as it is under EN but still shrinks from 24 to 18. Under DEFAULT both text and size
    /// are kept, although a change of size is requested.
    /// </summary>
    [Theory]
    [InlineData(ConfigLanguage.DEFAULT, "木材", "木材", 24f)]
    [InlineData(ConfigLanguage.EN, "木材", "Wood", 18f)]
    [InlineData(ConfigLanguage.EN, "没有翻译", "没有翻译", 18f)]
    public void Labels_are_translated_when_made(ConfigLanguage language, string text, string shown, float size)
    {
        ConfigDefine.LNG = language;
        var label = UIFactory.Label(m_World.Canvas.Transform, text, 24);
        label.SceneObject.SetActive(false);
        var mgr = label.SceneObject.AddComponent<UITextLanguageMgr>();
        mgr.isNeedChangeSize = true;
        mgr.m_Size = 18;
        label.SceneObject.SetActive(true);
        Assert.Equal(shown, label.Text);
        Assert.Equal(size, label.FontSize);
    }

    /// <summary>
    /// The layout is 1280 by 720, a ratio of 1.78. A narrower screen, 1024 by 768 at 1.33, matches
    /// width (0); an equal or wider one, such as 2560 by 1080 at 2.37, matches height (1). A screen
    /// without size gives 0.5, with no ratio to compare.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(0, 0, 0.5f)]
    public void The_canvas_matches_the_side_that_keeps_the_layout_on_screen(int w, int h, float match)
    {
        // Set before the canvas is activated, since the controller reads the size from there.
        Camera.ScreenSize = new Vector2(w, h);
        var canvas = UIFactory.Canvas("Fit", new Vector2(1280, 720));
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<CavansController>();
        var safe = UIFactory.Create("Safe", canvas.Transform);
        // Starts with margins of 5 so that the zero offsets below can only come from SafeUI.
        safe.Stretch(5, 5, 5, 5);
        safe.SceneObject.AddComponent<SafeUI>();
        canvas.SceneObject.SetActive(true);
        Assert.Equal(match, canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        if (w > 0)
        {
            Assert.Equal(Vector2.Zero, safe.OffsetMin);
            Assert.Equal(Vector2.Zero, safe.OffsetMax);
        }
        // The screen size is static, so it is set to the layout's own size for whatever runs next.
        Camera.ScreenSize = new Vector2(1280, 720);
    }
}
