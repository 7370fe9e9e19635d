using Mirvel.UI;
using Mirvel;
using Mirvel.Configs;
using StaticData;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Scenes;

/// <summary>What a chapter's rows ask of its map: its missions (main line first), their spawner rows, NPCs and switched pieces.</summary>
public sealed class ChapterRows
{
    public readonly cfg_chapter Chapter;
    /// <summary>The main line in order: the chapter's first mission and its <c>nextid</c> chain.</summary>
    public readonly List<cfg_chapter_mission> MainLine = new();
    /// <summary>Every mission the chapter can reach, main line first.</summary>
    public readonly List<cfg_chapter_mission> Missions = new();
    public readonly Dictionary<int, cfg_chapter_spawner> Spawners = new();

    public ChapterRows(cfg_chapter chapter)
    {
        Chapter = chapter;
        var config = ManagerConfig.GetInstance();
        var seen = new HashSet<int>();
        var starts = ConfigParse.ParseIntList(chapter.missionid);
        if (starts.Count > 0)
        {
            int id = starts[0];
            while (id > 0 && seen.Add(id) && config.GetConfig<cfg_chapter_mission>(id) is { } row)
            {
                MainLine.Add(row);
                id = row.nextid;
            }
        }
        Missions.AddRange(MainLine);
        var queue = new Queue<int>(starts);
        foreach (var m in MainLine) queue.Enqueue(m.nextid2);
        while (queue.Count > 0)
        {
            int id = queue.Dequeue();
            if (id <= 0 || !seen.Add(id) || config.GetConfig<cfg_chapter_mission>(id) is not { } row) continue;
            Missions.Add(row);
            queue.Enqueue(row.nextid);
            queue.Enqueue(row.nextid2);
        }
        foreach (var m in Missions)
            foreach (int s in ConfigParse.ParseIntList(m.spawners))
                if (s > 0 && config.GetConfig<cfg_chapter_spawner>(s) is { } row) Spawners[s] = row;
    }

    public MapType Type => (MapType)Chapter.type;

    /// <summary>The objectives of a mission: kind, counted ids (0 = any) and target.</summary>
    public static IEnumerable<(MType Type, int[] Ids, int Count)> Objectives(cfg_chapter_mission mission)
    {
        foreach (var numbers in ConfigParse.ParseArrayIntList(mission.content))
        {
            if (numbers.Length < 3) continue;
            yield return ((MType)numbers[0], numbers[1..^1], numbers[^1]);
        }
    }

    /// <summary>The ids of every objective of that kind across the chapter's missions.</summary>
    public IEnumerable<int> ObjectiveIds(MType type) =>
        Missions.SelectMany(Objectives).Where(o => o.Type == type).SelectMany(o => o.Ids).Where(id => id > 0).Distinct();

    /// <summary>The spawner route indexes the rows name.</summary>
    public int RouteCount => Spawners.Count == 0 ? 0 : Spawners.Values.Max(s => s.position) + 1;

    /// <summary>Each NPC of the missions with its birth point id.</summary>
    public IEnumerable<(int Npc, int Birth)> Npcs() =>
        Missions.SelectMany(m => ConfigParse.ParseArrayIntList(m.npclist)).Where(e => e.Length == 2).Select(e => (e[0], e[1]));

    /// <summary>The ids of the pieces switched by number: the chapter's closed ones, the missions' and the doors to open.</summary>
    public IEnumerable<int> PieceIds()
    {
        var ids = new List<int>(ConfigParse.ParseIntList(Chapter.trapsClosed));
        foreach (var m in Missions)
        {
            ids.AddRange(ConfigParse.ParseIntList(m.trapsOpen));
            ids.AddRange(ConfigParse.ParseIntList(m.trapsClose));
        }
        ids.AddRange(ObjectiveIds(MType.OpenDoor));
        return ids.Where(id => id > 0).Distinct();
    }

    /// <summary>The indicator types the missions point to.</summary>
    public IEnumerable<int> IndicatorTypes() => Missions.Select(m => m.relatedType).Where(t => t > 0).Distinct();

    /// <summary>The model of an enemy row, or 0.</summary>
    public static int ModelOf(int enemy) => ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy)?.model ?? 0;
}
