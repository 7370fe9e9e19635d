/*
 * Tests the checks made on a played road, both on invented logs and on real runs of the program.
 * The log theory builds a faultless log, damages it in one way per row and expects the matching
 * fault. The long test plays two short runs on one folder with the driver below, first making a
 * role, then walking and quitting at home, and compares the save with what a further run reports.
 * It then alters copies of that report to show that differences are named.
 */
using System.Collections;
using System.Diagnostics;
using Engine;
using Mirvel.UI;
using static App.Tests.Road.RoadKit;

namespace App.Tests.Road;

/// <summary>
/// A short first life for the home check: at Login it makes a role and stops at the main menu; started at the home
/// base it quits from the settings, which saves first.
/// </summary>
public sealed class ShortLifeDriver : IFrameDriver
{
    readonly RoadKit m_Kit = new();
    bool m_Started;

    public bool Finished { get; private set; }

    /// <summary>
    /// Runs the chosen script one step per frame. The script is picked on the first call, when the
    /// active scene tells which of the two runs this is. Being stuck prints the reason and ends the
    /// run; any other exception passes through.
    /// </summary>
    public void BeforeFrame(Runtime runtime, int frame)
    {
        if (Finished) return;
        if (!m_Started)
        {
            m_Started = true;
            m_Kit.Run(RoadKit.Scene == "Login" ? MakeRole() : Quit());
        }
        try { m_Kit.Advance(); }
        catch (RoadStuckException e)
        {
            Console.WriteLine(e.Message);
            Finished = true;
        }
        if (m_Kit.Done) Finished = true;
    }

    IEnumerable MakeRole()
    {
        m_Kit.Step = "role";
        // Waits for the name field to hold the focus, not just for the screen, because the keys
        // typed next go to whatever is focused.
        yield return m_Kit.WaitFor("the role creation screen (NoneRole)",
            () => SceneObject.FindObjectOfType<UICreateRoleMgr>() is { } c && c.SceneObject.ActiveInHierarchy && c.m_RoleNameInput is { IsFocused: true }, 900);
        yield return Type("HomeChecker");
        yield return Press(Key.Enter);
        yield return m_Kit.ClickControl("Start", 900);
        yield return m_Kit.WaitScene("MainGame", 3600);
        // Reached only after the main menu has loaded; the test looks for this line, since an exit
        // code of 0 alone would also fit a driver that got stuck.
        Console.WriteLine("short life: role made");
    }

    IEnumerable Quit()
    {
        m_Kit.Step = "quit";
        // Some walking first, so that the player's record is not the starting one.
        yield return Frames(30);
        // The stick keeps its position across the 40 frames that follow, until StickRest lets it
        // go.
        Stick(1f, 0.5f);
        yield return Frames(40);
        StickRest();
        // The button is looked for before each press, so Escape is not pressed again once the
        // settings are open. After ten presses, each given 30 frames, the eleventh look that finds
        // nothing throws.
        for (int i = 0; FindControl("QuitGame") == null; i++)
        {
            if (i >= 10) throw m_Kit.Stuck("the settings screen after Escape");
            yield return Press(Key.Escape);
            yield return Frames(30);
        }
        yield return m_Kit.ClickControl("QuitGame", 900);
        yield return m_Kit.WaitFor("the quit", () => Application.QuitRequested, 60);
    }
}

/// <summary>The checks of a played road, on logs made for them and on a short first life played for real.</summary>
public class HomeCheckTests
{
    static (int Code, string Output) Run(string tempDir, params string[] args) =>
        AppRun.Run(tempDir, args.Concat(["--driver", AppRun.Driver(typeof(ShortLifeDriver))]), TimeSpan.FromMinutes(3));

    /// <summary>
    /// The names are listed in the order in which the log has them, as the text is compared as it
    /// stands.
    /// </summary>
    const string HomeSave = "SaveData:Home,Used,Player,Mission", ChapterSave = "SaveData:Player,Mission";

    // The road as its log shows it, with other lines between.
    static List<string> RoadLog()
    {
        var log = new List<string> { "OnSceneLoaded:Startup", "sqlite is connected:/tmp/x.db", "OnSceneLoaded:Login", "DispatchAction:Role------msgid:0" };
        // Adds one scene change: the request, the loading scene, the scene itself and then its
        // saves. Leaving the loading scenes out, the stops count from Startup as 1: Login 2,
        // MainGame 3, Level_Tutorial 4, Level_Home 5, Level_Gather2 6, Level_Home 7, Level_City1
        // 8, Level_Home 9. The stop numbers in the expected faults rest on this order.
        void Enter(string scene, params string[] saves)
        {
            log.Add("EnterScene:" + scene);
            log.Add("OnSceneLoaded:LoadingSync");
            log.Add("OnSceneLoaded:" + scene);
            foreach (var save in saves) log.AddRange(new[] { "VdGameStatus", save, "DispatchAction:GameRecord------msgid:0" });
        }
        Enter("MainGame");
        Enter("Level_Tutorial", ChapterSave, ChapterSave);
        Enter("Level_Home", HomeSave);
        Enter("Level_Gather2", ChapterSave, ChapterSave);
        Enter("Level_Home", HomeSave);
        Enter("Level_City1");
        Enter("Level_Home", HomeSave);
        return log;
    }

    /// <summary>
    /// Index of the occurrence numbered n from 0. It throws when there are too few, so a case
    /// cannot silently damage nothing after the sample log changes.
    /// </summary>
    static int Nth(List<string> log, string line, int n) => log.Select((l, i) => (l, i)).Where(x => x.l == line).ElementAt(n).i;

    [Theory]
    [InlineData("as played", "")]
    [InlineData("a home save without the used record", "Level_Home, stop 5): a save sent Home,Player,Mission, expected Home,Used,Player,Mission")]
    [InlineData("a chapter save with the home record", "Level_Gather2, stop 6): a save sent Home,Player,Mission, expected Player,Mission")]
    [InlineData("a save in the lost chapter", "a City chapter (Level_City1, stop 8): saved 1 time(s), expected none")]
    [InlineData("a won chapter that did not save", "a Gather chapter (Level_Gather2, stop 6): no save")]
    [InlineData("a quit without a save", "Level_Home (Level_Home, stop 9): no save")]
    [InlineData("the chapters swapped", "scenes out of road order: Startup, Login, LoadingSync, MainGame")]
    [InlineData("a scene change past the loading scene", "Level_Gather2 came without the loading scene before it")]
    [InlineData("an error line", "error line: [error] Save failed: Dberror")]
    public void The_first_log_check_names_what_went_wrong_on_the_road(string road, string fault)
    {
        var log = RoadLog();
        switch (road)
        {
            case "a home save without the used record": log[Nth(log, HomeSave, 0)] = "SaveData:Home,Player,Mission"; break;
            // Occurrences 0 and 1 belong to the tutorial, so 2 is the first save of Level_Gather2.
            case "a chapter save with the home record": log[Nth(log, ChapterSave, 2)] = "SaveData:Home,Player,Mission"; break;
            case "a save in the lost chapter": log.Insert(log.IndexOf("OnSceneLoaded:Level_City1") + 1, ChapterSave); break;
            case "a won chapter that did not save":
                // The later one goes first: with occurrence 2 removed, the old 3 would have become
                // 2 and the second lookup would throw.
                log.RemoveAt(Nth(log, ChapterSave, 3));
                log.RemoveAt(Nth(log, ChapterSave, 2));
                break;
            // The last home save belongs to stop 9, the visit that ends with the quit.
            case "a quit without a save": log.RemoveAt(log.LastIndexOf(HomeSave)); break;
            case "the chapters swapped":
                log[log.IndexOf("OnSceneLoaded:Level_Gather2")] = "OnSceneLoaded:Level_City2";
                log[log.IndexOf("OnSceneLoaded:Level_City1")] = "OnSceneLoaded:Level_Gather1";
                break;
            // Occurrence 3 is the one before Level_Gather2, after those for MainGame,
            // Level_Tutorial and the first Level_Home.
            case "a scene change past the loading scene": log.RemoveAt(Nth(log, "OnSceneLoaded:LoadingSync", 3)); break;
            case "an error line": log.Add("[error] Save failed: Dberror"); break;
        }
        var faults = RoadCheck.LogFaults(string.Join("\n", log));
        if (fault.Length == 0)
        {
            Assert.Empty(faults);
            // The good log goes in with carriage returns as well, so the check has to accept both
            // line endings.
            RoadCheck.FirstLog(string.Join("\r\n", log));
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
            // The same damage must also make the throwing form of the check fail, not just appear
            // in the list of faults.
            Assert.ThrowsAny<Exception>(() => RoadCheck.FirstLog(string.Join("\n", log)));
        }
    }

    [Theory]
    [InlineData(null, Game.DataBase.GameDBKit.DefaultSalt)]
    [InlineData("{\"runtimeOptions\": {\"configProperties\": {\"System.Globalization.Invariant\": false}}}", Game.DataBase.GameDBKit.DefaultSalt)]
    [InlineData("{\"runtimeOptions\": {\"configProperties\": {\"GameDB.Salt\": \"other salt\"}}}", "other salt")]
    public void The_database_key_comes_from_the_build_setting_the_game_reads_or_its_default(string? runtimeConfig, string salt)
    {
        // With a null setting the file is never written, so that row covers a missing file;
        // File.Delete accepts that too. The second row covers a file that exists but lacks the
        // setting.
        var file = Path.Combine(Path.GetTempPath(), "app-salt-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            if (runtimeConfig != null) File.WriteAllText(file, runtimeConfig);
            Assert.Equal(salt, SavedGame.Salt(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void After_a_quit_at_home_a_second_run_finds_all_as_saved_and_a_changed_value_is_named()
    {
        var temp = Path.Combine(Path.GetTempPath(), "app-homecheck-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            // Both runs use the same folder, so the second finds the role made by the first.
            // Swapping them would start the home base without a role.
            var (code, made) = Run(temp, "--headless", "--scene", "Login");
            Assert.True(code == 0 && made.Contains("short life: role made", StringComparison.Ordinal), made);
            var (code2, life) = Run(temp, "--headless", "--scene", "Level_Home");
            // The quit ends the run at once, after its save.
            Assert.True(code2 == 0 && life.Contains("SaveData:", StringComparison.Ordinal) && !life.Contains("road: stuck", StringComparison.Ordinal), life);

            // Has to come before home-check.json is read below.
            RoadCheck.AfterQuit(temp, life);

            // The check compared something real: the saved buildings (the merchant's stall has no slot), a calendar, a
            // bag, missions, the records.
            var saved = SavedGame.Read(temp);
            var report = HomeReport.FromJson(File.ReadAllText(Path.Combine(temp, "home-check.json")));
            Assert.Equal(7, report.Buildings.Count);
            Assert.NotNull(report.Calendar);
            Assert.NotEmpty(report.Bag);
            Assert.NotEmpty(report.HomeMissions!);
            Assert.All(new[] { saved.Home, saved.Player, saved.Missions }, b => Assert.NotEmpty(b));
            // The untouched report must give no fault at all; without that, a fault found after a
            // change would prove little.
            Assert.Empty(RoadCheck.Compare(saved, report));

            // Each kind of change is named with the value saved and the value found.
            var building = report.Buildings[0];
            var item = report.Bag[0];
            // Pairs an edit of the report with a part of the fault it must cause. With 10 diamonds
            // saved, the first edit makes 15 and expects "saved 10, found 15". The edits touch
            // only the report, so the saved side stays the reference.
            var changes = new (Action<HomeReport> Change, string Fault)[]
            {
                (r => r.Role = r.Role! with { Diamond = r.Role.Diamond + 5 }, $"role diamonds: saved {saved.Role.Diamond}, found {saved.Role.Diamond + 5}"),
                (r => r.Buildings[0] = building with { Health = building.Health - 7 }, "health " + (building.Health - 7)),
                (r => r.Bag[0] = item with { Hp = item.Hp + 3 }, "durability " + (item.Hp + 3)),
                (r => r.Calendar = r.Calendar! - 600, "calendar: saved"),
                (r => r.Player = r.Player![..^1], "stored player record: saved"),
                (r => r.HomeMissions!.RemoveAt(0), ", found none"),
                (r => r.GuideMission = 77, "tutorial counter (GuideMission): saved"),
            };
            foreach (var (change, fault) in changes)
            {
                // The trip through JSON gives a deep copy with lists of its own, so edits neither
                // add up nor reach the report used again below.
                var copy = HomeReport.FromJson(report.ToJson());
                change(copy);
                var faults = RoadCheck.Compare(saved, copy);
                Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
            }
            // A prop used up to 0 keeps its row while the mirror drops it: that is no difference.
            Assert.Empty(RoadCheck.Compare(saved with { Props = saved.Props.Append(new PropState(4242, 0)).ToList() }, report));
            // The counterpart with a count above 0: now the missing prop is a real difference. It
            // relies on the report holding no prop 4242.
            Assert.Contains("prop 4242: saved 2, found none",
                RoadCheck.Compare(saved with { Props = saved.Props.Append(new PropState(4242, 2)).ToList() }, report));
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
    }
}
