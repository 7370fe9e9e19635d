/*
 * Turns configuration rows into rich-text strings of translated labels and coloured values, for
 * labels that have rich text enabled. Each public method takes a weapon, tower or item row,
 * follows its property id through Row to the cfg_property numbers, and joins pieces made by Item.
 * Weapons and towers can also be scaled by the player's talents. A missing row gives an empty
 * string, so callers need no error handling for absent configuration.
 */
using Game.DataBase;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using StaticData;

/// <summary>The coloured attribute lines of weapons, towers and items in rows and info panels.</summary>
public static class UIAttributeStr
{
    /// <summary>Values of weapons and towers.</summary>
    public const string ValueColor = "#E06A2A";

    /// <summary>Values of items.</summary>
    public const string ItemColor = "#00FF13";

    const string Colon = "：";
    const string IdeoSpace = "　";

    static string Tr(string key) => LngTranslate.Replace(key);

    /// <summary>
    /// Only the label goes through translation and stays uncoloured; the value is inserted as
    /// given, inside the colour tag.
    /// </summary>
    static string Item(string label, string color, string value) => Tr(label) + Colon + "<color=" + color + ">" + value + "</color>";

    static T? Row<T>(int id) where T : IDBase, new()
    {
        // A failed lookup that throws ConfigDatabaseException becomes null, which the callers test
        // for; other exceptions pass through.
        try { return ManagerConfig.GetInstance().GetConfig<T>(id); }
        catch (ConfigDatabaseException) { return null; }
    }

    /// <summary>Durability and damage, then range and attack gap: two lines of two; "" without the rows.</summary>
    public static string GetWeaponAttribute(cfg_equip? equip, bool isNeedTalent)
    {
        if (equip == null) return "";
        var p = Row<cfg_property>(equip.propertyID);
        if (p == null) return "";
        string hp, damage, range, gap;
        if (isNeedTalent)
        {
            var t = NetPlayer.GetInstance().GetTalentConfig(equip.id);
            // Without a talent row the whole text is empty; it does not fall back to the base
            // values.
            if (t == null) return "";
            // Talent values are fractions added to 1: a talent of 0.2 on a base of 50 gives 1.2 *
            // 50 = 60. The attack gap scales the same way, so a positive talent lengthens it.
            hp = UINumber.Format((t.HP + 1) * p.HP);
            damage = UINumber.Format((t.Damage + 1) * p.Damage);
            range = UINumber.Format(p.AttackRange * (t.AttackRange + 1));
            gap = UINumber.Format(p.AttackGap * (t.AttackGap + 1));
        }
        else
        {
            hp = UINumber.Format(p.HP);
            damage = UINumber.Format(p.Damage);
            range = UINumber.Format(p.AttackRange);
            gap = UINumber.Format(p.AttackGap);
        }
        return Item("耐久", ValueColor, hp) + IdeoSpace + Item("伤害", ValueColor, damage) + "\n"
            + Item("距离", ValueColor, range) + " " + IdeoSpace + Item("攻速", ValueColor, gap);
    }

    /// <summary>Life, damage, range and attack gap of a tower; "" without the rows.</summary>
    public static string GetBuildAttribute(cfg_build? build, bool isNeedTalent)
    {
        if (build == null) return "";
        var p = Row<cfg_property>(build.property_id);
        if (p == null) return "";
        if (isNeedTalent)
        {
            // Towers look up their talents by bid, where weapons use id.
            var t = NetPlayer.GetInstance().GetTalentConfig(build.bid);
            if (t == null) return "";
            // With talents each value has its own line, four in all; the plain form below puts
            // them two by two.
            return Item("生命", ValueColor, UINumber.Format((t.HP + 1) * p.HP)) + "\n"
                + Item("伤害", ValueColor, UINumber.Format((t.Damage + 1) * p.Damage)) + "\n"
                + Item("距离", ValueColor, UINumber.Format(p.AttackRange * (t.AttackRange + 1))) + "\n"
                + Item("攻速", ValueColor, UINumber.Format(p.AttackGap * (t.AttackGap + 1)));
        }
        return Item("生命", ValueColor, UINumber.Format(p.HP)) + IdeoSpace
            + Item("伤害", ValueColor, UINumber.Format(p.Damage)) + "\n"
            + Item("距离", ValueColor, UINumber.Format(p.AttackRange)) + IdeoSpace
            + Item("攻速", ValueColor, UINumber.Format(p.AttackGap));
    }

    /// <summary>Durability and damage reduction of armour, or what food restores; "" for other items.</summary>
    public static string GetPropAttribute(cfg_Item_original? item)
    {
        if (item == null) return "";
        if (item.type is 4 or 5 or 6)
        {
            var p = Row<cfg_property>(item.propertyID);
            if (p == null) return "";
            // A zero value drops its whole entry, label included. The line break belongs to the
            // durability entry, so the reduction starts at the top when there is no durability.
            string durability = p.HP != 0 ? Item("耐久", ItemColor, UINumber.Format(p.HP)) + "\n" : "";
            // The reduction is stored as a fraction: 0.25 is shown as +25%.
            string defense = p.Defense.NotEqual(0f) ? Item("减伤", ItemColor, "+" + UINumber.Format(p.Defense * 100f) + "%") : "";
            return durability + defense;
        }
        if (item.type == 3)
        {
            var p = Row<cfg_property>(item.propertyID);
            if (p == null) return "";
            // Each entry carries its own separator, so leaving one out takes its separator along:
            // health and energy without stamina share a line, while stamina pushes energy to the
            // next.
            string health = p.RecoverHealth.NotEqual(0f) ? Item("生命", ItemColor, "+" + UINumber.Format(p.RecoverHealth)) + IdeoSpace : "";
            string stamina = p.RecoverStamina.NotEqual(0f) ? Item("体力", ItemColor, "+" + UINumber.Format(p.RecoverStamina)) + "\n" : "";
            string energy = p.RecoverEnergy.NotEqual(0f) ? Item("饥饿值", ItemColor, "+" + UINumber.Format(p.RecoverEnergy)) : "";
            return health + stamina + energy;
        }
        return "";
    }
}
