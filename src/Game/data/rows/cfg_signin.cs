namespace StaticData;

/// <summary>One day of the sign-in calendar.</summary>
public class cfg_signin : Game.DataBase.IDBase
{
    public string? items { get; set; }
    public string? icon { get; set; }

    public cfg_signin() { }

    public cfg_signin(int id, string? items, string? icon)
    {
        this.id = id;
        this.items = items;
        this.icon = icon;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_signin other)
    {
    }
}
