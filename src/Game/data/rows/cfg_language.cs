namespace StaticData;

/// <summary>One source text and its translations.</summary>
public class cfg_language : Game.DataBase.IDBase
{
    public string? def { get; set; }
    public string? en { get; set; }
    public string? kr { get; set; }
    public string? jp { get; set; }
    public string? de { get; set; }
    public string? fr { get; set; }
    public string? tc { get; set; }

    public cfg_language() { }

    public cfg_language(int id, string? def, string? en, string? kr, string? jp, string? de, string? fr, string? tc)
    {
        this.id = id;
        this.def = def;
        this.en = en;
        this.kr = kr;
        this.jp = jp;
        this.de = de;
        this.fr = fr;
        this.tc = tc;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_language other)
    {
    }
}
