/*
 * Keeps one character's spoken text, its translations, two item strings and two numbers. Once the
 * row is filled, GetContent sends the text columns to Localized.Pick for display, while the item
 * strings are read raw. Add touches just type and modelID.
 */
namespace StaticData;

/// <summary>A non-player character placed by a chapter mission.</summary>
public class cfg_npc : Game.DataBase.IDBase
{
    public string? content { get; set; }
    public string? rewarditems { get; set; }
    public string? needItems { get; set; }
    public int type { get; set; }
    public int modelID { get; set; }
    public string? content_en { get; set; }
    public string? content_kr { get; set; }
    public string? content_jp { get; set; }
    public string? content_de { get; set; }
    public string? content_fr { get; set; }
    public string? content_tc { get; set; }

    public cfg_npc() { }

    /// <summary>
    /// Both item strings follow content directly, rewards before needs; reversing them compiles.
    /// </summary>
    public cfg_npc(int id, string? content, string? rewarditems, string? needItems, int type, int modelID, string? content_en, string? content_kr, string? content_jp, string? content_de, string? content_fr, string? content_tc)
    {
        this.id = id;
        this.content = content;
        this.rewarditems = rewarditems;
        this.needItems = needItems;
        this.type = type;
        this.modelID = modelID;
        this.content_en = content_en;
        this.content_kr = content_kr;
        this.content_jp = content_jp;
        this.content_de = content_de;
        this.content_fr = content_fr;
        this.content_tc = content_tc;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_npc other)
    {
        type += other.type;
        modelID += other.modelID;
    }

    /// <summary>
    /// Unlike GetContent of cfg_chapter_mission, which returns its single stored column, this one
    /// goes through the language choice.
    /// </summary>
    public string GetContent() => Localized.Pick(content, content_en, content_kr, content_jp, content_de, content_fr, content_tc);
}
