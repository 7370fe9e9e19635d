/*
 * Judges a played run in two passes and gathers the faults as text, so that one failure lists them
 * together. FirstLog splits the log into scenes with the saves made in them and holds that against
 * the fixed Road table. AfterQuit first wants the log to end in a save at home, then reads the
 * stored state into a SavedGame, starts a second run on the same folders and compares that state
 * with the HomeReport the run writes. The stored state has to be read before the second run
 * starts, because both work on the same folders. LogFaults and Compare only return their lists;
 * failing is left to their callers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Game.DataBase;
using Microsoft.Data.Sqlite;
using Pb;
using Vardon.Local;

namespace App.Tests.Road;

/// <summary>Checks on a played road: what its log says and what a second run finds after the quit.</summary>
public static class RoadCheck
{
    /// <summary>The environment variable naming the file the home check writes its report to.</summary>
    public const string ReportVariable = "HOME_CHECK_REPORT";

    /// <summary>
    /// The two prefixes are matched at the very start of a log line, and what follows, with no
    /// trimming, is taken as the scene name or the list of saved parts.
    /// </summary>
    const string SceneLine = "OnSceneLoaded:";
    const string SaveLine = "SaveData:";
    const string Loading = "LoadingSync";
    const string Home = "Level_Home";
    /// <summary>
    /// The save lists are compared as whole strings, so the order of the parts and the commas
    /// between them matter as much as the names.
    /// </summary>
    const string HomeSave = "Home,Used,Player,Mission";
    const string ChapterSave = "Player,Mission";

    /// <summary>The first run's log: saves, scene order, no error line.</summary>
    public static void FirstLog(string log)
    {
        var faults = LogFaults(log);
        if (faults.Count > 0) Assert.Fail("the first run's log:\n" + string.Join("\n", faults));
    }

    /// <summary>Starts a second run on the same folders and checks it finds all as the first left it.</summary>
    public static void AfterQuit(string tempDir, string firstLog)
    {
        var faults = new List<string>();
        var lines = Lines(firstLog);
        // FindLastIndex gives -1 when no line matches, which the condition below relies on for
        // both indexes.
        int lastScene = Array.FindLastIndex(lines, l => l.StartsWith(SceneLine, StringComparison.Ordinal));
        int lastSave = Array.FindLastIndex(lines, l => l.StartsWith(SaveLine, StringComparison.Ordinal));
        if (lastScene < 0 || lines[lastScene] != SceneLine + Home || lastSave < lastScene)
            faults.Add("the first run did not end with a save at home: last scene " + (lastScene < 0 ? "none" : lines[lastScene]) +
                       ", last save " + (lastSave < 0 ? "none" : lines[lastSave] + " before it"));

        // Has to come before RunHomeCheck: the second run opens the same database, and a later
        // read would show what that run left instead of what the quit stored.
        var saved = SavedGame.Read(tempDir);
        var (report, secondLog) = RunHomeCheck(tempDir);
        faults.AddRange(ErrorLines(Lines(secondLog)).Select(l => "second run: error line: " + l));
        // A report with a failure is not compared; its reason is listed alone, next to any error
        // lines of the second log.
        if (report.Failure != null) faults.Add("second run: " + report.Failure);
        else faults.AddRange(Compare(saved, report));
        if (faults.Count > 0)
            Assert.Fail("after the quit:\n" + string.Join("\n", faults) + "\n--- second run's log (end) ---\n" + Tail(secondLog, 40));
    }

    // ---- the first log ------------------------------------------------------------------------

    static string[] Lines(string log) => log.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// "[error]" counts only at the start of a line, while "Exception" counts anywhere in it, in
    /// that exact case. An ordinary message that mentions the word is therefore reported too.
    /// </summary>
    static IEnumerable<string> ErrorLines(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>
    /// A log that ends in a line break has an empty last line, and that line uses up one of the
    /// count.
    /// </summary>
    static string Tail(string log, int count) => string.Join("\n", Lines(log).TakeLast(count));

    /// <summary>One stop of the road: which scene, and whether it must save (else it must not).</summary>
    sealed record Stop(string Name, Func<string, bool> Is, bool Saves);

    /// <summary>
    /// Matches the full scene name. The Gather and City stops in the table use a prefix instead,
    /// since more than one scene name can stand for them.
    /// </summary>
    static Stop Named(string name, bool saves) => new(name, s => s == name, saves);

    // Startup, Login and MainGame save nothing; the won fights and the gates' countdowns save; the lost chapter
    // returns home without a save; the quit at the end saves first.
    static readonly Stop[] Road =
    {
        Named("Startup", false),
        Named("Login", false),
        Named("MainGame", false),
        Named("Level_Tutorial", true),
        Named(Home, true),
        new("a Gather chapter", s => s.StartsWith("Level_Gather", StringComparison.Ordinal), true),
        Named(Home, true),
        new("a City chapter", s => s.StartsWith("Level_City", StringComparison.Ordinal), false),
        Named(Home, true),
    };

    /// <summary>What is wrong with a road's log; empty when nothing is.</summary>
    internal static List<string> LogFaults(string log)
    {
        var faults = new List<string>();
        var lines = Lines(log);
        // Stops listing after 20 error lines, so a repeated error does not swamp the result; the
        // scene and save checks below run regardless.
        foreach (var l in ErrorLines(lines).Take(20)) faults.Add("error line: " + l);

        // The scenes in the order they loaded, each with the saves made while it was up.
        var scenes = new List<(string Name, List<string> Saves)>();
        // A save belongs to the last scene loaded before it: "OnSceneLoaded:Login" followed by
        // "SaveData:Player,Mission" gives Login one save, "Player,Mission". Other lines are passed
        // over.
        foreach (var l in lines)
        {
            if (l.StartsWith(SceneLine, StringComparison.Ordinal)) scenes.Add((l[SceneLine.Length..], new List<string>()));
            else if (l.StartsWith(SaveLine, StringComparison.Ordinal))
            {
                // With no scene yet there is no last entry to add to, and scenes[^1] would throw.
                if (scenes.Count == 0) faults.Add("a save before any scene: " + l);
                else scenes[^1].Saves.Add(l[SaveLine.Length..]);
            }
        }

        string order = string.Join(", ", scenes.Select(s => s.Name));
        // The filtered entries keep the same save lists as in scenes, so the saves collected above
        // are seen through either list.
        var stops = scenes.Where(s => s.Name != Loading).ToList();
        // The counts are compared first because the lambda indexes Road by the stop's position: a
        // tenth stop would ask for Road[9] in a table of nine and throw.
        bool inOrder = stops.Count == Road.Length && stops.Select((s, i) => Road[i].Is(s.Name)).All(b => b);
        if (!inOrder)
        {
            faults.Add("scenes out of road order: " + order + "; expected " + string.Join(", ", Road.Select(r => r.Name)) +
                       " (with " + Loading + " before each after Login)");
            // The checks further down pair stop i with Road[i], which means nothing once the order
            // is broken, so the scene order is the last fault listed in that case.
            return faults;
        }

        // After the start-up scene hands over to Login directly, every change goes through the loading scene once.
        for (int i = 0, stop = 0; i < scenes.Count; i++)
        {
            // Looks one scene back in the full list, loading scenes included; stop counts only the
            // others, because the loading branch continues before the increment.
            bool afterLoading = i > 0 && scenes[i - 1].Name == Loading;
            if (scenes[i].Name == Loading)
            {
                if (afterLoading) faults.Add("the loading scene twice in a row: " + order);
                continue;
            }
            // Stops 0 and 1 are Startup and Login, which must come directly; from stop 2,
            // MainGame, a loading scene must stand just before. A good log thus starts Startup,
            // Login, LoadingSync, MainGame, LoadingSync, Level_Tutorial.
            bool wanted = stop >= 2;
            if (afterLoading != wanted)
                faults.Add(scenes[i].Name + (wanted ? " came without the loading scene before it" : " came through the loading scene") + ": " + order);
            stop++;
        }
        // Loading scenes were filtered out of stops, so a save made during one would go unseen by
        // the loop below.
        foreach (var (name, saves) in scenes.Where(s => s.Name == Loading))
            foreach (var s in saves) faults.Add("a save during the loading scene: " + s);

        for (int i = 0; i < stops.Count; i++)
        {
            var (name, saves) = stops[i];
            var road = Road[i];
            string where = road.Name + " (" + name + ", stop " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")";
            // Chosen by the scene that really loaded: home sends the four-part list, any other
            // stop the two-part one.
            string expected = name == Home ? HomeSave : ChapterSave;
            foreach (var s in saves.Where(s => s != expected))
                faults.Add(where + ": a save sent " + s + ", expected " + expected);
            // Saves is a demand in both directions: true needs at least one save, with no upper
            // limit, and false allows none.
            if (road.Saves && saves.Count == 0) faults.Add(where + ": no save");
            if (!road.Saves && saves.Count > 0) faults.Add(where + ": saved " + saves.Count.ToString(CultureInfo.InvariantCulture) + " time(s), expected none");
        }
        return faults;
    }

    // ---- the second run ------------------------------------------------------------------------

    /// <summary>Runs the home check on the first run's folders; its report and its log.</summary>
    static (HomeReport Report, string Log) RunHomeCheck(string tempDir)
    {
        string reportPath = Path.Combine(tempDir, "home-check.json");
        // A report left by an earlier check would pass the File.Exists test below and be read as
        // this run's. Delete does nothing when the file is not there.
        File.Delete(reportPath);
        var run = AppRun.TryRun(tempDir, ["--headless", "--scene", "Login", "--driver", AppRun.Driver(typeof(HomeCheckDriver))],
            TimeSpan.FromMinutes(4), new Dictionary<string, string> { [ReportVariable] = reportPath });
        // The order of the tests matters: a null result has no exit code or log to read, and the
        // report is looked for only after a clean exit. The log's tail goes into the message where
        // there is one.
        if (run == null) Assert.Fail("the second run did not finish");
        var (code, log) = run.Value;
        if (code != 0) Assert.Fail("the second run exited with " + code.ToString(CultureInfo.InvariantCulture) + ":\n" + Tail(log, 60));
        if (!File.Exists(reportPath)) Assert.Fail("the second run wrote no report:\n" + Tail(log, 60));
        return (HomeReport.FromJson(File.ReadAllText(reportPath)), log);
    }

    // ---- comparing ------------------------------------------------------------------------------

    static string Show<T>(T value) => value switch
    {
        null => "none",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Null equals null and differs from any value, and Show prints it as "none". A saved level of
    /// 5 against a missing role reads "role level: saved 5, found none".
    /// </summary>
    static void Same<T>(List<string> faults, string item, T saved, T found)
    {
        if (!EqualityComparer<T>.Default.Equals(saved, found)) faults.Add(item + ": saved " + Show(saved) + ", found " + Show(found));
    }

    /// <summary>Every difference between the game the quit stored and the one the second run holds at home.</summary>
    internal static List<string> Compare(SavedGame saved, HomeReport found)
    {
        var faults = new List<string>();
        if (found.Scene != Home) faults.Add("scene: expected " + Home + ", found " + found.Scene);
        // May be null; each of the four role lines below then reports "found none" instead of
        // throwing.
        var role = found.Role;
        Same(faults, "role level", (int?)saved.Role.Level, role?.Level);
        Same(faults, "role experience", (int?)saved.Role.Exp, role?.Exp);
        Same(faults, "role diamonds", (int?)saved.Role.Diamond, role?.Diamond);
        Same(faults, "role tech points", (int?)saved.Role.TechPoint, role?.TechPoint);

        // A used-up prop keeps its row at 0; the mirror holds none.
        Keyed(faults, "prop", saved.Props.Where(p => p.Count != 0), found.Props.Where(p => p.Count != 0), p => p.Cid,
            p => p.Count.ToString(CultureInfo.InvariantCulture));
        Keyed(faults, "chapter entries of type", saved.Chapters, found.Chapters, c => c.Type,
            c => "count " + Show(c.Count) + " total " + Show(c.TotalCount) + " extra " + Show(c.ExtCount));

        // The stored bytes are compared as they are; the parsed comparisons further down set the
        // same saved records against the live objects the second run reports.
        Blob(faults, "home", saved.Home, found.Home);
        Blob(faults, "player", saved.Player, found.Player);
        Blob(faults, "missions", saved.Missions, found.Missions);
        Blob(faults, "used", saved.Used, found.Used);

        // Only the saved side is parsed. An empty array, which is what a NULL column becomes,
        // parses to a record with empty lists and a null Calendar.
        var home = HomeRecord.Parser.ParseFrom(saved.Home);
        var player = PlayerRecord.Parser.ParseFrom(saved.Player);
        var missions = MissionRecord.Parser.ParseFrom(saved.Missions);

        var builds = home.Builds.Select(b => new BuildState((int)b.Btype, b.Cid, b.BuildStatus, b.Health)).ToList();
        // Levels for both sides are looked up by cid in the saved game's configuration, so a
        // differing level in the message comes from a differing cid. Each lookup opens that
        // database anew.
        string Building(BuildState b) => "level " + Show(saved.BuildLevel(b.Cid)) + " (cid " + Show(b.Cid) + ") status " +
                                         Show((Vardon.Building.BuildStatus)b.Status) + " health " + Show(b.Health);
        Keyed(faults, "building", builds, found.Buildings, b => b.Kind, Building,
            kind => ((BuildData.Types.BuildType)kind).ToString());

        if (home.Calendar != null)
        {
            // The calendar runs on while the check looks: it may be ahead by the frames spent at home.
            int ahead = (int)Math.Ceiling((found.FramesAtHome + 1) / 60.0 * Math.Max(1, found.CalendarScale)) + 1;
            // A missing time is a fault as well. With 120 frames at home and a scale of 1, ahead
            // is 121 / 60 rounded up to 3, plus 1, so 4: a saved time of 500 accepts 500 to 504.
            // Scales below 1 count as 1.
            if (found.Calendar is not { } time || time < home.Calendar.Time || time > home.Calendar.Time + ahead)
                faults.Add("calendar: saved " + Show(home.Calendar.Time) + ", found " + Show(found.Calendar) +
                           " (" + Show(found.FramesAtHome) + " frames at home)");
        }

        // Four lists are merged into one, and the label keeps them apart, since Entries groups by
        // label and id. Only equipped weapons pass their location, as only their slot is compared.
        var bag = player.Props.Select(i => Entry("item", i))
            .Concat(player.EquipedProps.Select(i => Entry("worn", i)))
            .Concat(player.Weapons.Select(i => Entry("weapon", i)))
            .Concat(player.EquipedWeapons.Select(i => Entry("equipped", i, i.Location)));
        Entries(faults, "bag", bag, found.Bag);

        var store = home.Builds.FirstOrDefault(b => b.Btype == BuildData.Types.BuildType.WareHouse);
        if (store != null)
        {
            var kept = store.Props.Select(i => Entry("item", i)).Concat(store.Weapons.Select(i => Entry("weapon", i)));
            if (found.Warehouse == null) faults.Add("warehouse: saved " + store.Props.Count.ToString(CultureInfo.InvariantCulture) + " entries, found no warehouse");
            else Entries(faults, "warehouse", kept, found.Warehouse);
        }

        if (found.HomeMissions == null) faults.Add("home missions: found no mission manager");
        else
        {
            // Used as a checklist: each saved mission takes its live one out, and what is left at
            // the end is extra. ToDictionary throws if the report names an id twice.
            var byId = found.HomeMissions.ToDictionary(m => m.Id);
            foreach (var m in missions.Missions)
            {
                // Objectives are placed by their id: ids 0 and 2 with progress 3 and 1 give
                // [3,0,1]. Gaps stay 0 and only show in messages, since the comparison goes
                // through m.List. The empty case is split off because Max throws on an empty list.
                var process = new int[m.List.Count == 0 ? 0 : m.List.Max(i => i.Id) + 1];
                foreach (var i in m.List) process[i.Id] = i.Process;
                string item = "home mission " + m.Id.ToString(CultureInfo.InvariantCulture);
                if (!byId.Remove(m.Id, out var live)) faults.Add(item + ": saved progress " + Progress(process) + ", found none");
                else if (!m.List.All(i => i.Id < live.Process.Length && live.Process[i.Id] == i.Process))
                    faults.Add(item + ": saved progress " + Progress(process) + ", found " + Progress(live.Process));
            }
            // Loading a record adds the mission after its last finished one; nothing else is new.
            int next = saved.NextMission(missions.LastMission);
            // Remove is silent when the id is absent, so the following mission is allowed here but
            // not demanded.
            byId.Remove(next);
            foreach (var extra in byId.Values)
                faults.Add("home mission " + extra.Id.ToString(CultureInfo.InvariantCulture) + ": saved none, found progress " + Progress(extra.Process));
            // Compared only where the configuration names no following mission, in which case
            // NextMission gives 0.
            if (next <= 0) Same(faults, "last finished home mission", missions.LastMission, found.LastMission);
        }

        Same(faults, "tutorial counter (GuideMission)", saved.GuideMission, found.GuideMission);
        return faults;
    }

    static string Progress(int[] process) => "[" + string.Join(",", process.Select(p => p.ToString(CultureInfo.InvariantCulture))) + "]";

    static ItemState Entry(string where, ItemData i, int location = 0) => new(where, i.Id, i.Count, i.Hp, location);

    static void Blob(List<string> faults, string name, byte[] saved, byte[]? found)
    {
        // A null report value counts as zero bytes, so it matches an empty saved record.
        found ??= Array.Empty<byte>();
        if (saved.AsSpan().SequenceEqual(found)) return;
        // Ends at the first unequal byte, or at the shorter length when one array begins with the
        // whole of the other: 3 bytes against their first 2 gives 2.
        int at = 0;
        while (at < saved.Length && at < found.Length && saved[at] == found[at]) at++;
        faults.Add("stored " + name + " record: saved " + saved.Length.ToString(CultureInfo.InvariantCulture) + " bytes, found " +
                   found.Length.ToString(CultureInfo.InvariantCulture) + " bytes, first difference at byte " + at.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Rows keyed by one column: each saved key found with the same value, and nothing found that was not saved.</summary>
    static void Keyed<T>(List<string> faults, string item, IEnumerable<T> saved, IEnumerable<T> found, Func<T, int> key, Func<T, string> value,
        Func<int, string>? name = null)
    {
        name ??= k => k.ToString(CultureInfo.InvariantCulture);
        // Rows that share a key become one text joined by " | " in the order they came, so
        // duplicates are compared too, and in a different order they count as a difference.
        var a = saved.GroupBy(key).ToDictionary(g => g.Key, g => string.Join(" | ", g.Select(value)));
        var b = found.GroupBy(key).ToDictionary(g => g.Key, g => string.Join(" | ", g.Select(value)));
        foreach (var k in a.Keys.Union(b.Keys).Order())
        {
            // A key missing on this side leaves null, which differs from any text and prints as
            // "none".
            a.TryGetValue(k, out var x);
            b.TryGetValue(k, out var y);
            if (x != y) faults.Add(item + " " + name(k) + ": saved " + (x ?? "none") + ", found " + (y ?? "none"));
        }
    }

    /// <summary>A bag's entries by place and id: counts, durability and slots as saved; emptied stacks count as none.</summary>
    static void Entries(List<string> faults, string item, IEnumerable<ItemState> saved, IEnumerable<ItemState> found)
    {
        // The "or" belongs to the pattern: worn and equipped entries stay even at count 0, and
        // other entries at 0 are dropped from both sides.
        static bool Held(ItemState e) => e.Count != 0 || e.Where is "worn" or "equipped";
        static string Value(ItemState e) => "count " + Show(e.Count) + " durability " + Show(e.Hp) +
                                            (e.Where == "equipped" ? " slot " + Show((Vardon.WeaponLocation)e.Location) : "");
        // Values are sorted within a group, so two stacks of one item, of 3 and 5, match whichever
        // comes first. Keyed does not do this.
        var a = saved.Where(Held).GroupBy(e => (e.Where, e.Id)).ToDictionary(g => g.Key, g => string.Join(" | ", g.Select(Value).Order()));
        var b = found.Where(Held).GroupBy(e => (e.Where, e.Id)).ToDictionary(g => g.Key, g => string.Join(" | ", g.Select(Value).Order()));
        foreach (var k in a.Keys.Union(b.Keys).OrderBy(k => k.Where, StringComparer.Ordinal).ThenBy(k => k.Id))
        {
            a.TryGetValue(k, out var x);
            b.TryGetValue(k, out var y);
            if (x != y) faults.Add(item + " " + k.Where + " " + k.Id.ToString(CultureInfo.InvariantCulture) + ": saved " + (x ?? "none") + ", found " + (y ?? "none"));
        }
    }
}

/// <summary>
/// The player database as a run left it, read from its folders the way the game opens it: the key from the build's
/// salt setting (the default when the build sets none), the role of the device.
/// </summary>
public sealed record SavedGame
{
    public required RoleState Role { get; init; }
    public required List<PropState> Props { get; init; }
    public required List<ChapterState> Chapters { get; init; }
    /// <summary>
    /// This and the three arrays below hold the raw column bytes, empty where the column was NULL.
    /// </summary>
    public required byte[] Home { get; init; }
    public required byte[] Player { get; init; }
    public required byte[] Missions { get; init; }
    public required byte[] Used { get; init; }
    public int? GuideMission { get; init; }
    /// <summary>
    /// Read again at each BuildLevel and NextMission call, so the file has to stay in place as long
    /// as those are used.
    /// </summary>
    public string ConfigPath { get; init; } = "";

    static string DataDir(string tempDir) => Path.Combine(tempDir, "data", Engine.Application.CompanyName, Engine.Application.ProductName);
    static string ConfigDir(string tempDir) => Path.Combine(tempDir, "config", Engine.Application.CompanyName, Engine.Application.ProductName);

    /// <summary>
    /// The salt the game's build uses: the setting in its runtime configuration (App.runtimeconfig.json beside the
    /// game unless another file is named), else the game's default.
    /// </summary>
    public static string Salt(string? runtimeConfig = null)
    {
        var file = runtimeConfig ?? Path.Combine(AppContext.BaseDirectory, "App.runtimeconfig.json");
        if (File.Exists(file))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            // SaltSetting is looked up as one flat property name under configProperties. A missing
            // level or a value that is not a string falls through to the default, but malformed
            // JSON throws.
            if (json.RootElement.TryGetProperty("runtimeOptions", out var options) &&
                options.TryGetProperty("configProperties", out var props) &&
                props.TryGetProperty(GameDBKit.SaltSetting, out var salt) && salt.ValueKind == JsonValueKind.String)
                return salt.GetString()!;
        }
        return GameDBKit.DefaultSalt;
    }

    /// <summary>
    /// Follows a chain: the device file names the device, the device picks the role, and the role's
    /// id picks the other rows. A missing database, device file, role or record throws
    /// InvalidOperationException, while a role without props or chapters just gives empty lists.
    /// </summary>
    public static SavedGame Read(string tempDir)
    {
        string dbPath = Path.Combine(DataDir(tempDir), GameDBKit.SQL_DB_NAME + "_" + LocalServer.DatabaseName + ".db");
        if (!File.Exists(dbPath)) throw new InvalidOperationException("no player database at " + dbPath);
        string deviceFile = Path.Combine(ConfigDir(tempDir), "device-id");
        if (!File.Exists(deviceFile)) throw new InvalidOperationException("no device id at " + deviceFile);
        // Trimmed because the id must equal the deviceid column exactly, and a trailing line break
        // would find no role.
        string device = File.ReadAllText(deviceFile).Trim();

        SQLitePCL.Batteries_V2.Init();
        // ReadOnly keeps this check from creating or changing the database. Without pooling,
        // disposing the connection really closes the file, so no handle is left open when the
        // second run starts.
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadOnly,
            Password = GameDBKit.Md5Sum(Salt()),
            Pooling = false,
        }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();

        int rid;
        RoleState role;
        using (var q = Query(db, "SELECT id, level, exp, diamond, techPoint FROM Role WHERE deviceid = $d AND userid = '' AND channel = 0", ("$d", device)))
        using (var r = q.ExecuteReader())
        {
            if (!r.Read()) throw new InvalidOperationException("the player database holds no role of device " + device);
            rid = r.GetInt32(0);
            role = new RoleState(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
        }
        byte[] home, player, missions, used;
        using (var q = Query(db, "SELECT home, player, missions, used FROM Record WHERE rid = $r", ("$r", rid)))
        using (var r = q.ExecuteReader())
        {
            if (!r.Read()) throw new InvalidOperationException("the player database holds no record of role " + rid.ToString(CultureInfo.InvariantCulture));
            home = Blob(r, 0);
            player = Blob(r, 1);
            missions = Blob(r, 2);
            used = Blob(r, 3);
        }
        var props = new List<PropState>();
        using (var q = Query(db, "SELECT cid, count FROM Prop WHERE rid = $r", ("$r", rid)))
        using (var r = q.ExecuteReader())
            while (r.Read()) props.Add(new PropState(r.GetInt32(0), r.GetInt32(1)));
        var chapters = new List<ChapterState>();
        using (var q = Query(db, "SELECT type, count, totalCount, extCount FROM Chapter WHERE rid = $r", ("$r", rid)))
        using (var r = q.ExecuteReader())
            while (r.Read()) chapters.Add(new ChapterState(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
        db.Close();

        // A configuration in the run's Update folder goes before the one shipped beside the tests.
        string config = Path.Combine(DataDir(tempDir), "Update", "config.db");
        if (!File.Exists(config)) config = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");
        return new SavedGame
        {
            Role = role, Props = props, Chapters = chapters,
            Home = home, Player = player, Missions = missions, Used = used,
            GuideMission = StoredInt(Path.Combine(ConfigDir(tempDir), "prefs.json"), "GuideMission"),
            ConfigPath = config,
        };
    }

    /// <summary>
    /// The caller disposes the command. Values are bound by name, so each name must appear in the
    /// SQL with its $ sign.
    /// </summary>
    static SqliteCommand Query(SqliteConnection db, string sql, params (string Name, object Value)[] args)
    {
        var q = db.CreateCommand();
        q.CommandText = sql;
        foreach (var (name, value) in args) q.Parameters.AddWithValue(name, value);
        return q;
    }

    /// <summary>
    /// The null test has to come first, because casting DBNull to byte[] would throw.
    /// </summary>
    static byte[] Blob(SqliteDataReader r, int i) => r.IsDBNull(i) ? Array.Empty<byte>() : (byte[])r.GetValue(i);

    /// <summary>A whole-number preference as the store keeps it ({"key": {"t": "i", "v": "5"}}); null when absent.</summary>
    static int? StoredInt(string prefsFile, string key)
    {
        if (!File.Exists(prefsFile)) return null;
        using var json = JsonDocument.Parse(File.ReadAllText(prefsFile));
        if (!json.RootElement.TryGetProperty(key, out var entry) || !entry.TryGetProperty("v", out var v)) return null;
        // Text that is not a whole number gives null just as a missing entry does: "5" gives 5,
        // "5.0" gives null. The "t" tag is not looked at.
        return int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>
    /// The SQL must use $id and yield one number. No file, no row and a NULL value all give null,
    /// which BuildLevel passes on and NextMission turns into 0; a number beyond the int range
    /// throws.
    /// </summary>
    int? ConfigInt(string sql, int id)
    {
        if (!File.Exists(ConfigPath)) return null;
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ConfigPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var q = Query(db, sql, ("$id", id));
        var v = q.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>The level of a building row; null without one.</summary>
    public int? BuildLevel(int cid) => ConfigInt("SELECT level FROM cfg_build WHERE id = $id", cid);

    /// <summary>The mission after a finished one; 0 when none follows.</summary>
    public int NextMission(int id) => ConfigInt("SELECT nextid FROM cfg_chapter_mission WHERE id = $id", id) ?? 0;
}
