/*
 * Bundles combat and recovery values in one row of numbers that can be stacked. Start from a
 * filled row and call Add for each further one; the totals build up in the receiver, whose id
 * stays. Since the receiver is overwritten, start from a fresh row if the base values are needed
 * again.
 */
namespace StaticData;

/// <summary>Combat and recovery values.</summary>
public class cfg_property : Game.DataBase.IDBase
{
    public int Damage { get; set; }
    public float AttackGap { get; set; }
    public float AttackSpeed { get; set; }
    public float AttackRange { get; set; }
    public float AttackAngle { get; set; }
    public float BlastRange { get; set; }
    public float ReloadTime { get; set; }
    public float Defense { get; set; }
    public int HP { get; set; }
    public float RecoverStamina { get; set; }
    public float RecoverHealth { get; set; }
    public float RecoverEnergy { get; set; }

    public cfg_property() { }

    /// <summary>
    /// The parameters match the properties even in capital letters, so "this." alone tells them
    /// apart.
    /// </summary>
    public cfg_property(int id, int Damage, float AttackGap, float AttackSpeed, float AttackRange, float AttackAngle, float BlastRange, float ReloadTime, float Defense, int HP, float RecoverStamina, float RecoverHealth, float RecoverEnergy)
    {
        this.id = id;
        this.Damage = Damage;
        this.AttackGap = AttackGap;
        this.AttackSpeed = AttackSpeed;
        this.AttackRange = AttackRange;
        this.AttackAngle = AttackAngle;
        this.BlastRange = BlastRange;
        this.ReloadTime = ReloadTime;
        this.Defense = Defense;
        this.HP = HP;
        this.RecoverStamina = RecoverStamina;
        this.RecoverHealth = RecoverHealth;
        this.RecoverEnergy = RecoverEnergy;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_property other)
    {
        Damage += other.Damage;
        // A larger sum means a longer gap: 0.5 plus 0.25 gives 0.75, so shortening it takes a
        // negative value in other.
        AttackGap += other.AttackGap;
        AttackSpeed += other.AttackSpeed;
        AttackRange += other.AttackRange;
        AttackAngle += other.AttackAngle;
        BlastRange += other.BlastRange;
        ReloadTime += other.ReloadTime;
        Defense += other.Defense;
        // HP and Damage are ints and wrap on overflow in C#'s default unchecked context.
        HP += other.HP;
        RecoverStamina += other.RecoverStamina;
        RecoverHealth += other.RecoverHealth;
        RecoverEnergy += other.RecoverEnergy;
    }
}
