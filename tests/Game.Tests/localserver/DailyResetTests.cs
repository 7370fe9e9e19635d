/*
 * Checks which player data starts again at a change of UTC day or month and which stays. Two tests
 * ask the date helpers directly. The others create a role, use something up, move the test clock
 * and call Login, whose replies then show the renewed values. The clock has to move before Login,
 * because that call is where the change of date takes effect.
 */
using Game.Table;
using Pb;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class DailyResetTests : ServerTest
{
    static DateTime Utc(int y, int m, int d, int h = 0, int min = 0, int s = 0) => new(y, m, d, h, min, s, DateTimeKind.Utc);

    [Theory]
    [InlineData("2024-03-10T23:59:59", "2024-03-11T00:00:00", false, true)]
    [InlineData("2024-03-10T00:00:00", "2024-03-10T23:59:59", true, true)]
    [InlineData("2023-12-31T23:59:59", "2024-01-01T00:00:00", false, false)]
    [InlineData("2023-03-10T12:00:00", "2024-03-10T12:00:00", false, false)] // same date, another year
    [InlineData("2024-03-31T12:00:00", "2024-04-01T12:00:00", false, false)]
    public void Days_and_months_are_utc_calendar_dates(string a, string b, bool sameDay, bool sameMonth)
    {
        // The added Z makes the text UTC. Without it the parser would take the machine's own time
        // zone, and the cases at midnight would depend on where the tests run.
        long sa = DateTimeOffset.Parse(a + "Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        long sb = DateTimeOffset.Parse(b + "Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        Assert.Equal(sameDay, ServerTime.SameDay(sa, sb));
        Assert.Equal(sameMonth, ServerTime.SameMonth(sa, sb));
    }

    [Fact]
    public void Out_of_range_times_do_not_fail()
    {
        // These values lie far beyond what DateTimeOffset can hold, so a plain conversion would
        // throw; the helper has to answer instead.
        Assert.False(ServerTime.SameDay(long.MinValue, 0));
        Assert.True(ServerTime.SameDay(long.MaxValue, long.MaxValue - 1));
    }

    [Fact]
    public void Missions_are_recreated_at_the_first_login_after_midnight_utc()
    {
        Clock.Set(Utc(2024, 3, 10, 23, 59, 59));
        CreateRole();
        // Mission 1 and achievement 11 both go to 4, which leaves something to lose and something
        // to keep at midnight.
        Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 4 });
        var oldIds = Server.Missions.Select(m => m.id).ToArray();

        Clock.Set(Utc(2024, 3, 11, 0, 0, 0));
        var fresh = Login().Single<MissionList>().Items;
        Assert.All(fresh, m => Assert.Equal((0, 0), (m.Process, m.Got)));
        // New ids show that the rows were replaced, not set back to zero in place.
        Assert.Empty(fresh.Select(m => m.Id).Intersect(oldIds));
        Assert.Equal(6, fresh.Count);

        // Mission 1 counts from 0 to 2 and keeps that at 23:00 the same day. Achievement 11 goes
        // on from 4, and 4 + 2 is cut to its target of 5.
        Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 2 });
        Clock.Set(Utc(2024, 3, 11, 23, 0, 0));
        Assert.Equal(2, Login().Single<MissionList>().Items.Single(m => m.Cid == 1).Process);
        // achievements are kept for ever
        Assert.Equal(5, Server.Achievements.Single(a => a.cid == 11).process);
    }

    [Fact]
    public void Advertisement_views_come_back_the_next_day_only()
    {
        CreateRole();
        Send(T.ADShow, new ADShow { Id = 1 });
        // One hour later is still the same day, so the view used above stays used: 3 - 1 = 2.
        Clock.Advance(3600);
        var sameDay = Login().Single<ADList>().Items.Single(a => a.Cid == 1);
        Assert.Equal(2, sameDay.Count);

        Clock.Set(Utc(2024, 3, 11, 0, 0, 1));
        var next = Login().Single<ADList>().Items.Single(a => a.Cid == 1);
        Assert.Equal((3, 0), (next.Count, next.Time));
    }

    [Fact]
    public void Chapter_counts_of_the_day_start_again_and_totals_stay()
    {
        CreateRole();
        Send(T.FinishChapter, new FinishChapter { Cid = 1001, Star = 1 });
        var row = Server.ChapterCounts.GetChapter(1)!;
        // The extra count is written straight to the table; the next Login must read it back from
        // there.
        row.extCount = 2;
        Db.Update(row);

        Clock.Advance(60);
        Assert.Equal((1, 2, 1), Login().Single<Chapters>().Items.Select(c => (c.Count, c.ExtCount, c.TotalCount)).Single());
        Clock.Set(Utc(2024, 3, 11, 8));
        Assert.Equal((0, 0, 1), Login().Single<Chapters>().Items.Select(c => (c.Count, c.ExtCount, c.TotalCount)).Single());
    }

    [Theory]
    [InlineData(2024, 3, 31, 2024, 4, 1)]
    [InlineData(2023, 12, 31, 2024, 1, 1)]
    public void A_new_month_empties_the_signed_days_even_after_yesterday(int y1, int m1, int d1, int y2, int m2, int d2)
    {
        // Starting one day before the month's last day makes the login on d1 the second signed
        // day, so day 2 can be claimed.
        Clock.Set(Utc(y1, m1, d1 - 1, 10));
        CreateRole();
        Clock.Set(Utc(y1, m1, d1, 10));
        Login();
        Send(T.SigninGet, new SigninGet { Day = 2 });
        Assert.Equal(2, Server.CurrentSignin!.times);
        Assert.Equal(new[] { 2 }, Server.CurrentSignin.Days);

        Clock.Set(Utc(y2, m2, d2, 0, 0, 5));
        var s = Login().Single<SigninRecord>();
        Assert.Equal(1, s.Times);
        Assert.Empty(s.Record);
        // The stored row is read as well, so that the emptied record is proved in the table and
        // not just in the reply.
        Assert.Empty(Db.Find<Signin>(Server.CurrentSignin!.id)!.record);
    }

    [Fact]
    public void A_second_login_the_same_day_counts_no_new_sign_in_day()
    {
        CreateRole();
        Clock.Advance(600);
        Assert.Equal(1, Login().Single<SigninRecord>().Times);
    }
}
