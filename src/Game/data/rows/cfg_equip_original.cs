/*
 * Describes a kind of weapon independently of its level: texts, icon, model and view names, and a
 * few base numbers. A row is set up through the long constructor or through the setters on an
 * empty one. GetName and GetDescription then pass the matching columns to Localized.Pick, so
 * callers need not choose a language column themselves. Add sums the numbers of another row into
 * this one and keeps the names, so the result still shows this row's texts.
 */
namespace StaticData;

/// <summary>One kind of weapon, shared by all its levels.</summary>
public class cfg_equip_original : Game.DataBase.IDBase
{
    public string? name { get; set; }
    public int type { get; set; }
    public string? description { get; set; }
    public string? icon { get; set; }
    public string? modelName { get; set; }
    public string? view { get; set; }
    public int bulletID { get; set; }
    public float powerRate { get; set; }
    public int default_eid { get; set; }
    public int clipSize { get; set; }
    public float weight { get; set; }
    public string? name_en { get; set; }
    public string? name_kr { get; set; }
    public string? description_en { get; set; }
    public string? description_kr { get; set; }
    public int level { get; set; }
    public string? name_jp { get; set; }
    public string? name_de { get; set; }
    public string? name_fr { get; set; }
    public string? name_tc { get; set; }
    public string? description_jp { get; set; }
    public string? description_de { get; set; }
    public string? description_fr { get; set; }
    public string? description_tc { get; set; }

    /// <summary>
    /// Allows an empty row whose texts are null; GetName and GetDescription would then pass seven
    /// nulls to Pick.
    /// </summary>
    public cfg_equip_original() { }

    /// <summary>
    /// The order mirrors the property declarations with id in front. level lies between the kr and
    /// jp texts, which is easy to miss when adding a language.
    /// </summary>
    public cfg_equip_original(int id, string? name, int type, string? description, string? icon, string? modelName, string? view, int bulletID, float powerRate, int default_eid, int clipSize, float weight, string? name_en, string? name_kr, string? description_en, string? description_kr, int level, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.name = name;
        this.type = type;
        this.description = description;
        this.icon = icon;
        this.modelName = modelName;
        this.view = view;
        this.bulletID = bulletID;
        this.powerRate = powerRate;
        this.default_eid = default_eid;
        this.clipSize = clipSize;
        this.weight = weight;
        this.name_en = name_en;
        this.name_kr = name_kr;
        this.description_en = description_en;
        this.description_kr = description_kr;
        this.level = level;
        this.name_jp = name_jp;
        this.name_de = name_de;
        this.name_fr = name_fr;
        this.name_tc = name_tc;
        this.description_jp = description_jp;
        this.description_de = description_de;
        this.description_fr = description_fr;
        this.description_tc = description_tc;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_equip_original other)
    {
        type += other.type;
        bulletID += other.bulletID;
        // powerRate is summed like weight: 1.5 plus 0.5 gives 2, so a neutral row holds 0.
        powerRate += other.powerRate;
        default_eid += other.default_eid;
        clipSize += other.clipSize;
        weight += other.weight;
        level += other.level;
    }

    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    /// <summary>
    /// Same language order as GetName; a new language needs a column, a constructor argument and a
    /// place in both calls.
    /// </summary>
    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
