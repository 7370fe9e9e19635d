using System.Collections;
using System.Text.Json;
using Engine;
using Mirvel.Net;
using Vardon;
using Vardon.Building;
using Vardon.Network;
using static App.Tests.Road.RoadKit;

namespace App.Tests.Road;

/// <summary>
/// The second run after a quit: logs in (the role is there, so the login goes straight on to the main menu), goes
/// home with the menu's home button, and once the home base has loaded its records writes what the game holds
/// there to the file named by <see cref="RoadCheck.ReportVariable"/>. Acts only through the devices.
/// </summary>
public sealed class HomeCheckDriver : IFrameDriver
{
    const int SceneBudget = 3600;
    const int UIBudget = 900;

    readonly RoadKit m_Kit = new();
    readonly string m_ReportPath = Environment.GetEnvironmentVariable(RoadCheck.ReportVariable) ?? "";
    bool m_Started;

    public bool Finished { get; private set; }

    public void BeforeFrame(Runtime runtime, int frame)
    {
        if (Finished) return;
        if (!m_Started)
        {
            m_Started = true;
            if (m_ReportPath.Length == 0)
            {
                Console.WriteLine("home check: " + RoadCheck.ReportVariable + " names no report file");
                Finished = true;
                return;
            }
            m_Kit.Run(Check());
        }
        try { m_Kit.Advance(); }
        catch (RoadStuckException e) { Write(new HomeReport { Scene = RoadKit.Scene, Failure = e.Message }); }
        catch (Exception e) { Write(new HomeReport { Scene = RoadKit.Scene, Failure = m_Kit.Stuck("no driver fault").Message + ": " + e }); }
        if (m_Kit.Done) Finished = true;
    }

    void Write(HomeReport report)
    {
        AtomicFile.WriteAllText(m_ReportPath, report.ToJson());
        Finished = true;
    }

    IEnumerable Check()
    {
        m_Kit.Step = "login";
        yield return m_Kit.WaitScene("MainGame", SceneBudget);
        m_Kit.Step = "home button";
        yield return ClickHome();
        m_Kit.Step = "home";
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        int frames = 0;
        // Loaded: the managers made, then the buildings', calendar's and missions' starts have run.
        for (; !Loaded(); frames++)
        {
            if (frames >= UIBudget) throw m_Kit.Stuck("the home base to load its records");
            yield return null;
        }
        for (int i = 0; i < 2; i++, frames++) yield return null;
        Write(HomeReport.Read(frames));
    }

    static bool Loaded() =>
        VdCalendar.Instance != null && VdCharacterInventory.Instance != null && VdMissionManager.Instance != null &&
        SceneObject.FindObjectsOfType<VdNetBuild>().Length > 0;

    /// <summary>Clicks the menu's home button; a screen that opened over the menu by itself is closed with Escape first.</summary>
    IEnumerable ClickHome()
    {
        for (int tries = 0; ; tries++)
        {
            if (tries >= 10) throw m_Kit.Stuck("the home button to take the pointer");
            for (int i = 0; i < 60; i++)
            {
                var b = FindControl("HomeBtn");
                if (b != null)
                {
                    var at = b.RectTransform.ScreenRect.Center;
                    if (RoadKit.Mouse.Position != at) RoadKit.Mouse.SetPosition(at);
                    else if (Reaches(b.RectTransform, at))
                    {
                        yield return Click(at);
                        yield break;
                    }
                }
                yield return null;
            }
            yield return Press(Key.Escape);
        }
    }
}

// What the home check reports, in the saved records' own terms.
public sealed record RoleState(int Level, int Exp, int Diamond, int TechPoint);
public sealed record PropState(int Cid, int Count);
public sealed record ChapterState(int Type, int Count, int TotalCount, int ExtCount);
public sealed record BuildState(int Kind, int Cid, int Status, int Health);
/// <summary>One entry of a bag or store: where it sits ("item", "worn", "weapon", "equipped"), id, count, durability, slot.</summary>
public sealed record ItemState(string Where, int Id, int Count, int Hp, int Location);
public sealed record MissionState(int Id, int[] Process);

/// <summary>What the game holds at home, as the second run reports it.</summary>
public sealed class HomeReport
{
    public string Scene { get; set; } = "";
    /// <summary>Why the check could not look (stuck on the way home); null when it did.</summary>
    public string? Failure { get; set; }
    public int FramesAtHome { get; set; }
    public RoleState? Role { get; set; }
    public List<PropState> Props { get; set; } = new();
    public List<ChapterState> Chapters { get; set; } = new();
    public byte[]? Home { get; set; }
    public byte[]? Player { get; set; }
    public byte[]? Missions { get; set; }
    public byte[]? Used { get; set; }
    public List<BuildState> Buildings { get; set; } = new();
    public int? Calendar { get; set; }
    public int CalendarScale { get; set; }
    public List<ItemState> Bag { get; set; } = new();
    public List<ItemState>? Warehouse { get; set; }
    public List<MissionState>? HomeMissions { get; set; }
    public int LastMission { get; set; }
    public int? GuideMission { get; set; }

    static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, s_Json);

    public static HomeReport FromJson(string json) =>
        JsonSerializer.Deserialize<HomeReport>(json, s_Json) ?? throw new InvalidDataException("empty home report");

    /// <summary>
    /// Reads the running game's state: the player mirror, the scene's buildings, calendar, player, warehouse and
    /// missions. Only reads: fields, properties and plain getters, nothing that acts.
    /// </summary>
    public static HomeReport Read(int framesAtHome)
    {
        var report = new HomeReport { Scene = SceneManager.GetActiveScene().Name, FramesAtHome = framesAtHome };
        var mirror = NetPlayer.GetInstance();
        var role = mirror.GetRole();
        report.Role = new RoleState(role.Level, role.Exp, role.Diamond, role.TechPoint);
        foreach (var p in mirror.GetProps().GetList()) report.Props.Add(new PropState(p.Cid, p.Count));
        foreach (var c in mirror.GetChapters().GetList()) report.Chapters.Add(new ChapterState(c.Type, c.Count, c.TotalCount, c.ExtCount));
        var record = mirror.GetGameRecord();
        report.Home = record.Home?.ToByteArray();
        report.Player = record.Player?.ToByteArray();
        report.Missions = record.Missions?.ToByteArray();
        report.Used = record.Used?.ToByteArray();

        foreach (var net in SceneObject.FindObjectsOfType<VdNetBuild>(includeInactive: true))
        {
            var building = net.GetComponent<VdBuilding>();
            if (building == null) continue;
            float health = building.Health?.Health ?? 0f;
            report.Buildings.Add(new BuildState((int)net.m_ID, building.m_ConfigID, (int)building.m_Status, (int)health));
        }

        if (VdCalendar.Instance is { } calendar) report.Calendar = (int)calendar.m_TimeSpan.TotalSeconds;
        report.CalendarScale = VdCalendar.m_TimeScale;

        if (VdCharacterInventory.Instance is { } player)
        {
            var bag = player.m_Inventory;
            foreach (var item in bag.GetItems()) report.Bag.Add(new ItemState("item", item.ID, item.Count, (int)item.HP, 0));
            foreach (var worn in bag.GetEquipedProps().Values) report.Bag.Add(new ItemState("worn", worn.ID, worn.Count, (int)worn.HP, 0));
            foreach (var stack in bag.GetWeapons()) report.Bag.Add(new ItemState("weapon", stack.ID, stack.Count, (int)stack.HP, 0));
            foreach (var (location, weapon) in bag.GetEquipedWeapons())
                report.Bag.Add(new ItemState("equipped", weapon.EquipID, weapon.ActualBullet, weapon.HP, (int)location));
        }

        if (VdWareHouse.Instance is { } store)
        {
            report.Warehouse = new List<ItemState>();
            foreach (var item in store.Items.GetList()) report.Warehouse.Add(new ItemState("item", item.ID, item.Count, (int)item.HP, 0));
            foreach (var weapon in store.Weapons.GetList()) report.Warehouse.Add(new ItemState("weapon", weapon.ID, weapon.Count, (int)weapon.HP, 0));
        }

        if (VdMissionManager.Instance is { } missions)
        {
            report.HomeMissions = missions.m_List.Select(m => new MissionState(m.ID, m.m_List.Select(i => i.Process).ToArray())).ToList();
            report.LastMission = missions.m_LastMission;
        }

        if (Prefs.HasKey("GuideMission")) report.GuideMission = Prefs.GetInt("GuideMission");
        return report;
    }
}
