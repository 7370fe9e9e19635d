/*
 * Carries one advertisement slot with its reward string, its numbers and a separate ID string per
 * mobile platform. The row is built empty or by the long constructor, and Add sums another row's
 * numbers into it.
 */
namespace StaticData;

/// <summary>One rewarded-advertisement slot.</summary>
public class cfg_ad : Game.DataBase.IDBase
{
    public string? rewards { get; set; }
    public int times { get; set; }
    public int delay { get; set; }
    public string? androidID { get; set; }
    public string? iosID { get; set; }
    public int type { get; set; }
    public int company { get; set; }

    public cfg_ad() { }

    public cfg_ad(int id, string? rewards, int times, int delay, string? androidID, string? iosID, int type, int company)
    {
        this.id = id;
        this.rewards = rewards;
        this.times = times;
        this.delay = delay;
        this.androidID = androidID;
        this.iosID = iosID;
        this.type = type;
        this.company = company;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_ad other)
    {
        // The sums are written into this row, so adding to a shared instance changes it for every
        // holder.
        times += other.times;
        delay += other.delay;
        type += other.type;
        company += other.company;
    }
}
