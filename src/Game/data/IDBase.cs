namespace Game.DataBase;

/// <summary>Base of every configuration row and every player-database row: the integer key of its table.</summary>
public class IDBase
{
    /// <summary>Primary key of the row's table; 0 in a new row.</summary>
    public int id { get; set; }

    public IDBase() { }
}
