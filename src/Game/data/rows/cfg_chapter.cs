/*
 * Stores the settings of one map: its texts, view and scene names, level numbers, entry numbers
 * and several list-like strings left unparsed. After the row is filled by the constructor or the
 * setters, callers read the columns directly and go through GetName and GetDescription for display
 * text. Those two pass the source column and its translations to Localized.Pick. Add changes the
 * row in place, so it affects later reads by anyone who holds the same object.
 */
namespace StaticData;

/// <summary>One playable map or the home base.</summary>
public class cfg_chapter : Game.DataBase.IDBase
{
    public string? name { get; set; }
    public string? description { get; set; }
    public string? icon { get; set; }
    public string? view { get; set; }
    public string? mapScene { get; set; }
    public int price { get; set; }
    /// <summary>
    /// A string although its name ends in id, unlike birthid, so Add leaves it as it is.
    /// </summary>
    public string? missionid { get; set; }
    /// <summary>
    /// Whole numbers only; a fractional scale cannot be stored in this column.
    /// </summary>
    public int timeScale { get; set; }
    public int level { get; set; }
    public int levelBegin { get; set; }
    public int levelEnd { get; set; }
    public int type { get; set; }
    public int tower_count { get; set; }
    public int birthid { get; set; }
    public string? trapsClosed { get; set; }
    public int useEnergy { get; set; }
    public string? name_en { get; set; }
    public string? name_kr { get; set; }
    public string? description_en { get; set; }
    public string? description_kr { get; set; }
    public string? InitializeItems { get; set; }
    public string? name_jp { get; set; }
    public string? name_de { get; set; }
    public string? name_fr { get; set; }
    public string? name_tc { get; set; }
    public string? description_jp { get; set; }
    public string? description_de { get; set; }
    public string? description_fr { get; set; }
    public string? description_tc { get; set; }

    /// <summary>
    /// Leaves the texts null and the numbers 0 until the setters are used.
    /// </summary>
    public cfg_chapter() { }

    /// <summary>
    /// Parameters bear the same names as the properties, so each assignment below needs "this.";
    /// without it the parameter would be assigned to itself and the column would stay at its
    /// default.
    /// </summary>
    public cfg_chapter(int id, string? name, string? description, string? icon, string? view, string? mapScene, int price, string? missionid, int timeScale, int level, int levelBegin, int levelEnd, int type, int tower_count, int birthid, string? trapsClosed, int useEnergy, string? name_en, string? name_kr, string? description_en, string? description_kr, string? InitializeItems, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc)
    {
        this.id = id;
        this.name = name;
        this.description = description;
        this.icon = icon;
        this.view = view;
        this.mapScene = mapScene;
        this.price = price;
        this.missionid = missionid;
        this.timeScale = timeScale;
        this.level = level;
        this.levelBegin = levelBegin;
        this.levelEnd = levelEnd;
        this.type = type;
        this.tower_count = tower_count;
        this.birthid = birthid;
        this.trapsClosed = trapsClosed;
        this.useEnergy = useEnergy;
        this.name_en = name_en;
        this.name_kr = name_kr;
        this.description_en = description_en;
        this.description_kr = description_kr;
        this.InitializeItems = InitializeItems;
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
    public void Add(cfg_chapter other)
    {
        price += other.price;
        timeScale += other.timeScale;
        level += other.level;
        // Both ends of the level range move by their own amounts: 1 to 10 plus 5 to 5 becomes 6 to
        // 15.
        levelBegin += other.levelBegin;
        levelEnd += other.levelEnd;
        type += other.type;
        tower_count += other.tower_count;
        birthid += other.birthid;
        useEnergy += other.useEnergy;
    }

    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    /// <summary>
    /// The order must match the one in GetName, source text first and tc last, although the columns
    /// are declared in a different order.
    /// </summary>
    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);
}
