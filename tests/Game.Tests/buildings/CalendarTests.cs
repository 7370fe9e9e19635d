/*
 * Checks that the game clock counts whole seconds of scaled engine time, starts at zero for a
 * negative value and reaches the home record when a save starts.
 */
using Engine;
using Game.Tests.Actors;
using Vardon;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class CalendarTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose()
    {
        // The engine's time scale is static: without this reset the theory's 2 could carry over
        // into whichever test runs next.
        Time.TimeScale = 1f;
        W.Dispose();
    }

    [Theory]
    [InlineData(300, 1f, 16, 300)]     // one second of frames
    [InlineData(300, 2f, 16, 600)]     // sleeping speeds the engine, and the clock with it
    [InlineData(1, 1f, 46, 2)]         // 2.875 game seconds are 2 whole ones
    public void The_clock_counts_whole_game_seconds_of_scaled_engine_time(int scale, float timeScale, int frames, int seconds)
    {
        VdCalendar.SetScale(scale);
        Time.TimeScale = timeScale;
        W.Runtime.Step(frames, 1f / 16f);   // a frame time floats hold exactly
        Assert.Equal(seconds, W.Calendar!.GetTime());
    }

    [Fact]
    public void A_negative_saved_time_starts_the_clock_at_zero()
    {
        W.Now = -5;
        Assert.Equal(0, W.Now);
    }

    [Fact]
    public void A_save_writes_the_clock_into_the_home_record()
    {
        W.Now = 90_000;
        // 90,000 s is one day of 86,400 plus one hour of 3,600, and both count from zero.
        Assert.Equal((1, 1), (VdCalendar.Day(), VdCalendar.Hour()));
        var records = VdRecordManager.GetInstance();
        records.ResetHome();
        EventHandler.ExecuteEvent(EventName.StartSave);
        Assert.Equal(90_000, records.GetHomeRecord()!.Calendar.Time);
    }
}
