using System.Numerics;
using Engine;
using Mirvel;
using Vardon.Building;
using Vardon.Enemy;
using Vardon.Weapon;

namespace Vardon.Scenes;

/// <summary>
/// A heavy fight on a built gameplay scene, for measuring whole frames: a fixed number of monsters of every kind kept
/// alive (the dead replaced from the pool), twenty towers of the four kinds on build spots, and the player's shots
/// keeping a fixed number of projectiles in flight. The scene's own spawner and missions are stopped so the load
/// stays as set; the player, the towers and the map's buildings cannot fall. <see cref="Frame"/> runs before each engine step.
/// </summary>
public sealed class WaveLoad
{
    public const int Enemies = 150, Turrets = 20, Projectiles = 300;
    const float Reach = 28f;

    readonly GameplayScene.Shell m_Shell;
    readonly PrefabContainer m_Kinds;
    readonly VdEnemyBase?[] m_Enemies = new VdEnemyBase?[Enemies];
    // A pooled copy is revived after its spawn frame: till then it still reads as dead.
    readonly int[] m_SpawnFrame = new int[Enemies];
    readonly SceneObject?[] m_Shots = new SceneObject?[Projectiles];
    readonly List<VdTower> m_Towers = new();
    readonly Random m_Random = new(29);
    readonly EngineObject m_Bullet;
    readonly Vector3 m_Centre;
    int m_ShotCount, m_Replaced;
    float m_LowestSpawn = float.PositiveInfinity;

    WaveLoad(GameplayScene.Shell shell)
    {
        m_Shell = shell;
        m_Kinds = shell.Prefabs.Enemies!;
        m_Bullet = shell.Weapons.Ammo["Ammo_Bullet"];
        m_Centre = shell.Player.Transform.Position;
    }

    /// <summary>Whether the fight still runs (no win or loss ended it).</summary>
    public static bool Running => VdGameStatus.GetInstance().IsRunning();

    /// <summary>The towers standing (built and not fallen).</summary>
    public IReadOnlyList<VdTower> Towers => m_Towers;

    /// <summary>Monsters that died and were replaced with a pooled or new copy.</summary>
    public int Replaced => m_Replaced;

    /// <summary>Builds the load on <paramref name="shell"/>, a gameplay scene stepped at least once.</summary>
    public static WaveLoad Build(GameplayScene.Shell shell)
    {
        var load = new WaveLoad(shell);
        foreach (var spawner in SceneObject.FindObjectsOfType<VdCenterSpawner>()) spawner.Enabled = false;
        // Nothing ends the fight: no mission wins or times out, the kill zones never run out, the map's buildings stand.
        var missions = VdMissionManager.GetInstance();
        missions.m_List.Clear();
        missions.m_Finished.Clear();
        foreach (var zone in SceneObject.FindObjectsOfType<VdKillEnemy>()) zone.m_CanKill = int.MaxValue;
        foreach (var health in shell.Root.SceneObject.GetComponentsInChildren<VdHealth>(true)) Undying(health);
        var property = shell.Player.GetCharPropertyNum();
        property.MaxHealth = int.MaxValue;
        shell.Player.SetHealth(property.MaxHealth);
        load.PlaceTowers();
        for (int i = 0; i < Enemies; i++) load.Replace(i);
        load.PreWarm();
        return load;
    }

    // The load's own warm-up: more copies than the fight ever holds at once are made and put through a first life
    // before the steady frames, so that those take every monster, shot and effect from the pools.
    const int WarmPerKind = 48, WarmSparks = 1000, WarmShots = 100, WarmFew = 24, WarmTips = 96;
    static readonly Vector3 ParkAt = new(0f, -500f, 0f);
    readonly List<VdEnemyBase> m_Warm = new();
    int m_WarmFrames = -1;

    void PreWarm()
    {
        var weapons = m_Shell.Weapons;
        Park(weapons.Effects["Impact_Spark"], WarmSparks);
        foreach (var name in new[] { "Impact_Spit", "Impact_Explosion" }) Park(weapons.Effects[name], WarmFew);
        // Shots nobody fired go back to the pool by themselves (out of flight time, or with no target).
        foreach (var name in new[] { "Ammo_Shell", TowerTemplates.SparkName, EnemyTemplates.SpitName })
        {
            if (!weapons.Ammo.TryGetValue(name, out var shot)) continue;
            Park(shot, WarmFew);
            if (shot is SceneObject o && o.GetComponent<VdAmmoBase>()?.m_VFX.Impact is { } impact) Park(impact, WarmFew);
        }
        for (int i = 0; i < WarmShots; i++) Fire();
        for (int kind = 0; kind < EnemyTemplates.Kinds.Length; kind++)
        {
            for (int i = 0; i < WarmPerKind; i++)
            {
                var e = Spawn(kind);
                if (e != null) m_Warm.Add(e);
            }
        }
        m_WarmFrames = 0;
    }

    // More tips than ever show at once, so the pool holds copies for the longest burst of notices.
    static SceneObject? WarmTip(Vardon.HUD.HUDItemTips tips)
    {
        var tip = ObjectPool.Spawn(tips.m_Tip!.SceneObject, tips.Transform.Position, Quaternion.Identity, tips.Transform);
        tip?.SetActive(true);
        return tip;
    }

    // Every tip, live or pooled, joins and lays out a long text of many lines once, so that its buffers hold room
    // for the longest batch of notices; then it shows its own text again.
    static void WarmTipText(Vardon.HUD.HUDTip tip)
    {
        var label = tip.m_Content;
        if (label == null) return;
        var shown = label.Text;
        tip.Clear();
        for (int i = 0; i < 40; i++) tip.Add("-0000000");
        _ = label.Layout;
        label.Text = shown;
    }

    // Every label of the scene, the pooled name bars' included, gets its layout once the warm-up copies are back in
    // the pools: a bar first shown in a steady frame would make it there.
    const int LabelWarmFrame = 900;
    int m_Frames;

    static void WarmLabels()
    {
        var warm = new List<SceneObject>();
        foreach (var tips in SceneObject.FindObjectsOfType<Vardon.HUD.HUDItemTips>())
        {
            if (tips.m_Tip == null) continue;
            for (int i = 0; i < WarmTips; i++)
                if (WarmTip(tips) is { } tip) warm.Add(tip);
        }
        foreach (var tip in SceneObject.FindObjectsOfType<Vardon.HUD.HUDTip>(true)) WarmTipText(tip);
        foreach (var label in SceneObject.FindObjectsOfType<Engine.UI.Label>(true)) _ = label.Layout;
        // The warm copies go back at once: left to live out their time they would empty the pool, and a notice
        // meanwhile would make a copy nobody warmed.
        foreach (var tip in warm) ObjectPool.Destroy(tip, true);
    }

    // Every shot copy is in flight now: each is told once to pass a tower by, as a tower's own shots are, so that the
    // collision manager holds its list of partners before the steady frames (the pair is given back when it lands).
    void WarmIgnoredPairs()
    {
        Collider? tower = null;
        foreach (var t in m_Towers) tower ??= t.GetComponentInChildren<VdWTurret>()?.m_IgnorCollider;
        if (tower == null) return;
        foreach (var ammo in SceneObject.FindObjectsOfType<VdAmmoBase>())
            if (ammo.SceneObject.ActiveInHierarchy) ammo.IgnoreCollider(tower);
    }

    void Park(EngineObject template, int count)
    {
        for (int i = 0; i < count; i++)
            ObjectPool.Spawn(template, ParkAt + new Vector3(i % 32, 0f, i / 32) * 2f, Quaternion.Identity);
    }

    // The warm-up monsters fall once they have started and moved a little (one still appearing takes no hit yet:
    // it is tried again the next frame); their bodies go back to the pool later.
    void EndWarmUp()
    {
        if (m_WarmFrames < 0) return;
        if (++m_WarmFrames == 2) WarmIgnoredPairs();
        if (m_WarmFrames < 3) return;
        if (m_WarmFrames == 3)
        {
            var effects = new HashSet<EngineObject>();
            foreach (var e in m_Warm)
                if (e.m_VFX.Explosion != null && effects.Add(e.m_VFX.Explosion)) Park(e.m_VFX.Explosion, WarmFew);
        }
        foreach (var e in m_Warm) e.Kill();
        m_Warm.RemoveAll(e => e.isDead() || !e.SceneObject.ActiveInHierarchy);
        if (m_Warm.Count == 0 || m_WarmFrames > 600) m_WarmFrames = -1;
    }

    void PlaceTowers()
    {
        var manager = VdTowerManager.GetInstance();
        manager.m_MaxTower = manager.Towers.Count + Turrets;
        var spots = new List<VdPlaceTower>();
        spots.AddRange(SceneObject.FindObjectsOfType<VdPlaceTower>());
        // The map's spots first, then a ring of new ones around the player's start.
        var template = TowerTemplates.Spot();
        for (int i = spots.Count; i < Turrets; i++)
        {
            float a = MathF.Tau * i / Turrets;
            var at = m_Centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (8f + 4f * (i % 2));
            spots.Add(SceneObject.Instantiate(template, at, Quaternion.Identity, m_Shell.Root).GetComponent<VdPlaceTower>()!);
        }
        var bag = m_Shell.Player.m_Inventory;
        for (int i = 0; i < Turrets; i++)
        {
            int kind = i % TurretField.Rows.Length;
            bag.AddItem(TurretField.Parts[kind], 1, false, true);
            if (!manager.AddTower(TurretField.Rows[kind], spots[i])) continue;
            var tower = manager.Towers[^1].GetComponent<VdTower>()!;
            Undying(tower.Health!);
            m_Towers.Add(tower);
        }
        // Builds finish at once.
        m_Shell.Calendar.SetTime(m_Shell.Calendar.GetTime() + 100_000);
    }

    static void Undying(VdHealth health)
    {
        health.MaxHealth = float.MaxValue;
        health.Health = float.MaxValue;
    }

    bool Alive(int i)
    {
        var e = m_Enemies[i];
        if (e == null || !e.SceneObject.ActiveInHierarchy) return false;
        return !e.isDead() || m_SpawnFrame[i] == Time.FrameCount;
    }

    /// <summary>A new monster in slot <paramref name="i"/>, of the slot's own kind so the kinds stay mixed.</summary>
    void Replace(int i)
    {
        m_Enemies[i] = Spawn(i % EnemyTemplates.Kinds.Length);
        m_SpawnFrame[i] = Time.FrameCount;
    }

    VdEnemyBase? Spawn(int kind)
    {
        var template = m_Kinds.GetPrefabIndex(kind);
        if (template == null) return null;
        for (int tries = 0; tries < 64; tries++)
        {
            var at = m_Centre + new Vector3(Range(-Reach, Reach), 0f, Range(-Reach, Reach));
            if (!NavMesh.SamplePosition(at, out var hit, 4f, NavMesh.AllAreas)) continue;
            m_LowestSpawn = MathF.Min(m_LowestSpawn, hit.Position.Y);
            var e = ObjectPool.Spawn(template, hit.Position, Quaternion.Identity)?.GetComponent<VdEnemyBase>();
            if (e != null) e.m_AISensor.ViewDistance = 30f;
            return e;
        }
        return null;
    }

    float Range(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);

    /// <summary>Replaces the dead, keeps the player standing and tops the shots up; call before each step.</summary>
    public void Frame()
    {
        EndWarmUp();
        if (++m_Frames == LabelWarmFrame) WarmLabels();
        for (int i = 0; i < Enemies; i++)
        {
            if (Alive(i)) continue;
            Replace(i);
            m_Replaced++;
        }
        var player = m_Shell.Player;
        player.SetHealth(player.GetCharPropertyNum().MaxHealth);
        for (int i = m_ShotCount - 1; i >= 0; i--)
        {
            if (m_Shots[i]!.ActiveInHierarchy) continue;
            m_Shots[i] = m_Shots[--m_ShotCount];
            m_Shots[m_ShotCount] = null;
        }
        while (m_ShotCount < Projectiles && Launch()) { }
    }

    bool Launch()
    {
        var copy = Fire();
        if (copy == null) return false;
        m_Shots[m_ShotCount++] = copy;
        return true;
    }

    /// <summary>A shot of the player's at a monster of the load; null when none was fired.</summary>
    SceneObject? Fire()
    {
        var target = m_Enemies[m_Random.Next(Enemies)];
        if (target == null) return null;
        var from = m_Shell.Player.Transform.Position + new Vector3(Range(-6f, 6f), 1.2f, Range(-6f, 6f));
        var d = target.AimPosition() - from;
        if (d.LengthSquared() < 1f) d = Vector3.UnitZ;
        var copy = ObjectPool.Spawn(m_Bullet, from, MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
        copy?.GetComponent<VdAmmoBase>()!.Emitter(m_Shell.Player, 1, 1f, 0f);
        return copy;
    }

    /// <summary>
    /// How far below the lowest spawn point a monster is taken to have fallen off the map. Monsters spawn on the
    /// navigation mesh across the whole fight, so the lowest spawn point is about the lowest floor they walk on; no
    /// jump or knock-back takes one this far under it.
    /// </summary>
    const float FallenBelow = 5f;

    /// <summary>What is in the fight now: living monsters on the map, standing towers, projectiles in flight (allocates).</summary>
    public (int Enemies, int Turrets, int Projectiles) Count()
    {
        int enemies = 0, towers = 0, shots = 0;
        // A monster that fell through the floor still lives, but takes no part in the fight.
        for (int i = 0; i < Enemies; i++)
            if (Alive(i) && m_Enemies[i]!.Transform.Position.Y >= m_LowestSpawn - FallenBelow) enemies++;
        foreach (var t in m_Towers) if (t.SceneObject.ActiveInHierarchy && !t.Health!.IsDead()) towers++;
        foreach (var a in SceneObject.FindObjectsOfType<VdAmmoBase>()) if (a.SceneObject.ActiveInHierarchy) shots++;
        foreach (var a in SceneObject.FindObjectsOfType<Vardon.Weapon.Trace.VdTraceBase>()) if (a.SceneObject.ActiveInHierarchy) shots++;
        return (enemies, towers, shots);
    }
}
