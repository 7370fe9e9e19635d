/*
 * Gathers the values of one enemy at one level, all of them numbers, so the row holds no text to
 * translate or parse. It is filled by the constructor or the setters and then read directly. Add
 * changes the row itself, summing column by column, and thus suits flat bonuses rather than
 * percentages.
 */
namespace StaticData;

/// <summary>The values of one enemy kind at one level.</summary>
public class cfg_enemies : Game.DataBase.IDBase
{
    public int model { get; set; }
    public int type { get; set; }
    public int level { get; set; }
    public float hp { get; set; }
    public float visionDistance { get; set; }
    public float hearDistance { get; set; }
    public float wanderDistance { get; set; }
    public float attackDistance { get; set; }
    public float attack { get; set; }
    public float attackRate { get; set; }
    public float aimDistance { get; set; }
    public float walkScale { get; set; }
    public float runScale { get; set; }
    /// <summary>
    /// An int among mostly float columns, as is regenTimer, so fractions have to be dropped before
    /// assigning.
    /// </summary>
    public int lookAngle { get; set; }
    public float healthRegen { get; set; }
    public int regenTimer { get; set; }
    public float attackSpeed { get; set; }

    public cfg_enemies() { }

    /// <summary>
    /// The ten floats from hp to runScale stand in a row; swapping two of them compiles and shows
    /// up only as odd enemy behaviour.
    /// </summary>
    public cfg_enemies(int id, int model, int type, int level, float hp, float visionDistance, float hearDistance, float wanderDistance, float attackDistance, float attack, float attackRate, float aimDistance, float walkScale, float runScale, int lookAngle, float healthRegen, int regenTimer, float attackSpeed)
    {
        this.id = id;
        this.model = model;
        this.type = type;
        this.level = level;
        this.hp = hp;
        this.visionDistance = visionDistance;
        this.hearDistance = hearDistance;
        this.wanderDistance = wanderDistance;
        this.attackDistance = attackDistance;
        this.attack = attack;
        this.attackRate = attackRate;
        this.aimDistance = aimDistance;
        this.walkScale = walkScale;
        this.runScale = runScale;
        this.lookAngle = lookAngle;
        this.healthRegen = healthRegen;
        this.regenTimer = regenTimer;
        this.attackSpeed = attackSpeed;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_enemies other)
    {
        model += other.model;
        type += other.type;
        level += other.level;
        hp += other.hp;
        visionDistance += other.visionDistance;
        hearDistance += other.hearDistance;
        wanderDistance += other.wanderDistance;
        attackDistance += other.attackDistance;
        attack += other.attack;
        attackRate += other.attackRate;
        aimDistance += other.aimDistance;
        // Scales are added, not multiplied: 1 plus 0.2 gives 1.2, but 1 plus 1 gives 2. A row
        // meant to leave the scale unchanged must therefore hold 0 here, not 1.
        walkScale += other.walkScale;
        runScale += other.runScale;
        lookAngle += other.lookAngle;
        healthRegen += other.healthRegen;
        regenTimer += other.regenTimer;
        attackSpeed += other.attackSpeed;
    }
}
