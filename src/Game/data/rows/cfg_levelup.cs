namespace StaticData;

/// <summary>Experience a role level needs; the id is the level.</summary>
public class cfg_levelup : Game.DataBase.IDBase
{
    public int exp { get; set; }

    public cfg_levelup() { }

    public cfg_levelup(int id, int exp)
    {
        this.id = id;
        this.exp = exp;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_levelup other)
    {
        exp += other.exp;
    }
}
