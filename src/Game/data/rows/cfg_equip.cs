/*
 * Ties one weapon level to its clip size, stamina use and a set of id numbers, without looking any
 * of those ids up. The row is filled by constructor or setters, and Add sums another row into it,
 * leaving the inherited id as it was.
 */
namespace StaticData;

/// <summary>One level of a weapon.</summary>
public class cfg_equip : Game.DataBase.IDBase
{
    public int originalId { get; set; }
    public int level { get; set; }
    public int bulletClip { get; set; }
    public int upgradeID { get; set; }
    public int compositeID { get; set; }
    public int propertyID { get; set; }
    public float staminaUse { get; set; }
    public int unlockPropId { get; set; }

    public cfg_equip() { }

    /// <summary>
    /// Apart from staminaUse the arguments are ints, so an int in the wrong place goes unnoticed.
    /// </summary>
    public cfg_equip(int id, int originalId, int level, int bulletClip, int upgradeID, int compositeID, int propertyID, float staminaUse, int unlockPropId)
    {
        this.id = id;
        this.originalId = originalId;
        this.level = level;
        this.bulletClip = bulletClip;
        this.upgradeID = upgradeID;
        this.compositeID = compositeID;
        this.propertyID = propertyID;
        this.staminaUse = staminaUse;
        this.unlockPropId = unlockPropId;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_equip other)
    {
        originalId += other.originalId;
        level += other.level;
        bulletClip += other.bulletClip;
        // Id columns take part in the sum; 0 in other leaves them unchanged.
        upgradeID += other.upgradeID;
        compositeID += other.compositeID;
        propertyID += other.propertyID;
        staminaUse += other.staminaUse;
        unlockPropId += other.unlockPropId;
    }
}
