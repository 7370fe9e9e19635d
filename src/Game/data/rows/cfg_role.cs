/*
 * Keeps one role's figures and texts under the inherited id, filled through the full constructor
 * or the setters. Add raises the figures in place by those of a second row, while icon and
 * initProps keep their own values.
 */
namespace StaticData;

/// <summary>The player's role.</summary>
public class cfg_role : Game.DataBase.IDBase
{
    public int sex { get; set; }
    public int model { get; set; }
    public string? icon { get; set; }
    public string? initProps { get; set; }
    public int missionid { get; set; }
    public int capacity { get; set; }
    public int hp { get; set; }
    public int stamina { get; set; }
    public int energy { get; set; }
    public float MoveScale { get; set; }

    public cfg_role() { }

    public cfg_role(int id, int sex, int model, string? icon, string? initProps, int missionid, int capacity, int hp, int stamina, int energy, float MoveScale)
    {
        this.id = id;
        this.sex = sex;
        this.model = model;
        this.icon = icon;
        this.initProps = initProps;
        this.missionid = missionid;
        this.capacity = capacity;
        this.hp = hp;
        this.stamina = stamina;
        this.energy = energy;
        this.MoveScale = MoveScale;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_role other)
    {
        sex += other.sex;
        model += other.model;
        missionid += other.missionid;
        capacity += other.capacity;
        hp += other.hp;
        stamina += other.stamina;
        energy += other.energy;
        // The scale is summed too, not multiplied: 1 plus 0.25 gives 1.25, so an increment row
        // carries the difference and not the resulting factor.
        MoveScale += other.MoveScale;
    }
}
