/*
 * Proves that a frame of buildings at work allocates no managed memory. The buildings get four
 * build states in turn, and the calendar and the laboratory's rotor run alongside. Sixty warm-up
 * frames keep first-time allocations out of the count, and the thread's allocated bytes are then
 * compared over sixty more.
 */
using Engine;
using Game.Tests.Actors;
using Pb;
using Vardon;
using Vardon.Building;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class SteadyBuildingFrameTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    [Fact]
    public void A_frame_of_buildings_at_work_with_a_running_calendar_and_a_working_laboratory_allocates_nothing()
    {
        VdCalendar.SetScale(500);
        var all = BuildingTemplates.All().Select(t => W.Spawn<VdBuilding>(t.Name)).ToArray();
        var states = new[] { BuildStatus.Idle, BuildStatus.Repairing, BuildStatus.Upgrading, BuildStatus.Building };
        for (int i = 0; i < all.Length; i++)
        {
            // Without the check the buildings stay shown whatever their record says; a hidden one
            // would do no work and make the zero worthless.
            all[i].m_bCheckActive = false;
            all[i].Set(new BuildData { Cid = 0, Health = 100, TimeEnd = 1_000_000, BuildStatus = (int)states[i % states.Length] });
        }
        W.Step();
        EventHandler.ExecuteEvent(EventName.OnPlayLabCenterAnimtion, 1_000_000);
        var lab = all.OfType<VdLaboratory>().Single().SceneObject.GetComponent<LabRotor>()!;
        W.Step(60);
        long before = Allocations.Start();
        W.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(lab.Spinning);
        Assert.All(all, b => Assert.True(b.SceneObject.ActiveSelf));
        Assert.Contains(all, b => b.GetBuildStatus() == BuildStatus.Upgrading);
    }
}
