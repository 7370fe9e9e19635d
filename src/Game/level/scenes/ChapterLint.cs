using Mirvel.UI;
using System.Globalization;
using System.Numerics;
using Engine;
using StaticData;
using Vardon.Building;
using Vardon.Trap;
using MType = Pb.MissionEvent.Types.MType;

namespace Vardon.Scenes;

/// <summary>
/// Checks a loaded chapter scene against its rows: spawner and routes, a baked nav mesh with the birth points and
/// routes on it, NPC births, switched pieces, indicators, tower spots, the player start clear of the gates, and a
/// main line that can be won.
/// </summary>
public static class ChapterLint
{
    public const float MeshReach = 3f;
    /// <summary>How far from a gate's centre a player start must stand (the gate's trigger is 2.4 across).</summary>
    public const float GateClearance = 2.5f;

    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every fault found, one line each; empty when the scene passes.</summary>
    public static List<string> Check(cfg_chapter chapter)
    {
        var rows = new ChapterRows(chapter);
        var faults = new List<string>();
        var spawners = SceneObject.FindObjectsOfType<VdCenterSpawner>();
        if (spawners.Length != 1) faults.Add("spawners: " + N(spawners.Length) + " (one wanted)");
        var spawner = spawners.Length > 0 ? spawners[0] : null;
        if (spawner != null && spawner.Transform.Position.LengthSquared() > 1e-4f) faults.Add("the spawner stands off the origin");
        foreach (var row in rows.Spawners.Values)
        {
            bool has = spawner != null && row.position >= 0 && row.position < spawner.m_RouteList.Length && spawner.m_RouteList[row.position]?.GetBirthPoint() != null;
            if (!has) faults.Add("spawner row " + N(row.id) + " names route " + N(row.position) + ", which is missing");
        }

        faults.AddRange(NavFaults());
        var births = SceneObject.FindObjectsOfType<VdBirthID>();
        var ids = births.Select(b => b.m_ID).ToHashSet();
        if (!ids.Contains(chapter.birthid)) faults.Add("no player birth point " + N(chapter.birthid));
        foreach (var (npc, birth) in rows.Npcs())
            if (!ids.Contains(birth)) faults.Add("NPC " + N(npc) + " has no birth point " + N(birth));

        var gates = SceneObject.FindObjectsOfType<LightCrossTriggerMrg>();
        foreach (var b in births.Where(b => b.m_ID == chapter.birthid))
            foreach (var g in gates)
            {
                var d = b.Transform.Position - g.Transform.Position;
                if (new Vector2(d.X, d.Z).Length() < GateClearance) faults.Add("the player starts in the gate " + g.SceneObject.Name);
            }
        if (!gates.Any(g => g.m_MapType == MapType.Home)) faults.Add("no Home gate");

        var pieces = SceneObject.FindObjectsOfType<VdTrapBase>().Select(t => t.m_ID)
            .Concat(SceneObject.FindObjectsOfType<VdTrapOnly>().Select(t => t.m_ID))
            .Concat(SceneObject.FindObjectsOfType<VdTrapEffect>().Select(t => t.m_ID)).ToHashSet();
        foreach (int id in rows.PieceIds())
            if (!pieces.Contains(id)) faults.Add("no trap or door " + N(id));

        var places = SceneObject.FindObjectsOfType<VdIndicateItem>().Select(i => (int)i.m_IndicateType).ToHashSet();
        foreach (int type in rows.IndicatorTypes())
            if (!places.Contains(type)) faults.Add("no indicator place of type " + N(type));

        int spots = SceneObject.FindObjectsOfType<VdPlaceTower>().Length;
        if (spots != chapter.tower_count) faults.Add("tower spots: " + N(spots) + " (" + N(chapter.tower_count) + " wanted)");

        if (rows.Type == MapType.Guard && !SceneObject.FindObjectsOfType<VdTrapBuild>(true).Any(b => b.m_GameEnd))
            faults.Add("no game-ending building to guard");
        if (rows.Type == MapType.Guard && SceneObject.FindObjectsOfType<VdKillEnemy>().Length == 0) faults.Add("no kill zone");

        Winnable(rows, faults);
        return faults;
    }

    /// <summary>
    /// The navigation faults of the loaded scene, one line each: no nav mesh, a mesh whose bake found nothing, a
    /// birth point off the mesh, and a spawner route with a point off it or a leg its monsters cannot walk.
    /// </summary>
    public static List<string> NavFaults()
    {
        var faults = new List<string>();
        var surfaces = SceneObject.FindObjectsOfType<NavMeshSurface>();
        if (surfaces.Length == 0) faults.Add("no nav mesh");
        // What the first query would do: a bake still waiting runs now.
        NavigationSystem.Of(Runtime.Require()).EnsureBaked();
        bool baked = false;
        foreach (var s in surfaces)
        {
            if (s.Data == null || s.Data.WalkableCellCount == 0) faults.Add("nav mesh " + s.Name + " holds no baked data");
            else baked = true;
        }
        if (!baked) return faults;

        foreach (var b in SceneObject.FindObjectsOfType<VdBirthID>())
            if (!OnMesh(b.Transform.Position)) faults.Add("birth point " + N(b.m_ID) + " lies off the mesh");
        var path = new NavMeshPath();
        foreach (var spawner in SceneObject.FindObjectsOfType<VdCenterSpawner>())
        {
            foreach (var route in spawner.m_RouteList)
            {
                if (route == null) continue;
                var name = "route " + route.SceneObject.Name + " ";
                var points = new List<Vector3>();
                if (route.GetBirthPoint() is { } birth) points.Add(birth.Position);
                foreach (var w in route.waypoints)
                    if (w != null && !ReferenceEquals(w, route.GetBirthPoint())) points.Add(w.Position);
                bool on = true;
                for (int i = 0; i < points.Count; i++)
                {
                    if (OnMesh(points[i])) continue;
                    faults.Add(name + (i == 0 ? "starts" : "point " + N(i)) + " off the mesh");
                    on = false;
                }
                if (!on) continue;
                for (int i = 1; i < points.Count; i++)
                    if (!NavMesh.CalculatePath(points[i - 1], points[i], NavMesh.AllAreas, path) || path.Status != NavMeshPathStatus.PathComplete)
                    {
                        faults.Add(name + "cannot be walked from point " + N(i - 1) + " to " + N(i));
                        break;
                    }
            }
        }
        return faults;
    }

    static bool OnMesh(Vector3 at) => NavMesh.SamplePosition(at, out _, MeshReach, NavMesh.AllAreas);

    /// <summary>The items the scene hands out: ore loot, lying pick-ups, spot and item-spawner templates.</summary>
    public static HashSet<int> Sources()
    {
        var items = new HashSet<int>();
        foreach (var ore in SceneObject.FindObjectsOfType<VdOre>())
            foreach (var d in ore.GetComponent<VdDrop>()?.Items ?? new List<VdDropItem>()) items.Add(d.ID);
        foreach (var p in SceneObject.FindObjectsOfType<VdPickupItem>())
            if (p.SceneObject.ActiveInHierarchy)
                foreach (var i in p.m_Items) items.Add(i.ID);
        foreach (var spot in SceneObject.FindObjectsOfType<VdPickUpBirth>())
            if (spot.m_BirthItem is VdPickupItem p) foreach (var i in p.m_Items) items.Add(i.ID);
        foreach (var spawner in SceneObject.FindObjectsOfType<VdItemsSpawner>())
            foreach (var t in spawner.items)
                if ((t as SceneObject)?.GetComponent<VdPickupItem>() is { } p) foreach (var i in p.m_Items) items.Add(i.ID);
        return items;
    }

    /// <summary>
    /// Each Collect objective of the main line has a source in the scene; each Kill can be met by the enemies its
    /// mission and those before it release, less the kills the main line asked for before it; doors to open exist
    /// with a way to pay them, NPCs to meet have a birth point, and builds fit the tower spots.
    /// </summary>
    static void Winnable(ChapterRows rows, List<string> faults)
    {
        var sources = Sources();
        var started = new HashSet<int>();
        var released = new List<(int Model, int Count)>();
        var killed = new List<int>();
        void Release(cfg_chapter_mission m)
        {
            if (!started.Add(m.id)) return;
            foreach (int s in Mirvel.Configs.ConfigParse.ParseIntList(m.spawners))
                if (rows.Spawners.TryGetValue(s, out var row)) released.Add((ChapterRows.ModelOf(row.enemy_id), row.max_count));
        }
        cfg_chapter_mission? previous = null;
        foreach (var m in rows.MainLine)
        {
            Release(m);
            // A side mission branches off as its main mission ends, beside the next one.
            if (previous != null)
                foreach (var side in rows.Missions.Where(x => x.id == previous.nextid2)) Release(side);
            previous = m;
            foreach (var (type, ids, count) in ChapterRows.Objectives(m))
            {
                var name = "mission " + N(m.id) + " ";
                switch (type)
                {
                    case MType.Collect:
                        if (!(ids.Contains(0) ? sources.Count > 0 : ids.Any(sources.Contains)))
                            faults.Add(name + "collects " + string.Join("/", ids) + " with no source in the scene");
                        break;
                    case MType.Kill:
                    {
                        // At best the earlier kills took the monsters this one does not count first.
                        bool any = ids.Contains(0);
                        int there = released.Where(r => any || ids.Contains(r.Model)).Sum(r => r.Count);
                        int others = released.Sum(r => r.Count) - there;
                        int before = Math.Max(0, killed.Sum() - others);
                        if (there - before < count)
                            faults.Add(name + "kills " + N(count) + " of " + string.Join("/", ids) + " but its waves leave " + N(there - before));
                        killed.Add(count);
                        break;
                    }
                    case MType.OpenDoor:
                        foreach (int id in ids)
                            if (!SceneObject.FindObjectsOfType<VdTrapBase>().Any(t => t.m_ID == id || (t is VdTrapSwitch s && s.m_AffectID == id)))
                                faults.Add(name + "opens " + N(id) + ", which is missing");
                        break;
                    case MType.Build:
                        if (SceneObject.FindObjectsOfType<VdPlaceTower>().Length < count) faults.Add(name + "builds " + N(count) + " on fewer spots");
                        break;
                }
            }
        }
    }
}
