/*
 * Describes one level of a building, with the costs kept as unparsed strings and the rest as whole
 * numbers. Rows come from the long constructor or from property setters on an empty row, and Add
 * folds another row into this one without touching upgrade, repair or build.
 */
namespace StaticData;

/// <summary>One level of a building, tower or trap.</summary>
public class cfg_build : Game.DataBase.IDBase
{
    public int bid { get; set; }
    public int level { get; set; }
    public int preid { get; set; }
    public string? upgrade { get; set; }
    public string? repair { get; set; }
    public string? build { get; set; }
    public int time { get; set; }
    public int limitLevel { get; set; }
    public int canBuild { get; set; }
    public int property_id { get; set; }
    public int unlockRoleLevel { get; set; }
    public int unlockPropId { get; set; }

    public cfg_build() { }

    /// <summary>
    /// The three strings sit side by side as upgrade, repair, build; mixing them up compiles
    /// without a warning.
    /// </summary>
    public cfg_build(int id, int bid, int level, int preid, string? upgrade, string? repair, string? build, int time, int limitLevel, int canBuild, int property_id, int unlockRoleLevel, int unlockPropId)
    {
        this.id = id;
        this.bid = bid;
        this.level = level;
        this.preid = preid;
        this.upgrade = upgrade;
        this.repair = repair;
        this.build = build;
        this.time = time;
        this.limitLevel = limitLevel;
        this.canBuild = canBuild;
        this.property_id = property_id;
        this.unlockRoleLevel = unlockRoleLevel;
        this.unlockPropId = unlockPropId;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_build other)
    {
        bid += other.bid;
        level += other.level;
        preid += other.preid;
        time += other.time;
        limitLevel += other.limitLevel;
        // canBuild is an int and not a bool, so it is summed with the numbers: 1 plus 1 leaves 2.
        canBuild += other.canBuild;
        property_id += other.property_id;
        unlockRoleLevel += other.unlockRoleLevel;
        unlockPropId += other.unlockPropId;
    }
}
