/*
 * Tests the game clock and the character registry without loading a level. Calendar tests set the
 * time scale, step the runtime by exact fractions of a second and read the reports gathered by two
 * event handlers. Registry tests place bare characters on the ground plane and ask for the closest
 * one under different reach, angle and sight rules. The scale, chapter and registry are static
 * state, so they are reset around the tests. A second class measures the memory use of repeated
 * searches.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Vardon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Level;

/// <summary>The game calendar's reports and the registry's nearest-target search on a bare engine.</summary>
[Collection(Game.Tests.Actors.ActorCollection.Name)]
public sealed class CalendarAndRegistryTests : IDisposable
{
    readonly CoreWorld W = new();
    readonly List<DateTime> m_Hours = new();
    readonly List<int> m_Days = new();

    public CalendarAndRegistryTests()
    {
        // A registry left by an earlier test could still hold its characters, so it is dropped
        // before the first target is added.
        VdCharacterManager.Destroy();
        VdChapterManager.SetChapterID(0);
        EventHandler.RegisterEvent<DateTime>(EventName.CalendarTime, m_Hours.Add);
        EventHandler.RegisterEvent<MissionEventParam>(EventName.UpdateMission, p =>
        {
            // Only Alive reports that override the old value carry the day total; other mission
            // events are ignored.
            if (p.Type == MType.Alive && p.Override) m_Days.Add(p.Count);
        });
    }

    public void Dispose()
    {
        VdCalendar.SetScale(500);
        VdCharacterManager.Destroy();
        W.Dispose();
    }

    /// <summary>
    /// The scale is set before the component exists, so the calendar runs at the right speed from
    /// its first frame.
    /// </summary>
    static VdCalendar Calendar(int scale)
    {
        VdCalendar.SetScale(scale);
        return new SceneObject("Calendar").AddComponent<VdCalendar>();
    }

    [Fact]
    public void At_the_home_speed_an_hour_passes_every_twelve_seconds_and_a_day_every_288()
    {
        var calendar = Calendar(300);
        // At scale 300 an hour takes 3600 / 300 = 12 s, or 192 frames. This stops one frame short.
        // A sixteenth of a second is exact in binary, so the sum doesn't drift past the border.
        W.Runtime.Step(12 * 16 - 1, 1f / 16f);
        Assert.Empty(m_Hours);
        W.Runtime.Step(1, 1f / 16f);
        Assert.Equal(new[] { 1 }, m_Hours.Select(h => h.Hour));
        // A day takes 86,400 / 300 = 288 s; 12 are spent, so 276 remain, again less one frame.
        W.Runtime.Step(276 * 16 - 1, 1f / 16f);
        Assert.Empty(m_Days);
        W.Runtime.Step(1, 1f / 16f);
        Assert.Equal(new[] { 1 }, m_Days);
        // Midnight counts as an hour report too: hours 1 to 23 and then 0 make 24.
        Assert.Equal(24, m_Hours.Count);
        Assert.Equal((86_400, 1, 0), (calendar.GetTime(), VdCalendar.Day(), VdCalendar.Hour()));
    }

    [Fact]
    public void A_restored_time_reports_nothing_until_an_hour_is_crossed()
    {
        var calendar = Calendar(300);
        // One frame lets the calendar start up; whatever it reports then is cleared before the
        // restore.
        W.Runtime.Step(1, 1f / 16f);
        m_Hours.Clear();
        m_Days.Clear();
        // 90,000 s is one day and one hour. The ten frames that follow add at most 187.5 game
        // seconds, well short of the next hour.
        calendar.SetTime(90_000);
        Assert.Equal((1, 1), (VdCalendar.Day(), VdCalendar.Hour()));
        W.Runtime.Step(10, 1f / 16f);
        Assert.Empty(m_Hours);
        Assert.Empty(m_Days);
    }

    [Fact]
    public void A_very_long_frame_reports_the_hour_and_the_day_total_once()
    {
        var calendar = Calendar(1_000_000);
        W.Runtime.Step(1, 1f / 16f);
        m_Hours.Clear();
        m_Days.Clear();
        W.Runtime.Step(1, 0.5f);
        // The expected total is read back from the calendar, so the test holds for whatever number
        // of days the frame really crossed.
        int days = calendar.GetTime() / 86_400;
        Assert.True(days >= 2, "the frame crossed several days");
        Assert.Single(m_Hours);
        Assert.Equal(new[] { days }, m_Days);
    }

    [Fact]
    public void Outside_the_home_base_a_save_writes_no_clock_or_building_into_the_home_record()
    {
        var calendar = Calendar(300);
        calendar.SetTime(5000);
        var records = VdRecordManager.GetInstance();
        records.ResetHome();
        // With a chapter other than 0 set, neither the save event nor SaveBuild may touch the home
        // record. The same event after the return to chapter 0 writes the clock, which shows that
        // the handler was listening all along.
        VdChapterManager.SetChapterID(700301);
        EventHandler.ExecuteEvent(EventName.StartSave);
        VdRecordManager.SaveBuild(new Pb.BuildData { Cid = 1 });
        Assert.Null(records.GetHomeRecord()!.Calendar);
        Assert.Empty(records.GetHomeRecord()!.Builds);
        VdChapterManager.SetChapterID(0);
        EventHandler.ExecuteEvent(EventName.StartSave);
        Assert.Equal(5000, records.GetHomeRecord()!.Calendar.Time);
        VdRecordManager.Destroy();
    }

    // Registry --------------------------------------------------------------------------------------

    sealed class Target : CharacterBase
    {
        public bool Dead;
        public float Angle;
        public override bool isDead() => Dead;
        public override float FindAngle() => Angle;
    }

    static Target Add(string name, Vector3 at, CharacterType team = CharacterType.TeamEnemy)
    {
        var o = new SceneObject(name);
        // Kept inactive until the position and team are set, so the character enters the registry
        // under its final team.
        o.SetActive(false);
        o.Transform.Position = at;
        var t = o.AddComponent<Target>();
        t.m_Type = team;
        o.SetActive(true);
        return t;
    }

    static Transform Origin()
    {
        var o = new SceneObject("Origin");
        return o.Transform;   // at the origin, facing +Z
    }

    public static TheoryData<string, float, float, float, float, bool> Searches => new()
    {
        // case, x, z, reach, cone, own angle, found: the gap is the distance less both radii (0.5 each, no searcher: one).
        { "gap equal to the reach", 0f, 5.5f, 5f, 0f, false },
        { "gap inside the reach", 0f, 5.4f, 5f, 0f, true },
        { "behind, outside the cone", 0f, -3f, 10f, 90f, false },
        { "behind, 180 sees all round", 0f, -3f, 10f, 180f, true },
        { "on the cone's edge", 3f, 3f, 10f, 45f, true },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_nearest_search_keeps_to_the_reach_and_the_view_cone(string why, float x, float z, float reach, float cone, bool found)
    {
        var target = Add("Target", new Vector3(x, 0, z));
        var result = VdCharacterManager.GetInstance().GetClosest(CharacterType.TeamEnemy, Origin(), null, reach, cone, false, 1);
        Assert.True(found == ReferenceEquals(target, result.Character), why);
        // A hit returns the gap, for (3, 0, 3) about 4.243 - 0.5 = 3.743; a miss returns the reach
        // that was passed in.
        Assert.Equal(found ? MathF.Max(new Vector3(x, 0, z).Length() - 0.5f, 0f) : reach, result.Distance, 4);
    }

    [Fact]
    public void The_target_s_own_wider_angle_counts()
    {
        var target = Add("Target", new Vector3(0, 0, -3));
        target.Angle = 180f;
        // The target stands straight behind the origin, outside the 60 passed in, so only its own
        // 180 can let it be found.
        Assert.Same(target, VdCharacterManager.GetInstance().GetClosest(CharacterType.TeamEnemy, Origin(), null, 10f, 60f, false, 1).Character);
    }

    [Fact]
    public void The_search_skips_the_searcher_the_dead_and_those_off_the_mesh_and_takes_the_first_of_ties()
    {
        var registry = VdCharacterManager.GetInstance();
        var self = Add("Self", Vector3.Zero);
        var dead = Add("Dead", new Vector3(0, 0, 1));
        dead.Dead = true;
        var off = Add("Off", new Vector3(0, 0, 1.5f));
        off.m_OnNavigation = false;
        var first = Add("First", new Vector3(2, 0, 0));
        // As far away as First and added later, so it must lose the tie.
        Add("Second", new Vector3(-2, 0, 0));
        var found = registry.GetClosest(CharacterType.TeamEnemy, self.Transform, self, 10f, 180f, false, 1);
        Assert.Same(first, found.Character);
        // The searcher's radius counts here as well: 2 - 0.5 - 0.5 = 1. The dead and the off-mesh
        // targets are both nearer and would win if they weren't skipped.
        Assert.Equal(1f, found.Distance, 4);
    }

    [Fact]
    public void A_blocked_line_hides_a_near_target_and_the_search_takes_the_visible_one_behind()
    {
        var near = Add("Near", new Vector3(0, 0, 4));
        var far = Add("Far", new Vector3(6, 0, 6));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 2);
        // The wall spans x from -1 to 1 at z = 2, across the straight line to Near. The line to
        // Far passes z = 2 at x = 2 and stays clear.
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 0.5f);
        var registry = VdCharacterManager.GetInstance();
        Assert.Same(near, registry.GetClosest(CharacterType.TeamEnemy, Origin(), null, 20f, 180f, false, 1).Character);
        Assert.Same(far, registry.GetClosest(CharacterType.TeamEnemy, Origin(), null, 20f, 180f, true, 1).Character);
    }

    [Fact]
    public void Lists_by_model_are_new_and_the_live_list_follows_the_registry()
    {
        var registry = VdCharacterManager.GetInstance();
        var a = Add("A", Vector3.Zero);
        a.m_ModelID = 7;
        var b = Add("B", Vector3.One);
        b.m_ModelID = 8;
        // An empty model list matches nobody; it doesn't mean every model.
        Assert.Empty(registry.GetCharacters(CharacterType.TeamEnemy, new List<int>()));
        Assert.Equal(new CharacterBase[] { b }, registry.GetCharacters(CharacterType.TeamEnemy, new List<int> { 8, 9 }));
        // Fetched before B is switched off and not fetched again, so the check below shows that
        // this list changes with the registry.
        var live = registry.GetCharacters(CharacterType.TeamEnemy);
        b.SceneObject.SetActive(false);
        Assert.Equal(new CharacterBase[] { a }, live);
        Assert.Empty(registry.GetCharacters(CharacterType.TeamCopter));
    }
}

/// <summary>The registry's searches of a full fight allocate nothing once warm.</summary>
[Collection(Game.Tests.Actors.ActorCollection.Name)]
public sealed class RegistryLoadTests : IDisposable
{
    readonly CoreWorld W = new();

    public RegistryLoadTests() => VdCharacterManager.Destroy();

    public void Dispose()
    {
        VdCharacterManager.Destroy();
        W.Dispose();
    }

    [Fact]
    public void A_frame_of_searches_over_a_full_fight_allocates_nothing_and_finds_targets()
    {
        var load = new RegistryLoad();
        W.Runtime.Step(1f / 60f);
        // The warm-up lets buffers grow and first-call work finish, so the measured frames show
        // only the steady cost.
        for (int i = 0; i < 50; i++) load.Frame();
        load.Found = 0;
        long before = Allocations.Start();
        for (int i = 0; i < 200; i++) load.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The upper limit is one below 200 * (TowerSearches + Enemies), so the load must contain
        // some searches that find nothing as well as some that succeed.
        Assert.InRange(load.Found, 1, 200 * (RegistryLoad.TowerSearches + RegistryLoad.Enemies) - 1);
    }
}
