/*
 * Models one account-level good with its type, icon, unique flag and translated texts. The
 * constructor or the setters fill the row, and GetName and GetDescription turn its text columns
 * into display text by way of Localized.Pick. Add has one number to sum, so merging two rows
 * changes little more than type.
 */
namespace StaticData;

/// <summary>An account-level good.</summary>
public class cfg_prop : Game.DataBase.IDBase
{
    public string? name { get; set; }
    public int type { get; set; }
    public string? description { get; set; }
    public string? icon { get; set; }
    /// <summary>
    /// A bool, so Add skips it: a row that is not unique stays so even if other is.
    /// </summary>
    public bool unique { get; set; }
    public string? name_en { get; set; }
    public string? name_kr { get; set; }
    public string? description_en { get; set; }
    public string? description_kr { get; set; }
    public string? name_jp { get; set; }
    public string? name_de { get; set; }
    public string? name_fr { get; set; }
    public string? name_tc { get; set; }
    public string? description_jp { get; set; }
    public string? description_de { get; set; }
    public string? description_fr { get; set; }
    public string? description_tc { get; set; }

    /// <summary>
    /// Gives unique the value false and type the value 0, with null texts.
    /// </summary>
    public cfg_prop() { }

    public cfg_prop(int id, string? name, int type, string? description, string? icon, bool unique, string? name_en, string? name_kr, string? description_en, string? description_kr, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.name = name;
        this.type = type;
        this.description = description;
        this.icon = icon;
        this.unique = unique;
        this.name_en = name_en;
        this.name_kr = name_kr;
        this.description_en = description_en;
        this.description_kr = description_kr;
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
    public void Add(cfg_prop other)
    {
        // Addition, not replacement: type 2 plus type 3 gives 5.
        type += other.type;
    }

    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    /// <summary>
    /// Reads the description columns in the order Pick gets them from GetName, so both texts
    /// resolve by the same positions.
    /// </summary>
    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
