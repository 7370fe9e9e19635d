/*
 * Represents one mission with its timing and follow-up numbers, its reward and spawner strings,
 * and three translated texts. The row is filled once through the long constructor or piece by
 * piece through the setters. Display text is then fetched through GetName, GetDescription and
 * GetContentDescription, which delegate the choice of language to Localized.Pick. GetContent
 * stands apart: it reads a single column and turns null into an empty string. Add sums another
 * mission's numbers into this one and leaves the strings alone.
 */
namespace StaticData;

/// <summary>One mission inside a chapter or the home base.</summary>
public class cfg_chapter_mission : Game.DataBase.IDBase
{
    public string? name { get; set; }
    public string? description { get; set; }
    public int type { get; set; }
    public int time { get; set; }
    public int day { get; set; }
    public string? rewards { get; set; }
    /// <summary>
    /// Kept separate from content_description: this column has no language variants, while that one
    /// has six.
    /// </summary>
    public string? content { get; set; }
    public int nextid { get; set; }
    public int nextid2 { get; set; }
    public int chapter_id { get; set; }
    /// <summary>
    /// Stored as text, like the trap and npc columns after it; null is possible, so check before
    /// splitting.
    /// </summary>
    public string? spawners { get; set; }
    public string? trapsClose { get; set; }
    public string? trapsOpen { get; set; }
    public string? npclist { get; set; }
    public int relatedType { get; set; }
    public string? name_en { get; set; }
    public string? name_kr { get; set; }
    public string? description_en { get; set; }
    public string? description_kr { get; set; }
    public string? content_description { get; set; }
    public string? content_description_en { get; set; }
    public string? content_description_kr { get; set; }
    public string? name_jp { get; set; }
    public string? name_de { get; set; }
    public string? name_fr { get; set; }
    public string? name_tc { get; set; }
    public string? description_jp { get; set; }
    public string? description_de { get; set; }
    public string? description_fr { get; set; }
    public string? description_tc { get; set; }
    public string? content_description_jp { get; set; }
    public string? content_description_de { get; set; }
    public string? content_description_fr { get; set; }
    public string? content_description_tc { get; set; }

    /// <summary>
    /// Needed for creating a row without arguments, because the long constructor suppresses the
    /// implicit one.
    /// </summary>
    public cfg_chapter_mission() { }

    /// <summary>
    /// The translations come in two groups: en and kr directly after the source texts or near them,
    /// then jp, de, fr and tc for name, description and content_description in turn. Long runs of
    /// string parameters mean the compiler cannot catch a shifted argument, so named arguments make
    /// a call easier to check.
    /// </summary>
    public cfg_chapter_mission(int id, string? name, string? description, int type, int time, int day, string? rewards, string? content, int nextid, int nextid2, int chapter_id, string? spawners, string? trapsClose, string? trapsOpen, string? npclist, int relatedType, string? name_en, string? name_kr, string? description_en, string? description_kr, string? content_description, string? content_description_en, string? content_description_kr, string? name_jp, string? name_de, string? name_fr, string? name_tc, string? description_jp, string? description_de, string? description_fr, string? description_tc, string? content_description_jp, string? content_description_de, string? content_description_fr, string? content_description_tc)
    {
        this.id = id;
        this.name = name;
        this.description = description;
        this.type = type;
        this.time = time;
        this.day = day;
        this.rewards = rewards;
        this.content = content;
        this.nextid = nextid;
        this.nextid2 = nextid2;
        this.chapter_id = chapter_id;
        this.spawners = spawners;
        this.trapsClose = trapsClose;
        this.trapsOpen = trapsOpen;
        this.npclist = npclist;
        this.relatedType = relatedType;
        this.name_en = name_en;
        this.name_kr = name_kr;
        this.description_en = description_en;
        this.description_kr = description_kr;
        this.content_description = content_description;
        this.content_description_en = content_description_en;
        this.content_description_kr = content_description_kr;
        this.name_jp = name_jp;
        this.name_de = name_de;
        this.name_fr = name_fr;
        this.name_tc = name_tc;
        this.description_jp = description_jp;
        this.description_de = description_de;
        this.description_fr = description_fr;
        this.description_tc = description_tc;
        this.content_description_jp = content_description_jp;
        this.content_description_de = content_description_de;
        this.content_description_fr = content_description_fr;
        this.content_description_tc = content_description_tc;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_chapter_mission other)
    {
        // Null for other fails on this line with a NullReferenceException, so the row is never
        // left half summed for that reason.
        type += other.type;
        // Plain addition, with no upper limit: 30 plus 60 gives 90.
        time += other.time;
        day += other.day;
        // The follow-up numbers are summed as well; a 0 in other keeps the value already here.
        nextid += other.nextid;
        nextid2 += other.nextid2;
        chapter_id += other.chapter_id;
        relatedType += other.relatedType;
    }

    /// <summary>
    /// Every argument may be null, while the result is declared non-null, so the handling of a
    /// missing translation rests with Pick.
    /// </summary>
    public string GetName() => Localized.Pick(name, name_en, name_kr, name_jp, name_de, name_fr, name_tc);

    public string GetDescription() => Localized.Pick(description, description_en, description_kr, description_jp, description_de, description_fr, description_tc);

    /// <summary>
    /// Takes the content_description columns, not content; passing content as the first argument
    /// would compile but mix two different texts.
    /// </summary>
    public string GetContentDescription() => Localized.Pick(content_description, content_description_en, content_description_kr, content_description_jp, content_description_de, content_description_fr, content_description_tc);

    /// <summary>The objectives text as stored (it is not translated).</summary>
    public string GetContent() => content ?? "";
}
