/*
 * Holds one achievement row as a plain mutable record: its texts, a reward string, the numbers
 * that describe the counted action, and the translations. A row is filled through the long
 * constructor or by creating an empty one and setting its properties. Add then merges another row
 * into this one in place, while GetName and GetDescription hand the text columns to Localized.Pick
 * and return its result. The rewards string is stored as given and is not parsed here.
 */
namespace StaticData;

/// <summary>An achievement, counted like a mission.</summary>
public class cfg_achievement : Game.DataBase.IDBase
{
    public string? name { get; set; }
    public string? description { get; set; }
    public string? icon { get; set; }
    public string? rewards { get; set; }
    public int action_type { get; set; }
    public int action_id { get; set; }
    public int action_place { get; set; }
    public int action_count { get; set; }
    public int pre_id { get; set; }
    public string? name_en { get; set; }
    public string? name_kr { get; set; }
    public string? description_en { get; set; }
    public string? description_kr { get; set; }
    public int sequence { get; set; }
    public string? name_jp { get; set; }
    public string? name_de { get; set; }
    public string? name_fr { get; set; }
    public string? name_tc { get; set; }
    public string? description_jp { get; set; }
    public string? description_de { get; set; }
    public string? description_fr { get; set; }
    public string? description_tc { get; set; }

    /// <summary>
    /// Must be declared because C# supplies no default constructor once another one exists; a row
    /// made this way has null texts and 0 in its numbers.
    /// </summary>
    public cfg_achievement() { }

    /// <summary>
    /// Arguments follow the column order, where the jp, de, fr and tc texts come after sequence,
    /// apart from en and kr. Many neighbours share a type, so two swapped arguments still compile.
    /// </summary>
    public cfg_achievement(int id, string? name, string? description, string? icon, string? rewards, int action_type, int action_id, int action_place, int action_count, int pre_id, string? name_en, string? name_kr, string? description_en, string? description_kr, int sequence, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.name = name;
        this.description = description;
        this.icon = icon;
        this.rewards = rewards;
        this.action_type = action_type;
        this.action_id = action_id;
        this.action_place = action_place;
        this.action_count = action_count;
        this.pre_id = pre_id;
        this.name_en = name_en;
        this.name_kr = name_kr;
        this.description_en = description_en;
        this.description_kr = description_kr;
        this.sequence = sequence;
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
    public void Add(cfg_achievement other)
    {
        // A null other throws here, before any column has changed.
        action_type += other.action_type;
        action_id += other.action_id;
        action_place += other.action_place;
        action_count += other.action_count;
        pre_id += other.pre_id;
        sequence += other.sequence;
    }

    /// <summary>
    /// The source text goes first, then en, kr, jp, de, fr, tc; since these are strings alike, a
    /// wrong order compiles and yields the wrong language.
    /// </summary>
    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
