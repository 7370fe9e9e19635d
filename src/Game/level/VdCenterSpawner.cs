using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Mirvel;
using StaticData;
using Vardon.Enemy;

namespace Vardon;

/// <summary>One active wave entry, copied from its spawner row.</summary>
public class SpawnerInfo
{
    public int id;
    public int enemy_id;
    public float wave_delay;
    public int wave_count;
    /// <summary>Enemies still to release; the entry is dropped once none are left.</summary>
    public int max_count;
    public int position;
    public string dropItems = "";
    public float timer;
    /// <summary>The enemy row, read once when the entry is added.</summary>
    [NonSerialized] public cfg_enemies? m_Enemy;
}

/// <summary>
/// Releases the missions' enemy waves on the scene's waypoint routes, one tick a second, and counts the enemies
/// released under it that still live.
/// </summary>
public class VdCenterSpawner : Behaviour
{
    const float MeshReach = 3f;

    static VdCenterSpawner? s_Instance;

    public VdWaypointsRoute?[] m_RouteList = Array.Empty<VdWaypointsRoute?>();
    public Vector3 m_SpawnOffset = new(0.5f, 0f, 0.5f);

    [NonSerialized] public readonly List<SpawnerInfo> m_List = new();
    [NonSerialized] public readonly List<SpawnerInfo> m_Clears = new();
    /// <summary>Enemies released under this spawner and not yet dead.</summary>
    [NonSerialized] public int m_CurrentAlive;
    [NonSerialized] readonly WaitForSeconds m_Wait = new(1f);

    /// <summary>The living count under its older name.</summary>
    public int m_EnemyCount => m_CurrentAlive;

    /// <summary>The scene's spawner, or null.</summary>
    public static VdCenterSpawner? Instance => s_Instance != null ? s_Instance : null;

    protected override void Awake() => s_Instance = this;

    protected override void Start() => StartRoutine(UpdateAll());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Makes a spawner row an active entry of the scene's spawner; null without either.</summary>
    public static SpawnerInfo? Add(cfg_chapter_spawner? row)
    {
        if (row == null) return null;
        var spawner = Instance;
        if (spawner == null) return null;
        return spawner.Add(row.id, row.enemy_id, row.wave_delay, row.wave_count, row.max_count, row.position, row.dropItems ?? "");
    }

    /// <summary>
    /// Appends an entry. A row that could never release (a route index without a route, no enemy row, no model
    /// template) is refused with an error line: it would stay for good and hold the calendar at real time.
    /// </summary>
    public SpawnerInfo? Add(int id, int enemy_id, float wave_delay, int wave_count, int max_count, int position, string dropItems)
    {
        var inv = CultureInfo.InvariantCulture;
        if (position < 0 || position >= m_RouteList.Length || m_RouteList[position] == null || m_RouteList[position]!.GetBirthPoint() == null)
        {
            Debug.LogError("spawner " + id.ToString(inv) + " has no route:" + position.ToString(inv));
            return null;
        }
        var row = ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy_id);
        if (row == null)
        {
            Debug.LogError("spawner " + id.ToString(inv) + " has no cfg_enemies:" + enemy_id.ToString(inv));
            return null;
        }
        var enemies = PrefabManager.Instance?.Enemies;
        if (enemies == null)
        {
            Debug.LogError("spawner " + id.ToString(inv) + ": the scene has no PrefabManager.Enemies");
            return null;
        }
        if (enemies.GetPrefabById(row.model) == null && enemies.Default == null)
        {
            Debug.LogError("can not find model:" + row.model.ToString(inv));
            return null;
        }
        var info = new SpawnerInfo
        {
            id = id, enemy_id = enemy_id, wave_delay = wave_delay, wave_count = wave_count,
            max_count = max_count, position = position, dropItems = dropItems ?? "", m_Enemy = row,
        };
        m_List.Add(info);
        return info;
    }

    /// <summary>True while enemies released here live or entries are still to release.</summary>
    public static bool HasEnemy()
    {
        var spawner = Instance;
        if (spawner == null) return false;
        return spawner.m_CurrentAlive > 0 || spawner.m_List.Count > 0;
    }

    /// <summary>The message a dying enemy sends up its parents; the count never goes below 0.</summary>
    public void EnemyDead()
    {
        if (m_CurrentAlive > 0) m_CurrentAlive--;
    }

    public VdWaypointsRoute? GetRouter(string name)
    {
        foreach (var route in m_RouteList)
            if (route != null && string.Equals(route.SceneObject.Name, name, StringComparison.Ordinal)) return route;
        return null;
    }

    /// <summary>The wave routine: after a second, one tick of every entry each second.</summary>
    IEnumerator UpdateAll()
    {
        yield return m_Wait;
        while (true)
        {
            Tick();
            yield return m_Wait;
        }
    }

    /// <summary>One second of every entry; entries with nothing left to release are dropped after it.</summary>
    public void Tick()
    {
        m_Clears.Clear();
        for (int i = 0; i < m_List.Count; i++)
        {
            var info = m_List[i];
            UpdateSpawner(info, 1f);
            if (info.max_count <= 0) m_Clears.Add(info);
        }
        for (int i = 0; i < m_Clears.Count; i++) m_List.Remove(m_Clears[i]);
        m_Clears.Clear();
    }

    /// <summary>Counts towards the next wave, or releases it; a release that fails leaves the count for the next wave.</summary>
    public void UpdateSpawner(SpawnerInfo info, float dt)
    {
        if (info.timer < info.wave_delay)
        {
            info.timer += dt;
            return;
        }
        for (int i = 0; i < info.wave_count; i++)
        {
            if (info.max_count > 0 && Spawn(info.m_Enemy, info.enemy_id, info.position, 0, info.dropItems) != null) info.max_count--;
        }
        info.timer = 0f;
    }

    /// <summary>Releases one enemy on the route of that index, spread around its birth point.</summary>
    public SceneObject? Spawn(int enemy_id, int position, int id, string dropItems) => Spawn(null, enemy_id, position, id, dropItems);

    SceneObject? Spawn(cfg_enemies? row, int enemy_id, int position, int id, string dropItems)
    {
        if (position < 0 || position >= m_RouteList.Length) return null;
        var route = m_RouteList[position];
        if (route == null) return null;
        var birth = route.GetBirthPoint();
        if (birth == null) return null;
        var at = birth.Position.Random(m_SpawnOffset);
        row ??= ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy_id);
        return row == null ? null : Spawn(row, at, id, route, birth.Rotation, dropItems, Transform);
    }

    /// <summary>
    /// Releases one enemy: its model from the scene's enemy templates at <paramref name="position"/> (moved onto the
    /// navigation mesh when it lies within 3) under <paramref name="parent"/>, turned to <paramref name="rotation"/>,
    /// then given its route and id, its configuration row and its loot. An enemy released under a spawner counts
    /// as living there until its death message. Null for an unknown enemy or model.
    /// </summary>
    public static SceneObject? Spawn(int enemy_id, Vector3 position, int id, VdWaypointsRoute? route, Quaternion rotation, string dropItems, Transform? parent)
    {
        var row = ManagerConfig.GetInstance().GetConfig<cfg_enemies>(enemy_id);
        return row == null ? null : Spawn(row, position, id, route, rotation, dropItems, parent);
    }

    static SceneObject? Spawn(cfg_enemies row, Vector3 position, int id, VdWaypointsRoute? route, Quaternion rotation, string dropItems, Transform? parent)
    {
        if (NavMesh.SamplePosition(position, out var hit, MeshReach, NavMesh.AllAreas)) position = hit.Position;
        var enemies = PrefabManager.Instance?.Enemies;
        if (enemies == null)
        {
            Debug.LogError("can not find model:" + row.model.ToString(CultureInfo.InvariantCulture) + " (the scene has no PrefabManager.Enemies)");
            return null;
        }
        var enemy = enemies.GetPrefab(row.model, position, parent);
        if (enemy == null)
        {
            Debug.LogError("can not find model:" + row.model.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        enemy.Transform.Rotation = rotation;
        var monster = enemy.GetComponent<VdCharacterEnemy>();
        if (monster != null)
        {
            monster.SetWaypointsRoute(route, id);
            monster.SetConfig(row.id);
        }
        var drop = enemy.GetComponent<VdDrop>();
        if (drop != null) drop.AddDropItems(dropItems);
        if (parent != null && parent.GetComponent<VdCenterSpawner>() is { } spawner) spawner.m_CurrentAlive++;
        return enemy;
    }
}
