/*
 * Stores one talent level as a flat row: its numbers, its icon and props strings, and its name and
 * description in several language columns. The constructor or the setters fill it, and Add sums
 * the numbers of another row into it. GetName and GetDescription hold no language logic of their
 * own; each hands its columns to Localized.Pick and returns the result.
 */
namespace StaticData;

/// <summary>One level of a talent.</summary>
public class cfg_talent : Game.DataBase.IDBase
{
    public int level { get; set; }
    public int bid { get; set; }
    public int preId { get; set; }
    public int prelevel { get; set; }
    public string? name { get; set; }
    public string? icon { get; set; }
    public string? description { get; set; }
    public int diamond { get; set; }
    public int tech { get; set; }
    public int propertyId { get; set; }
    public int position { get; set; }
    public string? props { get; set; }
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

    public cfg_talent() { }

    /// <summary>
    /// Arguments go by position, and the translated texts come in four runs: the en and kr names,
    /// the en and kr descriptions, the jp, de, fr and tc names, and last the descriptions for those
    /// four. Two swapped strings still compile, so check callers against this order.
    /// </summary>
    public cfg_talent(int id, int level, int bid, int preId, int prelevel, string? name, string? icon, string? description, int diamond, int tech, int propertyId, int position, string? props, string? name_en, string? name_kr, string? description_en, string? description_kr, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.level = level;
        this.bid = bid;
        this.preId = preId;
        this.prelevel = prelevel;
        this.name = name;
        this.icon = icon;
        this.description = description;
        this.diamond = diamond;
        this.tech = tech;
        this.propertyId = propertyId;
        this.position = position;
        this.props = props;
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
    public void Add(cfg_talent other)
    {
        level += other.level;
        bid += other.bid;
        preId += other.preId;
        prelevel += other.prelevel;
        diamond += other.diamond;
        tech += other.tech;
        propertyId += other.propertyId;
        position += other.position;
    }

    /// <summary>
    /// The plain name goes first and the languages follow as en, kr, jp, de, fr, tc. GetDescription
    /// passes its columns in the same order, so a new language has to take the same place in both
    /// calls.
    /// </summary>
    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
