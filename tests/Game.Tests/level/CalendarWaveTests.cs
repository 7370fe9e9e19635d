/*
 * Checks that the calendar's reported scale drops to 1 as soon as the spawner holds an entry,
 * stays there while the spawned enemies live, and returns to the configured 300 when the last is
 * killed.
 */
using Engine;
using Game.Tests.Actors;
using Vardon;

namespace Game.Tests.Level;

/// <summary>The game calendar runs in real time while a wave is pending or alive.</summary>
[Collection(ActorCollection.Name)]
public sealed class CalendarWaveTests : IDisposable
{
    readonly WaveWorld L = new();

    public void Dispose()
    {
        // The scale is static and would carry into the next test, so it goes back to 500.
        VdCalendar.SetScale(500);
        L.Dispose();
    }

    [Fact]
    public void Enemies_pending_or_alive_slow_the_calendar_to_real_time_and_the_last_death_restores_its_speed()
    {
        VdCalendar.SetScale(300);
        var calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        var spawner = L.Spawner();
        L.W.Step(1, 0.1f);
        Assert.Equal(300, VdCalendar.GetScale());

        // An entry still to release counts, before any enemy lives.
        spawner.Add(1, 1, 0f, 2, 2, 0, "");
        Assert.Equal(1, VdCalendar.GetScale());
        int at = calendar.GetTime();
        // 20 steps of 0.1 s make 2 s, a gain of about 2 at scale 1 but 600 at scale 300.
        L.W.Step(20, 0.1f);
        Assert.InRange(calendar.GetTime() - at, 1, 2);
        Assert.Equal(2, spawner.m_CurrentAlive);
        Assert.Empty(spawner.m_List);
        Assert.Equal(1, VdCalendar.GetScale());

        foreach (var e in VdCharacterManager.GetInstance().GetCharacters(CharacterType.TeamEnemy)!.ToArray()) e.Kill();
        Assert.Equal(300, VdCalendar.GetScale());
        at = calendar.GetTime();
        L.W.Step(10, 0.1f);
        Assert.InRange(calendar.GetTime() - at, 299, 300);
    }
}
