/*
 * Defines one source of enemy waves by chapter, wave, enemy and position numbers, plus a drop
 * string that is not parsed here. Fill it by constructor or setters; Add then sums another row's
 * numbers into it and keeps its own dropItems.
 */
namespace StaticData;

/// <summary>One wave source of enemies.</summary>
public class cfg_chapter_spawner : Game.DataBase.IDBase
{
    public int chapter_id { get; set; }
    public int wave_index { get; set; }
    public int enemy_id { get; set; }
    public float wave_delay { get; set; }
    public int wave_count { get; set; }
    public int max_count { get; set; }
    public int position { get; set; }
    public string? dropItems { get; set; }

    public cfg_chapter_spawner() { }

    /// <summary>
    /// Between the int arguments stands one float, wave_delay; the ints around it can be swapped
    /// unnoticed.
    /// </summary>
    public cfg_chapter_spawner(int id, int chapter_id, int wave_index, int enemy_id, float wave_delay, int wave_count, int max_count, int position, string? dropItems)
    {
        this.id = id;
        this.chapter_id = chapter_id;
        this.wave_index = wave_index;
        this.enemy_id = enemy_id;
        this.wave_delay = wave_delay;
        this.wave_count = wave_count;
        this.max_count = max_count;
        this.position = position;
        this.dropItems = dropItems;
    }

    /// <summary>Adds every number column of <paramref name="other"/> to this row; id, texts and flags stay.</summary>
    public void Add(cfg_chapter_spawner other)
    {
        chapter_id += other.chapter_id;
        wave_index += other.wave_index;
        enemy_id += other.enemy_id;
        // The one fractional column here: 1.5 plus 0.5 gives 2, without rounding to whole numbers.
        wave_delay += other.wave_delay;
        wave_count += other.wave_count;
        max_count += other.max_count;
        position += other.position;
    }
}
