namespace StaticData;

/// <summary>Entry limits of one chapter kind.</summary>
public class cfg_chapter_limit : Game.DataBase.IDBase
{
    public int type { get; set; }
    public int cooldown { get; set; }
    public int totalCount { get; set; }
    public int adid { get; set; }

    public cfg_chapter_limit() { }

    public cfg_chapter_limit(int type, int cooldown, int totalCount, int adid)
    {
        this.type = type;
        this.cooldown = cooldown;
        this.totalCount = totalCount;
        this.adid = adid;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_chapter_limit other)
    {
        type += other.type;
        cooldown += other.cooldown;
        totalCount += other.totalCount;
        adid += other.adid;
    }
}
