namespace StaticData;

/// <summary>What finishing a chapter pays.</summary>
public class cfg_chapter_level : Game.DataBase.IDBase
{
    public int level { get; set; }
    public int type { get; set; }
    public string? rewards { get; set; }
    public int exp { get; set; }

    public cfg_chapter_level() { }

    public cfg_chapter_level(int level, int type, string? rewards, int exp)
    {
        this.level = level;
        this.type = type;
        this.rewards = rewards;
        this.exp = exp;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_chapter_level other)
    {
        level += other.level;
        type += other.type;
        exp += other.exp;
    }
}
