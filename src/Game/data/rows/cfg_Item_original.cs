/*
 * Holds one item row as plain properties that RowMap can turn into table columns, matching them to
 * result columns by exact, case-sensitive name. Renaming a property therefore changes the column
 * it reads, and a result column left without a match is skipped. ParseItem.GetConfig looks a row
 * up by id and keeps the instance. The display methods hand the per-language texts to
 * Localized.Pick.
 */
namespace StaticData;

/// <summary>One kind of inventory item.</summary>
public class cfg_Item_original : Game.DataBase.IDBase
{
    public int type { get; set; }
    public string? name { get; set; }
    public string? description { get; set; }
    public string? icon { get; set; }
    public string? modelName { get; set; }
    public string? view { get; set; }
    /// <summary>
    /// RowMap reads this cell as a double and narrows it to float, so extra precision is lost.
    /// </summary>
    public float weight { get; set; }
    public int propertyID { get; set; }
    public int useIndex { get; set; }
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
    /// RowMap.ReadAll and ReadRow need this constructor: they create an empty row, then set
    /// properties, and a NULL cell keeps the default set here.
    /// </summary>
    public cfg_Item_original() { }

    /// <summary>
    /// Many neighbouring parameters are strings, so swapped arguments still compile; note that
    /// description_en and description_kr come before name_jp.
    /// </summary>
    public cfg_Item_original(int id, int type, string? name, string? description, string? icon, string? modelName, string? view, float weight, int propertyID, int useIndex, string? name_en, string? name_kr, string? description_en, string? description_kr, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.type = type;
        this.name = name;
        this.description = description;
        this.icon = icon;
        this.modelName = modelName;
        this.view = view;
        this.weight = weight;
        this.propertyID = propertyID;
        this.useIndex = useIndex;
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
    public void Add(cfg_Item_original other)
    {
        // Sums in place, type included: 2 plus 3 leaves 5, visible to every holder of this
        // instance.
        type += other.type;
        weight += other.weight;
        propertyID += other.propertyID;
        useIndex += other.useIndex;
    }

    /// <summary>
    /// Arguments are positional: base text, en, kr, jp, de, fr, tc, the same order as in
    /// GetDescription.
    /// </summary>
    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
