/*
 * Carries one row of numeric bonuses under the inherited id and sums such rows in place. A row
 * gets its values from the full constructor or, after the empty one, through the setters. Add then
 * folds another row into it column by column, so a new row, whose columns start at 0, can act as
 * the running total for several others.
 */
namespace StaticData;

/// <summary>The bonus of one talent level.</summary>
public class cfg_property_talent : Game.DataBase.IDBase
{
    public float Damage { get; set; }
    public float AttackGap { get; set; }
    public float AttackRange { get; set; }
    public float ReloadTime { get; set; }
    public int ClipSize { get; set; }
    public float HP { get; set; }
    public float Stamina { get; set; }
    public int Capacity { get; set; }
    public int Pickup { get; set; }
    public float BuildTime { get; set; }
    public float AttackAngle { get; set; }
    public float BlastRange { get; set; }

    public cfg_property_talent() { }

    public cfg_property_talent(int id, float Damage, float AttackGap, float AttackRange, float ReloadTime, int ClipSize, float HP, float Stamina, int Capacity, int Pickup, float BuildTime, float AttackAngle, float BlastRange)
    {
        this.id = id;
        this.Damage = Damage;
        this.AttackGap = AttackGap;
        this.AttackRange = AttackRange;
        this.ReloadTime = ReloadTime;
        this.ClipSize = ClipSize;
        this.HP = HP;
        this.Stamina = Stamina;
        this.Capacity = Capacity;
        this.Pickup = Pickup;
        this.BuildTime = BuildTime;
        this.AttackAngle = AttackAngle;
        this.BlastRange = BlastRange;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_property_talent other)
    {
        // The sums are written into this row, so anyone else holding it sees the new totals. With
        // ClipSize 5 here and 3 in a separate other, this row ends at 8 and other still holds 3.
        Damage += other.Damage;
        AttackGap += other.AttackGap;
        AttackRange += other.AttackRange;
        ReloadTime += other.ReloadTime;
        ClipSize += other.ClipSize;
        HP += other.HP;
        Stamina += other.Stamina;
        Capacity += other.Capacity;
        Pickup += other.Pickup;
        BuildTime += other.BuildTime;
        AttackAngle += other.AttackAngle;
        BlastRange += other.BlastRange;
    }
}
